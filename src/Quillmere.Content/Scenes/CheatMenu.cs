/*
 * Builds the developer menu's widgets in code and wires them to a CheatController, which holds the
 * behaviour. Build makes one canvas with three panels, stores the panels, texts and controls the
 * controller needs in its fields, and leaves just the corner buttons' panel active. Presses, typed
 * text and slider moves go straight to controller methods, so nothing here reacts to them. The
 * order inside Build matters, because the main panel reads a theme count that Build first stores
 * on the controller.
 */
using System.Numerics;
using Quillmere.Content.Ui;
using Quillmere.Engine;

namespace Quillmere.Content.Scenes;

/// <summary>
/// The hidden developer menu's panels, built beside the game controller and shown only in the home scene:
/// two small unmarked buttons in the top corners, the password panel and the main cheat panel.
/// </summary>
public static class CheatMenu
{
    public const int SortOrder = 500;
    public const float CornerSize = 110f;
    /// <summary>Level numbers the level slider offers (the game plays on past the last level file).</summary>
    public const int LevelSliderMax = 49;
    /// <summary>
    /// Sliders start at 0, so a maximum of 9 gives ten marketing levels, just as 49 gives fifty
    /// ordinary ones.
    /// </summary>
    public const int MarketingLevelSliderMax = 9;

    private static readonly Color Panel = Palette.Ink.WithAlpha(0.94f);

    /// <summary>
    /// Meant to run once per controller: a second call would add a second canvas and overwrite the
    /// controller's references to the first one's panels.
    /// </summary>
    public static void Build(Transform parent, CheatController cheats, int floorVariants)
    {
        var holder = new GameObject("CheatMenu", parent);
        var canvas = UiFactory.Canvas("CheatCanvas", SortOrder, holder.Transform);
        // The component sits on the holder, not on the canvas it targets, so hiding the canvas
        // does not switch off the object that has to show it again.
        var only = holder.AddComponent<ShownOnlyInScene>();
        only.sceneName = MainScene.Name;
        only.target = canvas.GameObject;

        // Has to be set before BuildMain, which sizes the theme slider from it. The floor of 1
        // keeps that range valid: 0 variants give a slider from 0 to 0, not one ending at -1.
        cheats.themeCount = Math.Max(1, floorVariants);
        cheats.cheatMenuUnlock = BuildUnlock(canvas.Transform, cheats);
        cheats.cheatMenuPassword = BuildPassword(canvas.Transform, cheats);
        cheats.cheatMenuMain = BuildMain(canvas.Transform, cheats);
        // The two large panels are hidden only after being built and stored, so the controller can
        // show them later through its fields.
        cheats.cheatMenuPassword.SetActive(false);
        cheats.cheatMenuMain.SetActive(false);
    }

    /// <summary>
    /// Unlike the other two panels, this one does not ask to block input, as it starts out active
    /// over the home scene. Each button passes its own index, which is how the controller tells
    /// left (0) from right (1).
    /// </summary>
    private static GameObject BuildUnlock(Transform parent, CheatController cheats)
    {
        var panel = UiFactory.Panel(parent, "cheatMenuUnlock");
        var t = panel.Transform;
        // nothing drawn, no caption: a developer knows where they are, a player does not meet them
        Corner(t, "CheatUnlock0", UiFactory.TopLeft, new Vector2(CornerSize / 2, -CornerSize / 2), () => cheats.CheatUnlockButtonPressed(0));
        Corner(t, "CheatUnlock1", UiFactory.TopRight, new Vector2(-CornerSize / 2, -CornerSize / 2), () => cheats.CheatUnlockButtonPressed(1));
        return panel;
    }

    /// <summary>
    /// Offsets are measured from the anchor with y pointing up. Half of CornerSize, 55, inwards and
    /// down puts the 110-wide square flush with both screen edges.
    /// </summary>
    private static void Corner(Transform parent, string name, Vector2 anchor, Vector2 offset, Action press)
    {
        var b = UiFactory.Button(parent, name, "", anchor, new Vector2(CornerSize, CornerSize), offset, Color.Clear, press);
        b.CornerRadius = 0f;
    }

    private static GameObject BuildPassword(Transform parent, CheatController cheats)
    {
        var panel = UiFactory.Panel(parent, "cheatMenuPassword", Palette.Shade, blocksInput: true);
        // Title, hint, field and buttons are children of the card and placed from its centre, so
        // moving the card by its offset of 120 moves them together. At 640 high, it has room for
        // offsets up to 320 either way.
        var card = UiFactory.Image(panel.Transform, "PasswordCard", UiFactory.Center, new Vector2(900, 640), new Vector2(0, 120),
            Palette.Cream, cornerRadius: 56);
        var c = card.Transform;
        UiFactory.Text(c, "PasswordTitle", "DEVELOPER", 80, UiFactory.Center, new Vector2(820, 110), new Vector2(0, 220), Palette.Ink,
            outline: false);
        UiFactory.Text(c, "PasswordHint", "Password", 48, UiFactory.Center, new Vector2(820, 70), new Vector2(0, 120), Palette.Ink.WithAlpha(0.7f),
            outline: false);
        var field = new GameObject("PasswordField", c).AddComponent<UiTextField>();
        field.Place(UiFactory.Center, new Vector2(700, 120), new Vector2(0, 10));
        field.Masked = true;
        field.MaxLength = 32;
        field.Placeholder = "tap and type";
        // The controller hears about each change as it is typed, while the check itself runs from
        // OK or a submit.
        field.OnValueChanged = cheats.CheatPasswordEntered;
        // Enter in the field does what OK does
        field.OnSubmit = cheats.CheatCheckPassword;
        cheats.cheatPasswordField = field;
        UiFactory.Button(c, "PasswordOk", "OK", UiFactory.Center, new Vector2(340, 130), new Vector2(-190, -180), Palette.Grass,
            cheats.CheatCheckPassword, 64);
        UiFactory.Button(c, "PasswordClose", "CLOSE", UiFactory.Center, new Vector2(340, 130), new Vector2(190, -180), Palette.Coral,
            cheats.CloseCheatMenu, 56);
        return panel;
    }

