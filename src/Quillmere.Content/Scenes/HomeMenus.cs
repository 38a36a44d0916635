/*
 * Builds the home scene's user interface in code, once per call of Build, and hands the pieces to
 * the components that drive them. Build makes one canvas, lets a private method construct each
 * menu as a panel under it, and stores the panels in the controller's fields; choosing which one
 * is shown is not done here. Each menu method follows the same path: create the component, lay out
 * the widgets, pass them to the component's fields, then attach it. Menu navigation and dog
 * purchases look up MainSceneController.instance at the moment of the click and do nothing when it
 * is null, while settings, collars and shop items call their own component directly. Creation
 * order matters, since later siblings cover earlier ones.
 */
using System.Numerics;
using Quillmere.Content.Models;
using Quillmere.Content.Ui;
using Quillmere.Engine;

namespace Quillmere.Content.Scenes;

/// <summary>
/// The home scene's menus on one canvas, laid out for a 1080x1920 reference (read at 540x960): the main
/// menu, the dog choice with its four purchase panels, petting, collars, and the two shops. The main menu keeps
/// its two top corners free (the coin counter and the developer buttons live there).
/// </summary>
public static class HomeMenus
{
    public const int CanvasOrder = 5;
    /// <summary>
    /// The page count follows this value, but the tile offsets in Shop, (k - 1) * 300, centre a row
    /// of exactly three, so changing it means changing those offsets too.
    /// </summary>
    public const int ShopItemsPerPage = 3;

    private static readonly Color Card = Color.Hex(0xFFF8E7);
    private static readonly Color Frame = Color.Hex(0xE9D8B4);
    /// <summary>
    /// Translucent, so the room stays faintly visible behind the cards and pills that use it.
    /// </summary>
    private static readonly Color Dark = Palette.Ink.WithAlpha(0.78f);

    /// <summary>
    /// The two collar pictures go to every ItemCollar as its active and inactive frame; a tile
    /// starts with the inactive one.
    /// </summary>
    public static readonly Picture CollarActive = new("collar-active", PictureKind.RoundedRect, Palette.Sun);
    public static readonly Picture CollarInactive = new("collar-inactive", PictureKind.RoundedRect, Frame);
    /// <summary>
    /// Page dots of both shops. Shop hands the pair to MenuShop and creates each dot with the
    /// inactive picture.
    /// </summary>
    public static readonly Picture DotActive = new("dot-active", PictureKind.Circle, Palette.Sun);
    public static readonly Picture DotInactive = new("dot-inactive", PictureKind.Circle, Palette.Cream.WithAlpha(0.6f));

    /// <summary>Builds every menu and fills the controller's menu fields.</summary>
    public static void Build(MainSceneController home)
    {
        // The canvas transform is the parent of every menu, so menus are siblings and their order
        // of creation is their order of drawing.
        var canvas = UiFactory.Canvas("HomeCanvas", CanvasOrder);
        var t = canvas.Transform;
        home.menuMain = MainMenu(t, home);
        home.menuSettings = Settings(t);
        home.menuPickADog = DogChoice(t, home);
        home.menuPetDog = Petting(t);
        home.menuChooseDogCollar = Collars(t);
        // The cages flag decides which ShopItem type the tiles get, so it has to agree with the
        // item array passed beside it.
        home.menuDogCage = Shop(t, "menuDogCage", "DOG CAGES", HomeItems.Cages, cages: true);
        home.menuFurniture = Shop(t, "menuFurniture", "FURNITURE", HomeItems.Furniture, cages: false);
        // Called after the menus so that its ribbon covers the title and name of the dog choice.
        Reveal(t);
        // last, over every menu: the next menu shows with the view it belongs to
        var veil = UiFactory.Image(t, "CutVeil", UiFactory.Center, default, default, Palette.Cream);
        // The image is created with a default size and offset; Stretch is what makes it cover the
        // canvas.
        veil.Stretch();
        canvas.GameObject.AddComponent(new RoomPorchCut { veil = veil });
    }

    // ---- a new dog ----

