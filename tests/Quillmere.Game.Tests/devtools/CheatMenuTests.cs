/*
 * Drives the cheat menu through its three panels: numbered presses on the unlock panel lead to the
 * password panel, and the right password leads to the main panel with its sliders and toggles. A
 * test first calls Build, which puts settings and platform in place before loading the scenes, and
 * then acts on the controller kept in Menu. Press and OpenPanel turn button presses and panel
 * state into short strings to compare. Tests of the main panel's sliders mostly run as the macOS
 * editor, where a single press opens it without sequence or password, and TickSeconds moves time
 * for whatever waits.
 */
using Quillmere.Content.Scenes;
using Quillmere.Engine;
using Quillmere.Game.Tests.Flow;

namespace Quillmere.Game.Tests.Devtools;

public sealed class CheatMenuTests : FlowTest
{
    /// <summary>
    /// Must stay in a form the settings accept: a malformed value is dropped, as the upper-case row
    /// of the password theory shows, and then nothing could open the main panel.
    /// </summary>
    private const string Password = "dog2024";
    /// <summary>
    /// Assigned by the "Cheats" scene callback, so it is null until Build has loaded that scene.
    /// </summary>
    private CheatController Menu = null!;

    /// <summary>The game controller of the flow tests plus a cheat menu built as the boot scene builds it.</summary>
    private void Build(string? password = Password, string? sequence = "0,1,1", PlatformKind platform = PlatformKind.LinuxPlayer)
    {
        // A null argument leaves its key out altogether, while an empty string is handed on as a
        // value; the password theory covers both cases.
        var values = new List<KeyValuePair<string, string?>>();
        if (password != null) values.Add(new(GameSettings.CheatPasswordKey, password));
        if (sequence != null) values.Add(new(GameSettings.CheatUnlockSequenceKey, sequence));
        // Settings and platform come before the scene loads, so the menu finds this test's values
        // whether it reads them while being built or later.
        GameSettings.Current = GameSettings.FromValues(values);
        World.Platform.Kind = platform;
        BuildController("Main", 0);
        World.Scenes.Register("Cheats", _ =>
        {
            var host = new GameObject("CheatHost");
            // The load of "Main" below would otherwise take the host with it and leave Menu
            // pointing at a destroyed component.
            GameObject.DontDestroyOnLoad(host);
            Menu = host.AddComponent<CheatController>();
            // Three floor variants give the theme slider the range 0 to 2, which the slider span
            // test expects.
            CheatMenu.Build(host.Transform, Menu, floorVariants: 3);
        });
        // "Cheats" goes first because it creates the menu; "Main" follows because the menu's
        // canvas is active only in that scene.
        World.Scenes.LoadSceneImmediately("Cheats");
        World.Scenes.LoadSceneImmediately("Main");
        Tick();
    }

    /// <summary>
    /// Looks at the main panel first, then password, then unlock, so if two panels were open
    /// together only the earlier one would be reported.
    /// </summary>
    private string OpenPanel() =>
        Menu.cheatMenuMain!.ActiveSelf ? "main" : Menu.cheatMenuPassword!.ActiveSelf ? "password" : Menu.cheatMenuUnlock!.ActiveSelf ? "unlock" : "none";

    private void Press(string presses)
    {
        // Subtracting '0' turns a digit character into its button number, so "110" presses 1, 1,
        // 0; the string may hold digits only.
        foreach (var c in presses) Menu.CheatUnlockButtonPressed(c - '0');
    }

    /// <summary>
    /// Traced for 0,1,1: in "0011" the second 0 is wrong and clears the match, then both 1s fail
    /// against the leading 0, so the panel stays shut. In "00011" the third 0 begins a new try and
    /// 1, 1 complete it. For 1,1,1 the 0 in "11011" throws away two matches and only two follow.
    /// </summary>
    [Theory]
    [InlineData("0,1,1", "011", "password")]
    [InlineData("1,1,0", "110", "password")]
    [InlineData("0,1,1", "01", "unlock")]
    // the wrong press clears what was matched and does not start a new try itself
    [InlineData("0,1,1", "0011", "unlock")]
    [InlineData("0,1,1", "00011", "password")]
    [InlineData("0,1,1", "010011", "password")]
    [InlineData("1,1,1", "11011", "unlock")]
    [InlineData("1,1,1", "110111", "password")]
    public void The_unlock_sequence_opens_the_password_panel_only_when_pressed_in_order(string sequence, string presses, string panel)
    {
        Build(sequence: sequence);
        Press(presses);
        Assert.Equal(panel, OpenPanel());
    }

    [Fact]
    public void Without_a_configured_sequence_no_press_opens_anything()
    {
        // The default platform is a player, so the editor shortcut cannot open the menu here. The
        // presses contain both 011 and 110, the sequences that work when configured.
        Build(sequence: null);
        Press("0110011101");
        Assert.Equal("unlock", OpenPanel());
    }