    /// <summary>
    /// Positions count from the panel's centre, y up: title at 820, slider rows from 680 down to
    /// 20, two buttons at -180, advert rows from -330 to -610 and CLOSE at -760. An added row needs
    /// the blocks below it moved.
    /// </summary>
    private static GameObject BuildMain(Transform parent, CheatController cheats)
    {
        var panel = UiFactory.Panel(parent, "cheatMenuMain", Panel, blocksInput: true);
        var t = panel.Transform;
        UiFactory.Text(t, "CheatTitle", "CHEATS", 96, UiFactory.Center, new Vector2(900, 130), new Vector2(0, 820), Palette.Sun);

        // The last index is the count less one, since slider values are used as zero-based
        // indices. The returned caption is kept so that the controller can rewrite it.
        cheats.cheatDogText = Row(t, 0, "DOG: -", 0, CheatController.DogCount - 1, cheats.CheatUpdateDog, out _);
        cheats.cheatCollarText = Row(t, 1, "COLLAR: -", 0, GameData.numberOfDogCollars - 1, cheats.CheatUpdateCollar, out _);
        // Captions from here on count from one while the slider counts from zero, so position 0
        // reads "THEME: 1".
        cheats.cheatThemeText = Row(t, 2, "THEME: 1", 0, Math.Max(1, cheats.themeCount) - 1, cheats.CheatUpdateTheme, out _);
        // This is the one row whose slider is handed to the controller as well as its caption.
        cheats.cheatLevelText = Row(t, 3, "LEVEL: 1", 0, LevelSliderMax, cheats.CheatLoadNewLevel, out var levelSlider);
        cheats.cheatLevelSlider = levelSlider;
        cheats.cheatMarketingLevelText = Row(t, 4, "UA LEVEL: 1", 0, MarketingLevelSliderMax, cheats.CheatLoadNewMarketingLevel, out _);

        UiFactory.Button(t, "CheatRestart", "RESTART", UiFactory.Center, new Vector2(430, 120), new Vector2(-225, -180), Palette.Coral,
            cheats.CheatRestart, 52);
        UiFactory.Button(t, "CheatGameplayGui", "GAMEPLAY UI", UiFactory.Center, new Vector2(430, 120), new Vector2(225, -180), Palette.Sky,
            cheats.CheatUpdateGameplayGUI, 52);

        cheats.bannerStatus = AdvertRow(t, 0, "BANNER", cheats.ShowAdBanner);
        cheats.interstitialStatus = AdvertRow(t, 1, "INTERSTITIAL", cheats.ShowAdInterstitial);
        cheats.rewardedStatus = AdvertRow(t, 2, "REWARDED", cheats.ShowAdRewarded);

        UiFactory.Button(t, "CheatClose", "CLOSE", UiFactory.Center, new Vector2(520, 130), new Vector2(0, -760), Palette.Plum,
            cheats.CloseCheatMenu, 60);
        return panel;
    }

    /// <summary>
    /// Makes a caption with a whole-number slider beneath it, min and max both included. The
    /// callback still receives a float, so handlers convert it themselves.
    /// </summary>
    private static UiText Row(Transform parent, int index, string caption, int min, int max, Action<float> changed, out UiSlider slider)
    {
        // Rows are 165 apart: row 0 sits at 680 with its slider at 610, row 4 at 20 with its
        // slider at -50.
        float y = 680 - index * 165;
        var text = UiFactory.Text(parent, "CheatCaption" + index, caption, 48, UiFactory.Center, new Vector2(900, 70), new Vector2(0, y),
            Palette.Cream, TextAlign.Left, outline: false);
        slider = new GameObject("CheatSlider" + index, parent).AddComponent<UiSlider>();
        slider.Place(UiFactory.Center, new Vector2(900, 56), new Vector2(0, y - 70));
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = true;
        slider.FillColor = Palette.Sun;
        slider.TrackColor = Palette.Cream.WithAlpha(0.25f);
        // Attached last, so setting the range above cannot call the controller before the caller
        // has stored the returned caption.
        slider.OnValueChanged = changed;
        return text;
    }

    private static UiText AdvertRow(Transform parent, int index, string label, Action press)
    {
        // Rows 0, 1 and 2 land at -330, -470 and -610; a fourth, at -750, would cover CLOSE.
        float y = -330 - index * 140;
        UiFactory.Button(parent, "CheatAd" + index, label, UiFactory.Center, new Vector2(430, 110), new Vector2(-225, y), Palette.Grass, press, 44);
        return UiFactory.Text(parent, "CheatAdStatus" + index, "-", 44, UiFactory.Center, new Vector2(430, 100), new Vector2(225, y),
            Palette.Cream, TextAlign.Left, outline: false);
    }
}