    private static void Reveal(Transform parent)
    {
        // over the menu's own title and name, leaving the dog in the middle free to hop
        var panel = UiFactory.Panel(parent, "menuReveal");
        // The stars, heading and name are children of the ribbon, so their offsets count from its
        // edges and moving the ribbon moves them all.
        var ribbon = UiFactory.Image(panel.Transform, "RevealRibbon", UiFactory.Top, new Vector2(940, 330), new Vector2(0, -395),
            Palette.Plum, cornerRadius: 70);
        UiFactory.Image(ribbon.Transform, "RevealShine", UiFactory.Top, new Vector2(860, 60), new Vector2(0, -36),
            Color.White.WithAlpha(0.16f), cornerRadius: 30);
        UiFactory.Image(ribbon.Transform, "StarLeft", new Vector2(0f, 0.5f), new Vector2(110, 110), new Vector2(95, 40), Palette.Sun,
            Picture.IconOf("star", Palette.Sun));
        UiFactory.Image(ribbon.Transform, "StarRight", new Vector2(1f, 0.5f), new Vector2(110, 110), new Vector2(-95, 40), Palette.Sun,
            Picture.IconOf("star", Palette.Sun));
        UiFactory.Text(ribbon.Transform, "RevealHeading", DogReveal.Heading, 84, UiFactory.Top, new Vector2(620, 110),
            new Vector2(0, -95), Palette.Sun);
        // Starts empty because the dog is not known yet; DogReveal receives this text as nameText.
        var name = UiFactory.Text(ribbon.Transform, "RevealName", "", 104, UiFactory.Bottom, new Vector2(900, 130), new Vector2(0, 85),
            Palette.Cream);
        panel.SetActive(false);
        // The component sits on the canvas, not on the panel it controls, so hiding the panel does
        // not switch the component off with it.
        parent.GameObject.AddComponent(new DogReveal { panel = panel, nameText = name });
    }

    // ---- main menu ----

    private static GameObject MainMenu(Transform parent, MainSceneController home)
    {
        // The button icons below use fixed entries: HomeItems.Cages needs at least five items,
        // HomeItems.Furniture two and CollarPrefabs one, otherwise building this menu throws an
        // index error.
        var panel = UiFactory.Panel(parent, "menuMain");
        var t = panel.Transform;
        UiFactory.Text(t, "Title", "QUILLMERE", 110, UiFactory.Top, new Vector2(760, 160), new Vector2(0, -300), Palette.Cream);
        (string Label, Picture Icon, Action Click)[] actions =
        [
            ("DOGS", Picture.Portrait("home-dogs", DogCatalog.Get(5).Prefab, Palette.Sky), static () => MainSceneController.instance?.LoadChooseDogMenu()),
            ("PET", Picture.IconOf("heart", Palette.Coral), static () => MainSceneController.instance?.LoadPetDogMenu()),
            ("COLLARS", Picture.Portrait("home-collars", CollarPrefabs[0], Palette.Sun), static () => MainSceneController.instance?.LoadChooseDogCollarMenu()),
            ("CAGES", Picture.Portrait("home-cages", HomeItems.Cages[4].Prefab, Palette.Grass), static () => MainSceneController.instance?.LoadDogCagesMenu()),
            ("ROOM", Picture.Portrait("home-furniture", HomeItems.Furniture[1].Prefab, Palette.Plum), static () => MainSceneController.instance?.LoadFurnitureMenu()),
        ];
        // Five buttons of 196 with four gaps of 12 take 1028 of the 1080 reference width; a sixth
        // would not fit at this size.
        const float w = 196f, gap = 12f;
        // The buttons get a parent of their own so that the whole row can be passed to NoLevelLine
        // as one object. It is stretched over the panel, which keeps bottom-anchored offsets the
        // same as if they were placed on the panel itself.
        var row = new GameObject("ActionRow", t);
        row.AddComponent<UiElement>().Stretch();
        for (int i = 0; i < actions.Length; i++)
        {
            // Centres the row on zero in steps of 208: for five buttons i = 0 gives -2 * 208 =
            // -416, i = 2 gives 0 and i = 4 gives 416.
            float x = (i - (actions.Length - 1) / 2f) * (w + gap);
            // below the dog's feet in the main framing
            var b = UiFactory.Button(row.Transform, actions[i].Label + "Button", "", UiFactory.Bottom, new Vector2(w, 180), new Vector2(x, 535),
                Card, actions[i].Click);
            // The button's own label is left empty, because the icon and a separate caption below
            // it take its place; the label in the table only names the object and fills the
            // caption.
            b.CornerRadius = 34f;
            UiFactory.Image(b.Transform, "Icon", UiFactory.Top, new Vector2(112, 112), new Vector2(0, -68), Color.White,
                actions[i].Icon, cornerRadius: 24f);
            UiFactory.Text(b.Transform, "Caption", actions[i].Label, 36, UiFactory.Bottom, new Vector2(w, 50), new Vector2(0, 30),
                Palette.Ink, outline: false);
        }
        // a WALK that finds no level says so where the row of buttons was
        NoLevelLine.Add(parent, t, new Vector2(0, 535), row);
        var walk = UiFactory.Button(t, "WalkButton", "WALK", UiFactory.Bottom, new Vector2(640, 200), new Vector2(0, 290), Palette.Grass,
            static () => MainSceneController.instance?.WalkDog(), 110);
        walk.CornerRadius = 60f;
        SmallButton(t, "SettingsButton", "SETTINGS", new Vector2(0f, 0f), new Vector2(150, 90),
            static () => MainSceneController.instance?.LoadSettingsMenu());
        SmallButton(t, "NoAdsButton", "NO ADS", new Vector2(1f, 0f), new Vector2(-150, 90),
            static () => MainSceneController.instance?.NoAdsPurchase());
        // under the top-right button: what NO ADS answers
        home.noAdsNotice = UiFactory.Text(t, "NoAdsNotice", "", 40, new Vector2(1f, 0f), new Vector2(520, 60), new Vector2(-270, 170),
            Palette.Cream);
        // The text box hangs on the bottom right corner, directly above the NO ADS button: the
        // button ends at 90 + 42 = 132 and the box starts at 170 - 30 = 140. Aligning right makes
        // a longer message grow inward.
        home.noAdsNotice.Align = TextAlign.Right;
        // Hidden and empty until there is something to say; the controller keeps the reference and
        // has to activate the object as well as set its text.
        home.noAdsNotice.GameObject.SetActive(false);
        return panel;
    }