    [Fact]
    public void The_right_password_opens_the_main_panel_and_later_the_sequence_goes_there_directly()
    {
        Build();
        // Set before the panel opens, because opening it copies the stored level into the caption
        // and newLevel. The caption counts from one and newLevel from zero, so level 3 reads
        // "LEVEL: 4".
        GameData.level = 3;
        Press("011");
        Menu.cheatPasswordField!.Text = Password;
        Menu.CheatCheckPassword();
        Assert.Equal("main", OpenPanel());
        Assert.True(Menu.cheatMenuUnlocked);
        Assert.Equal("LEVEL: 4", Menu.cheatLevelText!.Text);
        Assert.Equal(3, Menu.newLevel);

        // Closing goes back to the unlock panel but keeps cheatMenuUnlocked, which is why the
        // second round of presses skips the password.
        Menu.CloseCheatMenu();
        Assert.Equal("unlock", OpenPanel());
        Press("011");
        Assert.Equal("main", OpenPanel());
    }

    /// <summary>
    /// The comparison is exact: a different case, a missing last character and a trailing space are
    /// each refused.
    /// </summary>
    [Theory]
    [InlineData(Password, "", false)]
    [InlineData(Password, "Dog2024", false)]
    [InlineData(Password, "dog202", false)]
    [InlineData(Password, "dog2024 ", false)]
    [InlineData(Password, Password, true)]
    // nothing configured, or a malformed value that the settings drop: nothing opens, an empty field least of all
    [InlineData(null, "", false)]
    [InlineData(null, "anything", false)]
    [InlineData("", "", false)]
    [InlineData("DOG2024", "DOG2024", false)]
    public void Only_the_configured_password_is_accepted(string? configured, string typed, bool opens)
    {
        Build(password: configured);
        // The default sequence is configured in every row, so a refused password leaves the
        // password panel showing, not the unlock panel.
        Press("011");
        Menu.cheatPasswordField!.Text = typed;
        Menu.CheatCheckPassword();
        Assert.Equal(opens ? "main" : "password", OpenPanel());
        Assert.Equal(opens, Menu.cheatMenuUnlocked);
    }

    [Fact]
    public void The_password_and_what_is_typed_are_never_logged_or_left_on_screen()
    {
        World.ThrowOnCallbackException = false;
        Build();
        Press("011");
        var field = Menu.cheatPasswordField!;
        Assert.True(field.Masked);
        field.Text = "wrong99";
        // The wrong text goes in first and the right one second, so the checks below cover both a
        // refused and an accepted attempt.
        Menu.CheatCheckPassword();
        field.Text = Password;
        Menu.CheatCheckPassword();
        Assert.Equal("", field.Text);
        Menu.CloseCheatMenu();

        Assert.DoesNotContain(LogLines.Lines, l => l.Message.Contains(Password) || l.Message.Contains("wrong99"));
        var texts = new List<UiText>();
        // Inactive children are included because closing the menu hides the password and main
        // panels, whose texts must be searched too.
        Menu.GameObject.GetComponentsInChildren(texts, includeInactive: true);
        Assert.DoesNotContain(texts, t => t.Text.Contains(Password) || t.Text.Contains("wrong99"));
        // The debug text is reached through Menus, so it gets a check of its own beside the search
        // under the cheat host.
        Assert.DoesNotContain(Password, Menus.debugText!.Text);
    }

    [Theory]
    [InlineData(Password, "main")]
    [InlineData("wrong99", "password")]
    public void Enter_in_the_typed_password_field_does_what_ok_does_and_nothing_typed_is_logged(string typed, string panel)
    {
        World.ThrowOnCallbackException = false;
        Build();
        Press("011");
        Tick();
        var field = Menu.cheatPasswordField!;
        // The click gives the field focus; typed characters and the keys that follow go to the
        // focused field.
        World.Input.ClickWithinOneFrame(field.ScreenRect.Center);
        Tick(2);
        Assert.Same(field, World.Ui.FocusedField);
        // The extra x is removed again by Backspace. If Backspace did not edit the field, the
        // right password would end in x and be refused, failing the first row.
        World.Ui.Type(typed + "x");
        World.Input.PressKey(Key.Backspace);
        Tick();
        World.Input.PressKey(Key.Enter);
        Tick(2);

        Assert.Equal(panel, OpenPanel());
        Assert.DoesNotContain(LogLines.Lines, l => l.Message.Contains(typed));
    }

    [Fact]
    public void In_the_macos_editor_any_unlock_press_opens_the_main_panel()
    {
        // With neither password nor sequence configured, the platform kind alone can be what opens
        // the panel.
        Build(password: null, sequence: null, platform: PlatformKind.OsxEditor);
        Menu.CheatUnlockButtonPressed(1);
        Assert.Equal("main", OpenPanel());
    }

