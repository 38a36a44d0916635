using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// The hidden cheat menu: three presses on two unlock buttons in a configured order open the password panel,
/// the configured password opens the main panel, whose sliders set the overrides and the level number.
/// Neither the password nor what is typed is ever logged or shown. Its fields sit with the overrides.
/// </summary>
public sealed partial class CheatController
{
    public const int DogCount = GameData.numberOfCommonDogs + GameData.numberOfRareDogs + GameData.numberOfEpicDogs;
    public const float LevelChangeDelay = 0.5f;
    /// <summary>How many levels past the stored one the level slider reaches at least.</summary>
    public const int LevelSliderReach = 10;

    partial void OnMenuCreated()
    {
        newLevel = 0;
        loadNewLevel = false;
        loadDelay = 0f;
        var settings = GameSettings.Current;
        cheatPassword = settings.CheatPassword;
        unlockSequence = settings.CheatUnlockSequence;
        ShowPanels(unlock: true, password: false, main: false);
    }

    protected override void Update()
    {
        if (!loadNewLevel) return;
        if (loadDelay > 0f)
        {
            loadDelay -= Time.DeltaTime;
            return;
        }
        loadNewLevel = false;
        GameData.level = newLevel;
        Log.Info("Add code to load new level");
    }

    /// <summary>One press on unlock button 0 or 1.</summary>
    public void CheatUnlockButtonPressed(int value)
    {
        if (World.Current.Platform.Kind == PlatformKind.OsxEditor)
        {
            LoadCheatMenu();
            return;
        }
        int matched = cheatMenuLoop == 1 ? 2 : nextCheatButtonToPress == 1 ? 1 : 0;
        var sequence = unlockSequence;
        if (sequence == null || sequence.Count != 3 || value != sequence[matched])
        {
            // a wrong press only clears the progress; it is not the first press of a new try
            cheatMenuLoop = 0;
            nextCheatButtonToPress = 0;
            return;
        }
        switch (matched)
        {
            case 0:
                nextCheatButtonToPress = 1;
                return;
            case 1:
                nextCheatButtonToPress = 0;
                cheatMenuLoop = 1;
                return;
        }
        cheatMenuLoop = 0;
        nextCheatButtonToPress = 0;
        if (cheatMenuUnlocked) LoadCheatMenu();
        else ShowCheatPasswordMenu();
    }

    /// <summary>Bound to the password field's text.</summary>
    public void CheatPasswordEntered(string value) => cheatPasswordEntered = value ?? "";

    /// <summary>Opens the main panel when the typed text is the configured password; anything else is ignored without a word.</summary>
    public void CheatCheckPassword()
    {
        if (!PasswordMatches()) return;
        cheatMenuUnlocked = true;
        ForgetTypedText();
        LoadCheatMenu();
    }

    // no configured password refuses everything, an empty field included
    private bool PasswordMatches()
    {
        var expected = cheatPassword;
        if (string.IsNullOrEmpty(expected) || cheatPasswordEntered.Length == 0) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(cheatPasswordEntered), Encoding.UTF8.GetBytes(expected));
    }

    public void CloseCheatMenu()
    {
        cheatMenuLoop = 0;
        nextCheatButtonToPress = 0;
        ShowPanels(unlock: true, password: false, main: false);
        loadNewLevel = false;
        ForgetTypedText();
    }

    public void CheatRestart()
    {
        GameController.instance?.ResetGame();
        CloseCheatMenu();
    }

    public void CheatUpdateGameplayGUI()
    {
        cheatShowGameplayGUI = !cheatShowGameplayGUI;
        GameController.instance?.ActivateDebugMessage("SHOW GAMEPLAY GUI: " + (cheatShowGameplayGUI ? "True" : "False"), 2f);
    }

    public void CheatUpdateDog(float value)
    {
        int n = Bounded(value, 0, DogCount - 1);
        SetText(cheatDogText, "DOG: " + GameData.ReturnDogName(n));
        cheatDogActive = true;
        cheatDog = n;
    }

    public void CheatUpdateCollar(float value)
    {
        int n = Bounded(value, 0, GameData.numberOfDogCollars - 1);
        SetText(cheatCollarText, "COLLAR: " + n.ToString(CultureInfo.InvariantCulture));
        cheatCollarActive = true;
        cheatCollar = n;
    }

    public void CheatUpdateTheme(float value)
    {
        int n = Bounded(value, 0, Math.Max(1, themeCount) - 1);
        SetText(cheatThemeText, "THEME: " + (n + 1).ToString(CultureInfo.InvariantCulture));
        cheatTheme = n;
    }

    public void CheatLoadNewLevel(float value)
    {
        int n = Bounded(value, 0, int.MaxValue - 1);
        SetText(cheatLevelText, "LEVEL: " + (n + 1).ToString(CultureInfo.InvariantCulture));
        newLevel = n;
        loadNewLevel = true;
        loadDelay = LevelChangeDelay;
    }

    public void CheatLoadNewMarketingLevel(float value)
    {
        SetText(cheatMarketingLevelText, "UA LEVEL: " + (value + 1).ToString(CultureInfo.InvariantCulture));
        Log.Info("Add code to load new marketing level");
    }

    public void ShowAdBanner()
    {
        bannerVisible = !bannerVisible;
        SetText(bannerStatus, "Not set up");
    }

    public void ShowAdInterstitial()
    {
        if (showInterstitial) return;
        SetText(interstitialStatus, "Showing...");
        showInterstitial = true;
        SetText(interstitialStatus, "Not set up");
        showInterstitial = false;
    }

    public void ShowAdRewarded()
    {
        if (showRewarded) return;
        SetText(rewardedStatus, "Showing...");
        showRewarded = true;
        SetText(rewardedStatus, "Not set up");
        showRewarded = false;
    }

    private void ShowCheatPasswordMenu() => ShowPanels(unlock: false, password: true, main: false);

    private void LoadCheatMenu()
    {
        ShowPanels(unlock: false, password: false, main: true);
        newLevel = GameData.level;
        if (cheatLevelSlider != null)
        {
            // a player past the slider's end still finds the stored level on it, with room to go on
            float reach = (float)newLevel + LevelSliderReach;
            if (cheatLevelSlider.MaxValue < reach) cheatLevelSlider.MaxValue = reach;
            cheatLevelSlider.SetValue(newLevel, notify: false);
        }
        SetText(cheatLevelText, "LEVEL: " + (newLevel + 1).ToString(CultureInfo.InvariantCulture));
    }

    private void ShowPanels(bool unlock, bool password, bool main)
    {
        cheatMenuUnlock?.SetActive(unlock);
        cheatMenuPassword?.SetActive(password);
        cheatMenuMain?.SetActive(main);
    }

    private void ForgetTypedText()
    {
        cheatPasswordEntered = "";
        if (cheatPasswordField != null) cheatPasswordField.Text = "";
    }

    /// <summary>A slider's value as a whole number (toward zero) kept within what exists.</summary>
    private static int Bounded(float value, int min, int max)
    {
        if (float.IsNaN(value) || value <= min) return min;
        if (value >= max) return max;
        return (int)value;
    }

    private static void SetText(UiText? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