    // ---- settings ----

    public const string SettingsTitle = "SETTINGS";

    /// <summary>
    /// Builds the card from its rows downward and wires each control both ways: the control calls a
    /// method of MenuSettings, and MenuSettings holds the control in a field.
    /// </summary>
    private static GameObject Settings(Transform parent)
    {
        var panel = UiFactory.Panel(parent, "menuSettings");
        var t = panel.Transform;
        // Created before the rows because they take its methods as callbacks, but attached to the
        // panel only at the end, when its fields are filled.
        var menu = new MenuSettings { onColor = Palette.Grass, offColor = Palette.Shade };
        const float rowHeight = 190f;
        // the vibration row only where the device has haptics; the card fits the rows shown
        bool haptics = World.Current.Platform.IsPhone;
        // Four rows are always there and vibration is the fifth: 240 + 5 * 190 = 1190 with
        // haptics, 240 + 4 * 190 = 1000 without. A new row has to be added to both counts.
        float height = 240f + (haptics ? 5 : 4) * rowHeight;
        var card = UiFactory.Image(t, "SettingsCard", UiFactory.Center, new Vector2(960, height), new Vector2(0, 60), Dark, cornerRadius: 56);
        var c = card.Transform;
        UiFactory.Text(c, "Title", SettingsTitle, 84, UiFactory.Top, new Vector2(800, 120), new Vector2(0, -100), Palette.Cream);
        // Row centre measured down from the card's top, one rowHeight per row: -260, -450, -640,
        // -830 and, with haptics, -1020. Either card height then leaves 170 below the last row's
        // centre.
        float y = -260f;
        menu.soundsToggle = ToggleRow(c, "Sounds", "SOUND EFFECTS", y, menu.ToggleSounds);
        y -= rowHeight;
        menu.sfxSlider = SliderRow(c, "Sfx", "EFFECTS VOLUME", y, menu.SetSfxLoudness, out menu.sfxValue);
        y -= rowHeight;
        menu.musicSlider = SliderRow(c, "Music", "MUSIC VOLUME", y, menu.SetMusicLoudness, out menu.musicValue);
        y -= rowHeight;
        menu.shakeSlider = SliderRow(c, "Shake", "SCREEN SHAKE", y, menu.SetScreenShake, out menu.shakeValue);
        y -= rowHeight;
        // Without haptics neither vibrationsRow nor vibrationsToggle is assigned here, so code
        // using them must accept that they are unset.
        if (haptics)
        {
            // Wrapping caption and toggle in one object lets the row be handled as a whole.
            // Stretching it over the card keeps y measured from the card's top, as for the other
            // rows.
            var vibration = new GameObject("VibrationRow", c);
            vibration.AddComponent<UiElement>().Stretch();
            menu.vibrationsRow = vibration;
            menu.vibrationsToggle = ToggleRow(vibration.Transform, "Vibrations", "VIBRATION", y, menu.ToggleVibrations);
        }
        panel.AddComponent(menu);
        BackButton(t);
        return panel;
    }