    [Fact]
    public void The_level_slider_applies_half_a_second_after_it_stops_and_closing_drops_it()
    {
        Build(platform: PlatformKind.OsxEditor);
        GameData.level = 2;
        Menu.CheatUnlockButtonPressed(0);
        var slider = Menu.cheatLevelSlider!;
        Assert.Equal(2, slider.Value);

        // The wait counts from the last move. The move to 7 comes at 0.3 s; 0.4 s later, 0.7 s
        // after the first move, the level is still 2. Another 0.2 s makes 0.6 s since the last
        // move, past the half second, and 7 is applied.
        slider.Value = 5;
        Assert.Equal("LEVEL: 6", Menu.cheatLevelText!.Text);
        TickSeconds(0.3f);
        slider.Value = 7; // moving again restarts the wait
        TickSeconds(0.4f);
        Assert.Equal(2, GameData.level);
        TickSeconds(0.2f);
        Assert.Equal(7, GameData.level);
        // A count of one shows that the passing value 5 was never applied.
        Assert.Equal(1, LogLines.Count(LogLevel.Information, "Add code to load new level"));

        // The menu closes 0.3 s into this wait. The full second afterwards is longer than the
        // wait, so an unchanged level means the move was dropped and not merely late.
        slider.Value = 1;
        TickSeconds(0.3f);
        Menu.CloseCheatMenu();
        TickSeconds(1f);
        Assert.Equal(7, GameData.level);
        Assert.Equal(1, LogLines.Count(LogLevel.Information, "Add code to load new level"));
    }

    /// <summary>
    /// The last row fixes the boundary: a stored level equal to LevelSliderMax already moves the
    /// slider's end, to the level plus LevelSliderReach, while level 3 keeps the standard end.
    /// </summary>
    [Theory]
    [InlineData(3, CheatMenu.LevelSliderMax)]
    // far along: the knob is on the stored level, not stuck at the slider's old end, and the slider goes on past it
    [InlineData(70, 80)]
    [InlineData(CheatMenu.LevelSliderMax, CheatMenu.LevelSliderMax + CheatController.LevelSliderReach)]
    public void Opening_the_main_panel_puts_the_level_knob_on_the_stored_level(int level, int sliderEnd)
    {
        Build(platform: PlatformKind.OsxEditor);
        GameData.level = level;
        Menu.CheatUnlockButtonPressed(0);
        var slider = Menu.cheatLevelSlider!;
        Assert.Equal((level, sliderEnd), ((int)slider.Value, (int)slider.MaxValue));
        Assert.Equal("LEVEL: " + (level + 1), Menu.cheatLevelText!.Text);
        // placing the knob is not a move: no level change is pending
        Assert.False(Menu.loadNewLevel);
    }

    [Fact]
    public void Slider_captions_set_the_overrides_and_name_what_they_chose()
    {
        Build(platform: PlatformKind.OsxEditor);
        Menu.CheatUnlockButtonPressed(0);
        // Captions differ in their base: collar 0 is shown as 0, but theme 0 as 1 and marketing
        // level 2 as 3. The dog value is cut to a whole number, so 3.9 picks dog 3.
        Menu.CheatUpdateCollar(0f);
        Menu.CheatUpdateTheme(0f);
        Menu.CheatUpdateDog(3.9f);
        Menu.CheatLoadNewMarketingLevel(2f);
        Assert.Equal(("COLLAR: 0", "THEME: 1", "DOG: " + GameData.ReturnDogName(3), "UA LEVEL: 3"),
            (Menu.cheatCollarText!.Text, Menu.cheatThemeText!.Text, Menu.cheatDogText!.Text, Menu.cheatMarketingLevelText!.Text));
        Assert.Equal((true, 3, true, 0, 0), (Menu.cheatDogActive, Menu.cheatDog, Menu.cheatCollarActive, Menu.cheatCollar, Menu.cheatTheme));
        Assert.True(LogLines.Contains(LogLevel.Information, "Add code to load new marketing level"));
        // The marketing level is not cut to a whole number: 1.5 plus one is shown as 2.5.
        Menu.CheatLoadNewMarketingLevel(1.5f);
        Assert.Equal("UA LEVEL: 2.5", Menu.cheatMarketingLevelText.Text);
    }