    /// <summary>
    /// Centred 330 from the left with a width of 520, the caption starts 70 in from the card's
    /// edge, in line with the slider, which starts at (960 - 820) / 2 = 70.
    /// </summary>
    private static void RowCaption(Transform card, string name, string caption, float y) =>
        UiFactory.Text(card, name + "Caption", caption, 48, UiFactory.TopLeft, new Vector2(520, 80), new Vector2(330, y), Palette.Cream,
            TextAlign.Left, outline: false);

    /// <summary>
    /// The toggle is drawn as on, whatever the stored setting; no setting is read here. Its right
    /// edge lies 175 - 115 = 60 from the card's edge, the same as the slider rows' value text.
    /// </summary>
    private static UiButton ToggleRow(Transform card, string name, string caption, float y, Action click)
    {
        RowCaption(card, name, caption, y);
        var b = UiFactory.Button(card, name + "Toggle", MenuSettings.On, new Vector2(1f, 1f), new Vector2(230, 100), new Vector2(-175, y),
            Palette.Grass, click, 48);
        b.CornerRadius = 50f;
        return b;
    }

    /// <summary>
    /// Splits the row around y: caption and value 30 above, slider 55 below, so y = -450 puts them
    /// at -420 and -505. The value text is returned empty for the menu to fill.
    /// </summary>
    private static UiSlider SliderRow(Transform card, string name, string caption, float y, Action<float> changed, out UiText value)
    {
        RowCaption(card, name, caption, y + 30);
        value = UiFactory.Text(card, name + "Value", "", 44, new Vector2(1f, 1f), new Vector2(200, 70), new Vector2(-160, y + 30),
            Palette.Sun, TextAlign.Right, outline: false);
        var slider = new GameObject(name + "Slider", card).AddComponent<UiSlider>();
        slider.Place(UiFactory.Top, new Vector2(820, 64), new Vector2(0, y - 55));
        // The slider moves in whole steps from 0 to Sound.VolumeSteps. Screen shake goes through
        // this method too, so its callback receives the same range as the two volumes.
        slider.MinValue = 0;
        slider.MaxValue = Sound.VolumeSteps;
        slider.WholeNumbers = true;
        slider.FillColor = Palette.Sun;
        slider.TrackColor = Palette.Cream.WithAlpha(0.25f);
        // Assigned after the limits, so that setting them cannot reach the callback as if the
        // player had moved the slider.
        slider.OnValueChanged = changed;
        return slider;
    }

    // ---- dog choice ----

    private static GameObject DogChoice(Transform parent, MainSceneController home)
    {
        var panel = UiFactory.Panel(parent, "menuPickADog");
        var t = panel.Transform;
        UiFactory.Text(t, "Title", "CHOOSE A DOG", 70, UiFactory.Top, new Vector2(700, 100), new Vector2(0, -250), Palette.Cream);
        // Left empty here; the controller holds the text and supplies the name of the dog on show.
        home.dogName = UiFactory.Text(t, "dogName", "", 96, UiFactory.Top, new Vector2(1000, 130), new Vector2(0, -370), Palette.Cream);
        var tag = UiFactory.Image(t, "FamilyTag", UiFactory.Top, new Vector2(300, 76), new Vector2(0, -480), Palette.Grass, cornerRadius: 38);
        var tagText = UiFactory.Text(tag.Transform, "FamilyText", "", 46, UiFactory.Center, new Vector2(300, 76), default, Palette.Cream);
        // The tag component gets both the pill and its label, so colour and wording can change
        // together.
        tag.GameObject.AddComponent(new DogFamilyTag { pill = tag, label = tagText });

        Arrow(t, "PreviousButton", "arrow-left", new Vector2(0f, 0.5f), new Vector2(110, -40),
            static () => MainSceneController.instance?.PreviousDog());
        Arrow(t, "NextButton", "arrow-right", new Vector2(1f, 0.5f), new Vector2(-110, -40),
            static () => MainSceneController.instance?.NextDog());

        // This and the next three panels use the same strip at the bottom of the screen and would
        // overlap, so they are meant to be shown one at a time through the controller's four
        // fields.
        home.menuDogPurchased = UiFactory.Panel(t, "menuDogPurchased");
        var walk = UiFactory.Button(home.menuDogPurchased.Transform, "WalkWithDogButton", "WALK WITH THIS DOG", UiFactory.Bottom,
            new Vector2(800, 190), new Vector2(0, 340), Palette.Grass, static () => MainSceneController.instance?.WalkDog(), 64);
        walk.CornerRadius = 56f;

        home.menuDogAvailableCoins = UiFactory.Panel(t, "menuDogAvailableCoins");
        var ct = home.menuDogAvailableCoins.Transform;
        Caption(ct, "BUY THIS DOG", 520);
        // The leading spaces shift the number to the right, clear of the coin placed over the
        // button's left side. The number is literal text, while the PriceTag below takes
        // CommonDogPrice, so a change of price concerns both.
        var buy = UiFactory.Button(ct, "BuyCoinsButton", "    100", UiFactory.Bottom, new Vector2(520, 190), new Vector2(0, 340),
            Palette.Sun, static () => MainSceneController.instance?.BuyDogCoins(), 90);
        buy.CornerRadius = 56f;
        buy.LabelColor = Palette.Ink;
        UiFactory.Image(buy.Transform, "Coin", new Vector2(0f, 0.5f), new Vector2(110, 110), new Vector2(120, 4), Palette.Sun,
            Picture.IconOf("coin", Palette.Sun));
        // The line for missing coins is a child of this panel, so it disappears together with the
        // offer it belongs to.
        home.dogPrice = buy.GameObject.AddComponent(new PriceTag
        {
            price = MainSceneController.CommonDogPrice,
            button = buy,
            message = MissingLine(ct, UiFactory.Bottom, new Vector2(0, 195)),
        });

        home.menuDogAvailableAd = UiFactory.Panel(t, "menuDogAvailableAd");
        var at = home.menuDogAvailableAd.Transform;
        Caption(at, "RARE DOG: FREE FOR AN ADVERT", 520);
        var ad = UiFactory.Button(at, "BuyAdButton", "WATCH AD", UiFactory.Bottom, new Vector2(600, 190), new Vector2(0, 340),
            Palette.Sky, static () => MainSceneController.instance?.BuyDogAd(), 80);
        ad.CornerRadius = 56f;

        home.menuDogAvailablePlay = UiFactory.Panel(t, "menuDogAvailablePlay");
        var pt = home.menuDogAvailablePlay.Transform;
        var card = UiFactory.Image(pt, "PlayCard", UiFactory.Bottom, new Vector2(860, 300), new Vector2(0, 380), Dark, cornerRadius: 48);
        var c = card.Transform;
        UiFactory.Image(c, "Lock", new Vector2(0f, 1f), new Vector2(90, 90), new Vector2(80, -70), Palette.Sun, Picture.IconOf("lock", Palette.Sun));
        UiFactory.Text(c, "PlayText", "UNLOCKED BY PLAYING", 56, UiFactory.Top, new Vector2(700, 90), new Vector2(50, -70), Palette.Cream);
        var track = UiFactory.Image(c, "Track", UiFactory.Bottom, new Vector2(700, 44), new Vector2(0, 150), Palette.Shade, cornerRadius: 22);
        // The bar is 10 smaller than the track in both directions and has the same centre, which
        // leaves a rim of 5 all round. Horizontal filling lets progress be shown without resizing
        // the image.
        var fill = UiFactory.Image(c, "Progress", UiFactory.Bottom, new Vector2(690, 34), new Vector2(0, 150), Palette.Sun, cornerRadius: 17);
        fill.FillMethod = FillMethod.Horizontal;
        var progress = UiFactory.Text(c, "ProgressText", "", 46, UiFactory.Bottom, new Vector2(800, 70), new Vector2(0, 60), Palette.Cream,
            outline: false);
        card.GameObject.AddComponent(new EpicProgress { fill = fill, track = track.GameObject, text = progress });

        BackButton(t);
        return panel;
    }

    // ---- petting ----

    private static GameObject Petting(Transform parent)
    {
        var panel = UiFactory.Panel(parent, "menuPetDog");
        var t = panel.Transform;
        var pill = UiFactory.Image(t, "SwipePill", UiFactory.Bottom, new Vector2(820, 210), new Vector2(0, 330), Dark, cornerRadius: 60);
        UiFactory.Image(pill.Transform, "Hand", new Vector2(0f, 0.5f), new Vector2(120, 120), new Vector2(100, 0), Palette.Cream,
            Picture.IconOf("hand", Palette.Cream));
        UiFactory.Text(pill.Transform, "SwipeText", "SWIPE TO PET", 70, UiFactory.Center, new Vector2(600, 100), new Vector2(60, 28),
            Palette.Cream);
        UiFactory.Text(pill.Transform, "SwipeHint", "left, right or down", 42, UiFactory.Center, new Vector2(600, 60), new Vector2(60, -50),
            Palette.Cream, outline: false);
        BackButton(t);
        // sits on the menu, so closing it ends a running petting
        panel.AddComponent<PetDog>();
        return panel;
    }