    /// <summary>
    /// Dog, collar and theme are held at both ends, and fractions are cut after that limit or
    /// before it with the same result, 17.6 giving 17. For levels the rows show only a lower bound:
    /// -2 becomes 0, but 60 stays 60.
    /// </summary>
    [Theory]
    // a slider, or anything else calling in, cannot leave a level without a dog model, a collar or a floor
    [InlineData("dog", 25f, 17)]
    [InlineData("dog", -3f, 0)]
    [InlineData("dog", 17.6f, 17)]
    [InlineData("collar", 11f, 10)]
    [InlineData("collar", -1f, 0)]
    [InlineData("theme", 9f, 3)]
    [InlineData("theme", 2f, 2)]
    [InlineData("level", -2f, 0)]
    [InlineData("level", 60f, 60)]
    public void Slider_values_stay_within_what_exists(string slider, float value, int expected)
    {
        Build(platform: PlatformKind.OsxEditor);
        // Four themes make 3 the highest index, so 9 comes back as 3.
        Menu.themeCount = 4;
        switch (slider)
        {
            case "dog": Menu.CheatUpdateDog(value); Assert.Equal(expected, Menu.cheatDog); break;
            case "collar": Menu.CheatUpdateCollar(value); Assert.Equal(expected, Menu.cheatCollar); break;
            case "theme": Menu.CheatUpdateTheme(value); Assert.Equal(expected, Menu.cheatTheme); break;
            // newLevel takes the value at once, so no time has to pass here; only GameData.level
            // waits for the slider to rest.
            case "level": Menu.CheatLoadNewLevel(value); Assert.Equal(expected, Menu.newLevel); break;
        }
        Assert.DoesNotContain("ERROR", Menu.cheatDogText!.Text);
    }

    [Fact]
    public void The_built_sliders_span_the_dogs_collars_floors_and_levels()
    {
        Build();
        var sliders = new List<UiSlider>();
        Menu.GameObject.GetComponentsInChildren(sliders, includeInactive: true);
        // The order is that of the child search: dogs, collars, floors, levels, marketing levels.
        // Building the sliders in another order fails this check even if each range is right.
        Assert.Equal(
            [(0f, 17f), (0f, 10f), (0f, 2f), (0f, CheatMenu.LevelSliderMax), (0f, CheatMenu.MarketingLevelSliderMax)],
            sliders.Select(s => (s.MinValue, s.MaxValue)));
        Assert.All(sliders, s => Assert.True(s.WholeNumbers));
    }

    [Fact]
    public void The_gameplay_interface_toggle_says_its_new_value()
    {
        Build();
        Menu.CheatUpdateGameplayGUI();
        Assert.Equal("SHOW GAMEPLAY GUI: False", Menus.debugText!.Text);
        Assert.False(Menu.cheatShowGameplayGUI);
        Menu.CheatUpdateGameplayGUI();
        Assert.Equal("SHOW GAMEPLAY GUI: True", Menus.debugText.Text);
        // The message clears itself, and 2.1 s after the last toggle it must be gone.
        TickSeconds(2.1f);
        Assert.Equal("", Menus.debugText.Text);
    }

    [Fact]
    public void The_advert_tests_are_placeholders_that_say_so()
    {
        Build();
        // The banner flag flips with each call although no advert is set up, while the
        // interstitial and rewarded flags stay false after theirs.
        Menu.ShowAdBanner();
        Assert.True(Menu.bannerVisible);
        Menu.ShowAdBanner();
        Assert.False(Menu.bannerVisible);
        Menu.ShowAdInterstitial();
        Menu.ShowAdRewarded();
        Assert.Equal(["Not set up", "Not set up", "Not set up"], new[] { Menu.bannerStatus!.Text, Menu.interstitialStatus!.Text, Menu.rewardedStatus!.Text });
        Assert.False(Menu.showInterstitial || Menu.showRewarded);
    }

    [Fact]
    public void Restart_reloads_the_scene_and_closes_the_menu()
    {
        Build(platform: PlatformKind.OsxEditor);
        int loads = 0;
        // Subscribed after Build, so the load of "Main" done there is not counted and exactly one
        // reload is expected.
        World.Scenes.SceneLoaded += s => loads += s.Name == "Main" ? 1 : 0;
        Menu.CheatUnlockButtonPressed(0);
        Menu.CheatRestart();
        Tick();
        Assert.Equal(1, loads);
        Assert.Equal("unlock", OpenPanel());
    }

    [Fact]
    public void The_menu_is_there_only_in_the_home_scene()
    {
        Build();
        // The same canvas object is checked throughout, which works because its host outlives the
        // scene loads; it is hidden and shown again, not rebuilt.
        var canvas = Menu.GameObject.GetComponentInChildren<Canvas>(includeInactive: true)!;
        Assert.True(canvas.GameObject.ActiveInHierarchy);
        World.Scenes.LoadScene("Level_0");
        Tick();
        Assert.False(canvas.GameObject.ActiveInHierarchy);
        World.Scenes.LoadScene("Main");
        Tick();
        Assert.True(canvas.GameObject.ActiveInHierarchy);
    }
}