    // ---- collars ----

    /// <summary>Pictures of the collars, one template per collar mesh (tilted so the ring reads).</summary>
    public static readonly Prefab[] CollarPrefabs = MakeCollarPrefabs();

    /// <summary>
    /// Runs when the class is first initialised, before Build, because it fills a static field.
    /// Entry i shows collar mesh i, an order the menu relies on when it picks pictures by item id.
    /// </summary>
    private static Prefab[] MakeCollarPrefabs()
    {
        var all = new Prefab[CollarMeshes.Count];
        for (int i = 0; i < all.Length; i++)
        {
            // Declared inside the loop so that each callback captures its own mesh; capturing i
            // instead would leave all callbacks with its final value.
            var mesh = CollarMeshes.Get(i);
            all[i] = new Prefab("Collar " + i, root =>
            {
                var go = new GameObject("Ring", root.Transform);
                go.Transform.LocalRotation = MathQ.Euler(-55f, 0f, 0f);
                go.AddComponent<MeshRenderer>().Mesh = mesh;
            });
        }
        return all;
    }

    /// <summary>
    /// Builds one tile per collar. Each ItemCollar handles its own tap and price, and knows the
    /// shared MenuCollar, which in turn lists all the items.
    /// </summary>
    private static GameObject Collars(Transform parent)
    {
        var panel = UiFactory.Panel(parent, "menuChooseDogCollar");
        var t = panel.Transform;
        UiFactory.Text(t, "Title", "COLLARS", 80, UiFactory.Top, new Vector2(700, 110), new Vector2(0, -260), Palette.Cream);
        var menu = new MenuCollar();
        // One line serves all tiles, so a message about one collar replaces the message about
        // another.
        var missing = MissingLine(t, UiFactory.Top, new Vector2(0, -370));
        UiFactory.Image(t, "CollarTray", UiFactory.Bottom, new Vector2(1060, 400), new Vector2(0, 370), Dark, cornerRadius: 40);
        // Six columns in steps of 172 span 1032 of the tray's 1060. The tray is tall enough for
        // two rows, that is twelve collars; a third row would fall below it.
        const int columns = 6;
        const float size = 160f, gap = 12f;
        // The index also picks from CollarPrefabs, so numberOfDogCollars must not exceed
        // CollarMeshes.Count, or the lookup throws.
        for (int i = 0; i < GameData.numberOfDogCollars; i++)
        {
            // Fills row by row from the top left. Collar 8 is row 1, column 2: x = (2 - 2.5) * 172
            // = -86 and y = 455 - 180 = 275.
            int row = i / columns, col = i % columns;
            float x = (col - (columns - 1) / 2f) * (size + gap);
            float y = 455f - row * (size + gap + 8f);
            // The item exists before its button because the button needs SelectItem as its
            // callback; the item's visual fields follow once those parts are made.
            var item = new ItemCollar { collarComp = menu, itemId = i, backgroundActive = CollarActive, backgroundInactive = CollarInactive };
            var b = UiFactory.Button(t, "Collar" + i, "", UiFactory.Bottom, new Vector2(size, size), new Vector2(x, y), Card, item.SelectItem);
            b.CornerRadius = 30f;
            // The card-coloured Inner image is 20 smaller and lies on top, so just a border of 10
            // shows. Swapping this picture therefore recolours the border and not the tile.
            var frame = UiFactory.Image(b.Transform, "Frame", UiFactory.Center, new Vector2(size, size), default, Color.White,
                CollarInactive, cornerRadius: 30f);
            UiFactory.Image(b.Transform, "Inner", UiFactory.Center, new Vector2(size - 20, size - 20), default, Card, cornerRadius: 24f);
            UiFactory.Image(b.Transform, "Picture", UiFactory.Center, new Vector2(size - 30, size - 30), new Vector2(0, 6), Color.White,
                Picture.Portrait("collar-" + i, CollarPrefabs[i], Card));
            var price = UiFactory.Image(b.Transform, "buyMenu", UiFactory.Bottom, new Vector2(130, 52), new Vector2(0, 14), Dark, cornerRadius: 26);
            UiFactory.Image(price.Transform, "Coin", new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(28, 0), Palette.Sun,
                Picture.IconOf("coin", Palette.Sun));
            // Invariant formatting keeps the digits the same under any system language.
            UiFactory.Text(price.Transform, "Price", ItemCollar.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), 38,
                new Vector2(1f, 0.5f), new Vector2(80, 52), new Vector2(-44, 0), Palette.Cream, outline: false);
            item.background = frame;
            item.buyMenu = price.GameObject;
            item.priceTag = price.GameObject.AddComponent(new PriceTag { price = ItemCollar.Price, pill = price, message = missing });
            b.GameObject.AddComponent(item);
            // Items are added in id order, so the position in the list equals itemId.
            menu.collars.Add(item);
        }
        panel.AddComponent(menu);
        BackButton(t);
        return panel;
    }

    // ---- shops ----

    private static GameObject Shop(Transform parent, string name, string title, HomeItem[] items, bool cages)
    {
        var panel = UiFactory.Panel(parent, name);
        var t = panel.Transform;
        UiFactory.Text(t, "Title", title, 80, UiFactory.Top, new Vector2(760, 110), new Vector2(0, -260), Palette.Cream);
        var shop = new MenuShop { scrollActive = DotActive, scrollInactve = DotInactive };
        var missing = MissingLine(t, UiFactory.Bottom, new Vector2(0, 212));
        // Division rounded up: 7 items give (7 + 2) / 3 = 3 pages, 6 give 8 / 3 = 2, and an empty
        // array gives none, leaving no pages or dots.
        int pages = (items.Length + ShopItemsPerPage - 1) / ShopItemsPerPage;
        for (int p = 0; p < pages; p++)
        {
            var page = UiFactory.Panel(t, "Page" + (p + 1));
            for (int k = 0; k < ShopItemsPerPage; k++)
            {
                int id = p * ShopItemsPerPage + k;
                // Ends a last page that is not full. Its tiles keep their slots from the left:
                // with 7 items, item 6 stands alone at x = -300.
                if (id >= items.Length) break;
                ShopItem item = cages ? new ItemDogCage() : new ItemFurniture();
                // Id and price must be set before ShopTile runs, which uses the id in the tile's
                // name and copies the price into the PriceTag.
                item.itemId = id;
                item.itemValue = items[id].Price;
                ShopTile(page.Transform, items[id], item, (k - 1) * 300f, missing);
            }
            // The page and its dot are added in the same pass, so one index addresses both lists
            // in MenuShop.
            shop.pages.Add(page);
            // Dots are centred in steps of 60, so three pages put them at -60, 0 and 60.
            var dot = UiFactory.Image(t, "Dot" + (p + 1), UiFactory.Bottom, new Vector2(36, 36),
                new Vector2((p - (pages - 1) / 2f) * 60f, 150), Color.White, DotInactive);
            shop.scrolls.Add(dot);
        }
        // beside the row of items in any window shape, not at the screen's far edges
        Arrow(t, "PreviousPageButton", "arrow-left", UiFactory.Bottom, new Vector2(-492, 460), shop.PreviousPage, 92f);
        // At 492 with a width of 92 the arrow covers 446 to 538: just past the outer tile, which
        // ends at 300 + 140 = 440, and just inside the 540 half width.
        Arrow(t, "NextPageButton", "arrow-right", UiFactory.Bottom, new Vector2(492, 460), shop.NextPage, 92f);
        panel.AddComponent(shop);
        BackButton(t);
        return panel;
    }

    /// <summary>
    /// Lays out one item and fills the visual fields of the given ShopItem. The price pill and the
    /// owned badge share one spot, so they are alternatives.
    /// </summary>
    private static void ShopTile(Transform page, HomeItem model, ShopItem item, float x, UiText missing)
    {
        var b = UiFactory.Button(page, "Item" + item.itemId, "", UiFactory.Bottom, new Vector2(280, 410), new Vector2(x, 460), Card, item.BuyItem);
        b.CornerRadius = 36f;
        var bt = b.Transform;
        // The picture has a holder with its own canvas group, so the item can fade the picture
        // without affecting the name, price or badge.
        var pictureHolder = new GameObject("Picture", bt);
        pictureHolder.AddComponent<UiElement>().Place(UiFactory.Top, new Vector2(250, 230), new Vector2(0, -130));
        item.imageCanvasComp = UiFactory.Group(pictureHolder);
        UiFactory.Image(pictureHolder.Transform, "Image", UiFactory.Center, new Vector2(230, 230), default, Color.White,
            Picture.Portrait("shop-" + model.Name, model.Prefab, Color.Hex(0xF3E3C3)), cornerRadius: 24f);
        UiFactory.Text(bt, "Name", model.Name, 34, UiFactory.Bottom, new Vector2(270, 50), new Vector2(0, 120), Palette.Ink, outline: false);
        var value = UiFactory.Image(bt, "valueObject", UiFactory.Bottom, new Vector2(200, 70), new Vector2(0, 55), Palette.Ink, cornerRadius: 35);
        UiFactory.Image(value.Transform, "Coin", new Vector2(0f, 0.5f), new Vector2(52, 52), new Vector2(38, 0), Palette.Sun,
            Picture.IconOf("coin", Palette.Sun));
        // Created empty; the item holds the reference and has to write the price, as the PriceTag
        // beside it gets the number separately.
        item.valueText = UiFactory.Text(value.Transform, "valueText", "", 46, new Vector2(1f, 0.5f), new Vector2(130, 70),
            new Vector2(-72, 0), Palette.Cream, outline: false);
        item.valueObject = value.GameObject;
        item.priceTag = value.GameObject.AddComponent(new PriceTag { price = item.itemValue, pill = value, message = missing });
        // green and ticked: the player has it, not "unavailable"
        var sold = UiFactory.Image(bt, "soldObject", UiFactory.Bottom, new Vector2(220, 70), new Vector2(0, 55), Palette.Grass, cornerRadius: 35);
        UiFactory.Image(sold.Transform, "Tick", new Vector2(0f, 0.5f), new Vector2(48, 48), new Vector2(38, 0), Palette.Cream,
            Picture.IconOf("check", Palette.Cream));
        UiFactory.Text(sold.Transform, "Sold", OwnedLabel, 42, new Vector2(1f, 0.5f), new Vector2(150, 70), new Vector2(-84, 0),
            Palette.Cream, outline: false);
        // Starts hidden because it would cover the price pill at the same offset; the item gets
        // both objects to switch between them.
        sold.GameObject.SetActive(false);
        item.soldObject = sold.GameObject;
        // Attached last, when every field the item works with has been set.
        b.GameObject.AddComponent(item);
    }

    // ---- pieces ----

    public const string OwnedLabel = "OWNED";

    /// <summary>The menu's line saying how many coins a tapped price lacks; hidden until then.</summary>
    private static UiText MissingLine(Transform parent, Vector2 anchor, Vector2 offset)
    {
        // Returned inactive, so whoever writes a message must also activate the object. The
        // callers pass it to a PriceTag, and in collars and shops many tags share one line.
        var line = UiFactory.Text(parent, "MissingCoins", "", 46, anchor, new Vector2(900, 64), offset, Palette.Sun);
        line.GameObject.SetActive(false);
        return line;
    }

    private static void Caption(Transform parent, string text, float y) =>
        UiFactory.Text(parent, "Caption", text, 50, UiFactory.Bottom, new Vector2(1000, 80), new Vector2(0, y), Palette.Cream);

    /// <summary>
    /// Everything scales from size: the default 150 gives a 150 by 180 button with corners of 60
    /// and an icon of 93, while the shops' 92 gives about 92 by 110.
    /// </summary>
    private static void Arrow(Transform parent, string name, string icon, Vector2 anchor, Vector2 offset, Action click, float size = 150f)
    {
        var b = UiFactory.Button(parent, name, "", anchor, new Vector2(size, size * 1.2f), offset, Palette.Sun, click);
        b.CornerRadius = size * 0.4f;
        UiFactory.Image(b.Transform, "Icon", UiFactory.Center, new Vector2(size * 0.62f, size * 0.62f), default, Palette.Ink,
            Picture.IconOf(icon, Palette.Ink));
    }

    private static void SmallButton(Transform parent, string name, string label, Vector2 anchor, Vector2 offset, Action click)
    {
        var b = UiFactory.Button(parent, name, label, anchor, new Vector2(220, 84), offset, Dark, click, 36);
        // Half the height of 84, which makes the ends fully round.
        b.CornerRadius = 42f;
    }

    /// <summary>
    /// Shared by every menu except the main one, so leaving any of them leads straight to the main
    /// menu and no history is kept.
    /// </summary>
    private static void BackButton(Transform parent)
    {
        var b = UiFactory.Button(parent, "BackButton", "BACK", new Vector2(0f, 0f), new Vector2(220, 100), new Vector2(150, 90),
            Palette.Coral, static () => MainSceneController.instance?.LoadMainMenu(), 48);
        b.CornerRadius = 50f;
        // This is the one button here marked as the back button; the mark has to stay if the
        // button is restyled or replaced.
        b.IsBack = true;
    }
}
