/*
 * Drives a GameController through play, scene loads, saving, coins, render scale and haptics in a
 * simulated world, and checks flags, events, panels and log lines. A typical test prepares
 * GameData, calls BuildController to load the boot scene and then the wanted scene, acts on the
 * controller, and advances the clock with Tick or TickSeconds. Delays and scene loads take effect
 * only as frames pass, so the calls before a tick and the checks after it must stay in that order.
 * GameData and GameController.instance are static, so the tests set the values they depend on
 * themselves. Load counters are hooked up after BuildController, which keeps its own scene loads
 * out of the count.
 */
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Flow;

public sealed class GameControllerTests : FlowTest
{
    /// <summary>
    /// Once a play is over, further endings are ignored: in "scoc" the first c fires C and gains a
    /// level, and the o and c after it do nothing. A restart reopens the play, so "scrc" gains two
    /// levels, from 4 to 6. A restart counts only when the play has started and is over, which is
    /// why "r" and "sr" fire no R. A debug restart marks the play as over without firing an event,
    /// so "sdoc" leaves just S.
    /// </summary>
    [Theory]
    // steps: s start, o game over, c complete, d debug restart, r restart
    [InlineData("s", true, false, "S", 0)]
    [InlineData("so", true, true, "S,O", 0)]
    [InlineData("sc", true, true, "S,C", 1)]
    [InlineData("sd", true, true, "S", 0)]
    [InlineData("sor", true, false, "S,O,R", 0)]
    [InlineData("scr", true, false, "S,C,R", 1)]
    [InlineData("ss", true, false, "S", 0)]
    [InlineData("r", false, false, "", 0)]
    [InlineData("sr", true, false, "S", 0)]
    [InlineData("o", false, true, "O", 0)]
    [InlineData("os", true, false, "O,S", 0)]
    [InlineData("oc", false, true, "O", 0)]
    [InlineData("scoc", true, true, "S,C", 1)]
    [InlineData("sccc", true, true, "S,C", 1)]
    [InlineData("scrc", true, true, "S,C,R,C", 2)]
    [InlineData("sdoc", true, true, "S", 0)]
    public void Play_flags_and_events_follow_the_table(string steps, bool started, bool over, string events, int levelsGained)
    {
        // The level is set after the save is loaded, so the gains are counted from 4.
        LoadNewSave();
        GameData.level = 4;
        BuildController("Level_0", 0);
        var fired = RecordEvents();
        // No frame is ticked between the steps, so none of the delays (1, 5 and 99 seconds) runs
        // out. The flags and events seen here are the immediate effects of the calls, before a
        // panel is shown or a scene is reloaded.
        foreach (var step in steps)
        {
            switch (step)
            {
                case 's': Controller.StartGame(); break;
                case 'o': Controller.CallGameOver(1f); break;
                case 'c': Controller.CallGameComplete(5f); break;
                case 'd': Controller.DebugRestart("debug stop", 99f); break;
                case 'r': Controller.RestartGame(); break;
            }
        }
        Assert.Equal((started, over), (Controller.gameStarted, Controller.gameOver));
        Assert.Equal(events, string.Join(",", fired));
        Assert.Equal(4 + levelsGained, GameData.level);
    }

    /// <summary>
    /// Pins the names under which the delayed calls are scheduled, since IsInvoking and
    /// CancelInvoke find them by string. Renaming one of these methods in the controller breaks
    /// this table as well as any caller that cancels by name.
    /// </summary>
    [Theory]
    [InlineData("o", "GameOverFunction")]
    [InlineData("c", "GameComplete")]
    [InlineData("d", "ResetGame")]
    [InlineData("m", "DeactivateDebugMessage")]
    public void Each_delay_is_a_delayed_call_by_its_own_name(string step, string name)
    {
        LoadNewSave();
        BuildController("Level_0", 0);
        Controller.StartGame();
        switch (step)
        {
            case "o": Controller.CallGameOver(1f); break;
            case "c": Controller.CallGameComplete(1f); break;
            case "d": Controller.DebugRestart("stop", 1f); break;
            case "m": Controller.ActivateDebugMessage("hi", 1f); break;
        }
        Assert.True(Controller.IsInvoking(name));
        Controller.CancelInvoke(name);
        // Without a name the query covers all pending calls, so this also proves that the step had
        // scheduled nothing besides the named call.
        Assert.False(Controller.IsInvoking());
    }

    /// <summary>
    /// The controller survives scene loads and so already exists in "Init", where there is nothing
    /// to play. StartGame must then leave the flag alone and fire no event.
    /// </summary>
    [Fact]
    public void StartGame_is_ignored_in_the_boot_scene()
    {
        BuildController("Init");
        var fired = RecordEvents();
        Controller.StartGame();
        Assert.False(Controller.gameStarted);
        Assert.Empty(fired);
    }

    /// <summary>
    /// Pins the order inside CallGameComplete: raise the level, write the save, then fire the
    /// event. A subscriber that reads the level or the file therefore sees the new value. The panel
    /// comes last, after the delay passed in.
    /// </summary>
    [Fact]
    public void Completion_advances_and_saves_the_level_before_subscribers_hear_of_it_then_shows_its_panel()
    {
        LoadNewSave();
        GameData.level = 3;
        BuildController("Level_3", 3);
        // With the old file gone, whatever the subscriber reads must have been written by the
        // completion itself. If no save is there, the subscriber records -1 and the comparison
        // fails.
        File.Delete(SavePath);
        var seen = new List<string>();
        Controller.onGameComplete += () =>
        {
            int savedLevel = SaveFileReader.TryRead(SavePath, out var saved, out _) ? saved.level : -1;
            seen.Add($"level {GameData.level}, saved {savedLevel}");
        };
        Controller.StartGame();
        Assert.Equal("menuGameplay", VisiblePanels());

        Controller.CallGameComplete(5f);

        Assert.Equal(["level 4, saved 4"], seen);
        // The two spans straddle the 5 second delay: 294 frames reach 4.9 s with the gameplay
        // panel still up, and 12 more reach 5.1 s. The margin keeps float rounding in the frame
        // sums from deciding the result.
        TickSeconds(4.9f);
        Assert.Equal("menuGameplay", VisiblePanels());
        TickSeconds(0.2f);
        Assert.Equal("menuGameComplete", VisiblePanels());
    }

    /// <summary>
    /// Three seconds at time scale 0 do not use up any of the 1 second delay, so the gameplay panel
    /// stays. After time resumes the full delay still has to pass, and 1.05 s covers it.
    /// </summary>
    [Fact]
    public void Game_over_shows_its_panel_after_the_delay_in_game_time()
    {
        BuildController("Level_0", 0);
        Controller.StartGame();
        Controller.CallGameOver(1f);
        World.Time.TimeScale = 0f;
        TickSeconds(3f);
        Assert.Equal("menuGameplay", VisiblePanels());
        World.Time.TimeScale = 1f;
        TickSeconds(1.05f);
        Assert.Equal("menuGameOver", VisiblePanels());
    }

    /// <summary>
    /// The save and the error line come at once, while the reload waits 2 seconds of game time.
    /// Deleting the file first shows that the call itself writes it. The load count is still 0 at
    /// 1.9 s and is 1 at 2.1 s, and the reload then clears both flags.
    /// </summary>
    [Fact]
    public void Debug_restart_saves_logs_and_reloads_the_scene_later()
    {
        LoadNewSave();
        BuildController("Level_0", 0);
        int loads = 0;
        World.Scenes.SceneLoaded += _ => loads++;
        Controller.StartGame();
        File.Delete(SavePath);

        Controller.DebugRestart("Dog fell off the street", 2f);

        Assert.True(File.Exists(SavePath));
        Assert.True(LogLines.Contains(LogLevel.Error, "Dog fell off the street"));
        TickSeconds(1.9f);
        Assert.Equal(0, loads);
        TickSeconds(0.2f);
        Assert.Equal(1, loads);
        Assert.Equal("Level_0", World.Scenes.ActiveSceneName);
        Assert.Equal((false, false), (Controller.gameStarted, Controller.gameOver));
    }

    /// <summary>
    /// The controller outlives its scene, so a load has to wipe what the last play left behind:
    /// flags, frozen time, delayed calls, tutorial panel and debug text.
    /// </summary>
    [Fact]
    public void Every_scene_load_clears_the_play_and_its_pending_calls()
    {
        BuildController("Level_0", 0);
        Controller.StartGame();
        Controller.CallGameOver(1f);
        Controller.ActivateDebugMessage("hello", 10f);
        Controller.ShowTutorialPee();

        World.Scenes.LoadScene("Main");
        Tick();

        Assert.Equal((false, false), (Controller.gameStarted, Controller.gameOver));
        Assert.Equal(1f, World.Time.TimeScale);
        Assert.False(Controller.IsInvoking());
        Assert.Equal("menuMain", VisiblePanels());
        Assert.Equal("", Menus.debugText!.Text);
        // Two seconds outlast the 1 second game over delay. Had that call survived the load, the
        // game over panel would now replace the main menu.
        TickSeconds(2f);
        Assert.Equal("menuMain", VisiblePanels());
    }

    /// <summary>
    /// Loading "Init" is the exception to the clearing of a play: pending calls are dropped and
    /// time runs again, but the flags and panels stay as they were, here started and over with the
    /// gameplay panel up.
    /// </summary>
    [Fact]
    public void Loading_the_boot_scene_only_cancels_and_unfreezes()
    {
        BuildController("Level_0", 0);
        // Reloading "Init" runs MakeController again, which overwrites the Controller and Menus
        // fields with the second set. The first controller and its panel are kept in locals so
        // that the checks look at the survivor.
        var live = Controller;
        var panels = Menus.menuGameplay!;
        Controller.StartGame();
        Controller.CallGameOver(1f);
        World.Time.TimeScale = 0f;

        World.Scenes.LoadScene("Init");
        Tick();

        // the boot scene brings a second controller, which removes itself
        Controller = live;
        Assert.Same(live, GameController.instance);
        Assert.True(panels.ActiveSelf);
        Assert.Equal((true, true), (Controller.gameStarted, Controller.gameOver));
        Assert.Equal(1f, World.Time.TimeScale);
        Assert.False(Controller.IsInvoking());
    }

    /// <summary>
    /// R acts like a scene reload on demand. The frame that handles the key skips the render scale
    /// measurement, so qualityCheck must not move until the frame after it.
    /// </summary>
    [Fact]
    public void The_R_key_resets_the_play_and_reloads_the_active_scene()
    {
        BuildController("Level_0", 0);
        int loads = 0;
        World.Scenes.SceneLoaded += s => loads++;
        Controller.StartGame();
        int measured = Controller.qualityCheck;
        World.Input.PressKey(Key.R);
        Tick();
        Assert.Equal(1, loads);
        Assert.Equal("Level_0", World.Scenes.ActiveSceneName);
        Assert.False(Controller.gameStarted);
        // the frame of the reset measures nothing
        Assert.Equal(measured, Controller.qualityCheck);
        Tick();
        // The counter wraps to 0 when a window is full, hence the modulo: with a window of 5, a
        // count of 4 is followed by 0 and not by 5.
        Assert.Equal((measured + 1) % Controller.maxQualityCheck, Controller.qualityCheck);
    }

    /// <summary>
    /// The reset key must yield to text input, or typing a password containing an R would throw the
    /// play away. Focus is gained as a player would gain it, with a press and a release in separate
    /// frames at a point inside the stretched field.
    /// </summary>
    [Fact]
    public void An_R_typed_into_a_text_field_does_not_reset_the_play()
    {
        BuildController("Level_0", 0);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var field = new GameObject("Password", canvas.Transform).AddComponent<UiTextField>();
        field.Stretch();
        Controller.StartGame();
        World.Input.SetPointer(true, new System.Numerics.Vector2(540, 960));
        Tick();
        World.Input.SetPointer(false, new System.Numerics.Vector2(540, 960));
        Tick();
        Assert.Same(field, World.Ui.FocusedField);
        int loads = 0;
        World.Scenes.SceneLoaded += _ => loads++;

        World.Input.PressKey(Key.R);
        Tick();

        Assert.Equal(0, loads);
        Assert.True(Controller.gameStarted);
        // once the field is gone the key resets again
        field.GameObject.SetActive(false);
        World.Input.PressKey(Key.R);
        Tick();
        Assert.Equal(1, loads);
    }

    /// <summary>
    /// GameController.instance must keep pointing at the first controller, with the newcomer
    /// destroying its whole GameObject. Both share the same menu manager, so the scene load at the
    /// end checks that the panels still follow the survivor.
    /// </summary>
    [Fact]
    public void A_second_controller_removes_itself()
    {
        BuildController("Main");
        var second = new GameObject("Second");
        second.AddComponent(new GameController { menuComp = Menus });
        Tick();
        Assert.True(second.IsDestroyed);
        Assert.Same(Controller, GameController.instance);
        World.Scenes.LoadScene("Main");
        Tick();
        Assert.Equal("menuMain", VisiblePanels());
    }

    /// <summary>
    /// BuildController ticks one frame and 59 more follow, so 60 frames add one second to the 10
    /// already played. The file is deleted before quitting, which means the value read back was
    /// written by the quit.
    /// </summary>
    [Fact]
    public void Quitting_adds_real_play_time_and_saves()
    {
        LoadNewSave();
        GameData.playTime = 10f;
        BuildController("Main");
        Tick(59);
        File.Delete(SavePath);
        World.Quit();
        Assert.True(SaveFileReader.TryRead(SavePath, out var saved, out _));
        Assert.Equal(11f, GameData.playTime, 3);
        Assert.Equal(11f, saved.playTime, 3);
    }

    /// <summary>
    /// Quitting in the boot scene with init set to true must write nothing: the bytes on disk are
    /// compared before and after. The 30 frames in between would add half a second if play time
    /// were counted, yet it stays 0.
    /// </summary>
    [Fact]
    public void Quitting_before_the_save_was_loaded_leaves_the_file_alone()
    {
        LoadNewSave();
        var saved = File.ReadAllBytes(SavePath);
        BuildController("Init");
        GameData.init = true;
        GameData.coins = 0;
        GameData.saveFilePath = SavePath;
        Tick(30);
        World.Quit();
        Assert.Equal(saved, File.ReadAllBytes(SavePath));
        Assert.Equal(0f, GameData.playTime);
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Rules for changing the subscriber list during a firing: a removed subscriber that has not
    /// been reached is skipped, and an added one waits for the next firing. A plain C# delegate
    /// would differ, since it invokes the list as it stood at the start and would still call b.
    /// </summary>
    [Fact]
    public void Events_accept_subscribers_that_come_and_go_while_an_event_fires()
    {
        BuildController("Level_0", 0);
        var calls = new List<string>();
        GameController.Callback? b = null, c = null, self = null;
        b = () => calls.Add("b");
        c = () => calls.Add("c");
        self = () =>
        {
            calls.Add("self");
            Controller.onStart -= self!;
        };
        Controller.onStart += () =>
        {
            calls.Add("a");
            Controller.onStart -= b;
            Controller.onStart += c;
        };
        Controller.onStart += self;
        Controller.onStart += b;

        // The first firing calls a, which removes b and adds c, and then self, which removes
        // itself. The second firing finds a and one c, calls both, and adds another c for the
        // third.
        Controller.onStart.Invoke();
        Controller.onStart.Invoke();

        Assert.Equal(["a", "self", "a", "c"], calls);
        // the second firing added another c; the first firing's c was called by the second
        calls.Clear();
        Controller.onStart.Invoke();
        Assert.Equal(["a", "c", "c"], calls);
    }

    [Fact]
    public void A_failing_subscriber_is_logged_and_the_rest_still_hear_the_event()
    {
        BuildController("Level_0", 0);
        // Callback exceptions must be logged here and not thrown on to the test, or the second
        // subscriber would never be reached.
        World.ThrowOnCallbackException = false;
        var calls = new List<string>();
        Controller.onGameOver += () => throw new InvalidOperationException("boom");
        Controller.onGameOver += () => calls.Add("second");
        Controller.StartGame();
        Controller.CallGameOver(1f);
        Assert.Equal(["second"], calls);
        Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }

    [Fact]
    public void A_level_that_exists_is_loaded_by_its_number()
    {
        GameData.level = 3;
        BuildController("Main", 0, 1, 2, 3);
        Controller.LoadNextLevel();
        Tick();
        Assert.Equal("Level_3", World.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Scene names are built from the number, so -2 would ask for a level that does not exist. The
    /// correction is written back to GameData and is not just applied to the name.
    /// </summary>
    [Fact]
    public void A_negative_level_becomes_zero_before_the_load()
    {
        GameData.level = -2;
        BuildController("Main", 0);
        Controller.LoadNextLevel();
        Tick();
        Assert.Equal(0, GameData.level);
        Assert.Equal("Level_0", World.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Level 12 lies past the registered 0 to 9, so a substitute is chosen. It must differ from the
    /// active scene, and LoadNextLevel must load the same one that LoadRandomLevel reported.
    /// </summary>
    [Theory]
    [InlineData("Main")]
    [InlineData("Level_0")]
    [InlineData("Level_5")]
    [InlineData("Level_9")]
    public void A_level_past_the_last_gets_the_same_substitute_every_time_never_the_active_scene(string active)
    {
        GameData.level = 12;
        BuildController(active, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9);
        string first = Controller.LoadRandomLevel();
        // Reseeding between the two calls shows that the answer does not hang on the current state
        // of the world's random generator. A fresh draw at each call could name different levels.
        World.Random.Seed(999);
        Assert.Equal(first, Controller.LoadRandomLevel());
        Assert.NotEqual(active, first);
        Assert.StartsWith("Level_", first);

        Controller.LoadNextLevel();
        Tick();
        Assert.Equal(first, World.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// From "Init" with no levels the fallback is "Main". From "Main" itself nothing is loaded,
    /// since a reload would lead back to the same place. When the active Level_4 is the one level
    /// there is, no other can replace it, so it is reloaded and NoLevelToWalk stays false.
    /// </summary>
    [Theory]
    [InlineData("Init", new int[0], "Main", 1, true)]
    // no level at all: home is not reloaded (a reload only brings WALK back) and says why instead
    [InlineData("Main", new int[0], "Main", 0, true)]
    [InlineData("Level_4", new[] { 4 }, "Level_4", 1, false)]
    public void Without_a_loadable_level_the_error_is_logged_and_a_fallback_scene_loads(string active, int[] levels, string loaded,
        int expectedLoads, bool noLevel)
    {
        GameData.level = 12;
        BuildController(active, levels);
        int loads = 0;
        World.Scenes.SceneLoaded += _ => loads++;

        Controller.LoadNextLevel();
        Tick();

        Assert.Equal(1, LogLines.Count(LogLevel.Error, "New level not found"));
        Assert.Equal(expectedLoads, loads);
        Assert.Equal(loaded, World.Scenes.ActiveSceneName);
        Assert.Equal(noLevel, Controller.NoLevelToWalk);
    }

    /// <summary>
    /// The sum is held between 0 and int.MaxValue: 2 - 3 gives 0, and int.MaxValue - 2 + 5 stops at
    /// the maximum, where plain int addition would wrap to a negative number. The text has no group
    /// separators, so 1234 shows as "1234".
    /// </summary>
    [Theory]
    [InlineData(2, -3, 0, "0")]
    [InlineData(5, 10, 15, "15")]
    [InlineData(1234, 0, 1234, "1234")]
    [InlineData(0, 0, 0, "0")]
    [InlineData(int.MaxValue - 2, 5, int.MaxValue, "2147483647")]
    [InlineData(-40, 5, 0, "0")]
    public void Coins_never_drop_below_zero_and_show_as_plain_digits(int start, int change, int total, string shown)
    {
        BuildController("Main");
        GameData.coins = start;
        Controller.UpdateCoins(change);
        Assert.Equal(total, GameData.coins);
        Assert.Equal(shown, Menus.coinsText!.Text);
    }

    /// <summary>
    /// The second message arrives at 1 s with a 2 s timer and must last until 3 s. At 2.5 s the
    /// first timer would already have run out and blanked it, so replacing a message has to replace
    /// its timer too. By 3.05 s the text is gone.
    /// </summary>
    [Fact]
    public void A_replaced_debug_message_keeps_the_later_timer()
    {
        BuildController("Main");
        Controller.ActivateDebugMessage("first", 2f);
        TickSeconds(1f);
        Controller.ActivateDebugMessage("second", 2f);
        TickSeconds(1.5f);
        Assert.Equal("second", Menus.debugText!.Text);
        TickSeconds(0.55f);
        Assert.Equal("", Menus.debugText.Text);
    }

    /// <summary>
    /// The new scale is the old one times fps / 60, held between 0.5 and 1. So 45 fps at 0.8 gives
    /// 0.6, 90 fps at 0.8 gives 1.2 and is cut to 1, and 15 fps at 1.0 gives 0.25 and is raised to
    /// 0.5. The row with time scale 0 shows that real frame time is measured, so a frozen game
    /// still adapts.
    /// </summary>
    [Theory]
    [InlineData(30f, 1.0f, 0.5f, 1f)]
    [InlineData(45f, 0.8f, 0.6f, 1f)]
    [InlineData(90f, 0.8f, 1.0f, 1f)]
    [InlineData(15f, 1.0f, 0.5f, 1f)]
    [InlineData(30f, 1.0f, 0.5f, 0f)]
    public void The_render_scale_follows_the_measured_frame_rate_every_five_frames(float fps, float start, float expected, float timeScale)
    {
        BuildController("Main");
        World.RenderSettings.RenderScale = start;
        // BuildController has already ticked a frame, so the counter and the running average are
        // cleared to start a full window. Without this the decision would fall before the fifth
        // frame.
        Controller.qualityCheck = 0;
        Controller.averageFPS = 0f;
        World.Time.TimeScale = timeScale;

        Tick(4, 1f / fps);
        Assert.Equal(start, World.RenderSettings.RenderScale);
        Tick(1, 1f / fps);

        Assert.Equal(expected, World.RenderSettings.RenderScale, 3);
        Assert.Equal(0, Controller.qualityCheck);
        Assert.Same(World.RenderSettings, Controller.urp);
    }

    // A fake frame clock: each frame lasts frameMs (the cap's wait included) of which workMs went into the
    // step and the drawing. Uncapped frames are the ones whose work fills the whole frame.
    [Theory]
    [InlineData(16.7f, 5f, 1.0f, 1, 1.0f)]    // headroom under the 60 fps cap: stays at full resolution
    [InlineData(16.7f, 5f, 0.5f, 1, 1.0f)]    // ... and climbs back from half
    [InlineData(16.7f, 12f, 0.8f, 1, 1.0f)]   // 83 fps of capacity: the capped frame time alone would hold 0.8
    [InlineData(33f, 33f, 1.0f, 1, 0.505f)]   // the machine cannot keep the cap: about half resolution
    [InlineData(33f, 33f, 1.0f, 2, 1.0f)]     // ... but frames as slow at half as at full: back to full resolution
    [InlineData(33.333f, 33.333f, 1.0f, 1, 0.5f)]  // 30 fps at 1.0
    [InlineData(22.222f, 22.222f, 0.8f, 1, 0.6f)]  // 45 fps at 0.8
    [InlineData(11.111f, 11.111f, 0.8f, 1, 1.0f)]  // 90 fps at 0.8
    public void The_render_scale_follows_the_work_of_each_frame_not_the_wait_for_the_cap(float frameMs, float workMs, float start, int windows, float expected)
    {
        // Capacity is taken from the work time: 12 ms is 83 fps, and 0.8 * 83 / 60 exceeds 1, so
        // the scale becomes 1. With 33 ms of work, 30.3 / 60 gives 0.505. If the next window at
        // that scale is just as slow, the lowering has gained nothing and full resolution returns.
        BuildController("Main");
        World.RenderSettings.RenderScale = start;
        Controller.qualityCheck = 0;
        Controller.averageFPS = 0f;

        for (int i = 0; i < windows * Controller.maxQualityCheck; i++)
        {
            // The work is reported ahead of the tick, because the controller measures during the
            // tick and needs the figure for that frame.
            World.Time.ReportFrameWork(workMs / 1000f);
            Tick(1, frameMs / 1000f);
        }

        Assert.Equal(expected, World.RenderSettings.RenderScale, 3);
        Assert.Equal(0, Controller.qualityCheck);
    }

    /// <summary>
    /// Raising follows the same rule as lowering: 0.5 * 100 / 60 is 0.833, and one more window
    /// passes 1 and is cut there. The slow spell would ask for 20 / 60, a third, but the scale
    /// stops at its floor of 0.5.
    /// </summary>
    [Fact]
    public void A_capped_run_with_headroom_rises_to_full_resolution_and_a_slow_spell_lowers_it_again()
    {
        BuildController("Main");
        World.RenderSettings.RenderScale = 0.5f;
        Controller.qualityCheck = 0;
        Controller.averageFPS = 0f;
        void Frames(int n, float frameMs, float workMs)
        {
            for (int i = 0; i < n; i++)
            {
                World.Time.ReportFrameWork(workMs / 1000f);
                Tick(1, frameMs / 1000f);
            }
        }

        // 10 ms of work: 100 fps of capacity, 0.5 -> 0.833 -> 1.0 over two windows
        Frames(5, 16.7f, 10f);
        Assert.Equal(0.8333f, World.RenderSettings.RenderScale, 3);
        Frames(5, 16.7f, 10f);
        Assert.Equal(1f, World.RenderSettings.RenderScale);
        // a spell of 50 ms frames (20 fps) drops it, and headroom brings it back
        Frames(5, 50f, 50f);
        Assert.Equal(0.5f, World.RenderSettings.RenderScale, 3);
        Frames(10, 16.7f, 5f);
        Assert.Equal(1f, World.RenderSettings.RenderScale);
    }

    // A fake machine: a frame's work is fixed cost plus a cost per pixel (the scale squared), with a spike
    // frame every spikeEvery frames (0: none). Run for a few seconds of 60 fps frames; the share of windows
    // at full resolution and the scale the run ends at tell whether lowering was tried only where it pays.
    [Theory]
    // a GPU-like machine that cannot hold 60 at full resolution: it settles low and stays there
    [InlineData(6f, 20f, 0, 0.0f, 0.05f, 0.5f, 0.8f)]
    // software GL: the lower scale is no cheaper; a lowering is undone at once and retried ever more rarely
    [InlineData(20f, 0f, 0, 0.9f, 1.0f, 1f, 1f)]
    // ... or slightly dearer (the blit): the same
    [InlineData(22f, -2f, 0, 0.9f, 1.0f, 1f, 1f)]
    // headroom, with a 250 ms spike every 2 s: each spike lowers, the next windows climb straight back
    [InlineData(4f, 4f, 120, 0.9f, 1.0f, 1f, 1f)]
    // no headroom, no gain, spikes as well: still mostly at full resolution
    [InlineData(19f, 0f, 120, 0.9f, 1.0f, 1f, 1f)]
    // lower pays, spikes on top: it keeps the lower scale
    [InlineData(6f, 20f, 120, 0.0f, 0.1f, 0.5f, 0.85f)]
    public void The_render_scale_lowers_only_where_frames_get_cheaper_and_climbs_back(float fixedMs, float pixelMs,
        int spikeEvery, float minShareFull, float maxShareFull, float lowestEnd, float highestEnd)
    {
        // In the first row full resolution costs 26 ms, about 38 fps, so the rule asks for 0.64.
        // There a frame costs about 14 ms, a clear gain, so the lower scale is kept, and it
        // settles near 0.73 where the cost matches 60 fps. At a flat 20 ms the rule asks for 0.83,
        // the rate stays at 50 fps, and the scale goes back to 1.
        BuildController("Main");
        World.RenderSettings.RenderScale = 1f;
        Controller.qualityCheck = 0;
        Controller.averageFPS = 0f;
        int windows = 0, full = 0;
        const int frames = 60 * 20;
        for (int i = 1; i <= frames; i++)
        {
            // The cost is worked out from the scale in force before the tick, since the tick may
            // change it for the next frame.
            float s = World.RenderSettings.RenderScale;
            float workMs = spikeEvery > 0 && i % spikeEvery == 0 ? 250f : fixedMs + pixelMs * s * s;
            World.Time.ReportFrameWork(workMs / 1000f);
            Tick(1, MathF.Max(workMs, 16.7f) / 1000f);
            // A counter back at 0 after a tick marks the end of a window, the moment at which the
            // scale has just been decided. The 1200 frames make 240 windows of five.
            if (Controller.qualityCheck == 0)
            {
                windows++;
                if (World.RenderSettings.RenderScale >= 1f) full++;
            }
        }
        float share = full / (float)windows;
        float end = World.RenderSettings.RenderScale;
        Assert.True(share >= minShareFull && share <= maxShareFull, $"{share:P0} of windows at full resolution, ends at {end:0.00}");
        Assert.InRange(end, lowestEnd, highestEnd);
    }

    /// <summary>
    /// Exercises RenderScaleCheck without a world. A lowering is on trial for one window: if the
    /// rate does not rise by 10%, the scale returns to full and lowering is refused for HoldWindows
    /// windows. A second failure doubles that wait, and a success puts it back to FirstBackOff.
    /// </summary>
    [Fact]
    public void A_lowering_that_does_not_pay_is_retried_after_a_wait_that_doubles()
    {
        var check = new RenderScaleCheck();
        // one window at full resolution at 50 fps: the rule asks for 0.83
        float Window(float current, float rate, float proposed)
        {
            // One frame stands for a whole window here. It has to be added before Decide, which
            // judges the window by the rates collected so far.
            check.AddFrame(rate);
            return check.Decide(current, proposed);
        }
        Assert.Equal(0.83f, Window(1f, 50f, 0.83f));
        // 52 fps at 0.83 is not 10% better: back to full, and held there for the first wait
        Assert.Equal(1f, Window(0.83f, 52f, 0.72f));
        for (int i = 0; i < RenderScaleCheck.FirstBackOff; i++) Assert.Equal(1f, Window(1f, 50f, 0.83f));
        Assert.Equal(0.83f, Window(1f, 50f, 0.83f));
        Assert.Equal(1f, Window(0.83f, 50f, 0.7f));
        Assert.Equal(RenderScaleCheck.FirstBackOff * 2, check.HoldWindows);
        // a lowering that pays resets the wait
        for (int i = 0; i < RenderScaleCheck.FirstBackOff * 2; i++) Window(1f, 50f, 0.83f);
        Assert.Equal(0.83f, Window(1f, 50f, 0.83f));
        // 70 fps against the 50 before the lowering is well over the 55 needed, so the trial
        // succeeds and the proposed 0.9 is taken as it is.
        Assert.Equal(0.9f, Window(0.83f, 70f, 0.9f));
        Assert.Equal(0.83f, Window(1f, 50f, 0.83f));
        Assert.Equal(1f, Window(0.83f, 50f, 0.7f));
        Assert.Equal(RenderScaleCheck.FirstBackOff, check.HoldWindows);
    }

    /// <summary>
    /// The mean rate is (30 + 30 + 60 + 60 + 60) / 5 = 48, and 48 / 60 gives 0.8; averaging frame
    /// times would give about 0.71. The frame of zero length has no rate, so it must neither be
    /// counted nor divided by, and the counter stays at 2.
    /// </summary>
    [Fact]
    public void The_render_scale_window_averages_frame_rates_not_frame_times_and_skips_empty_frames()
    {
        BuildController("Main");
        World.RenderSettings.RenderScale = 1f;
        Controller.qualityCheck = 0;
        Controller.averageFPS = 0f;

        // 30, 30, 60, 60, 60 frames per second: a mean rate of 48 (a mean frame time would give 42.9)
        Tick(2, 1f / 30f);
        Tick(1, 0f);
        Assert.Equal(2, Controller.qualityCheck);
        Tick(2, 1f / 60f);
        Assert.Equal(1f, World.RenderSettings.RenderScale);
        Tick(1, 1f / 60f);

        Assert.Equal(0.8f, World.RenderSettings.RenderScale, 3);
        Assert.Equal((0, 0f), (Controller.qualityCheck, Controller.averageFPS));
    }

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "pop,peek,nope")]
    public void Vibrations_play_only_while_the_player_allows_them(bool allowed, string played)
    {
        var haptics = new RecordingHaptics();
        // The recorder goes in before the controller is built, because the haptics are initialised
        // during the build. That happens even when the player has vibrations off, so they can be
        // allowed later without a restart.
        World.Sdk.Haptics = haptics;
        BuildController("Main");
        GameData.vibrationsActive = allowed;
        Controller.VibratePop();
        Controller.VibratePeek();
        Controller.VibrateNope();
        Assert.Equal(played, string.Join(",", haptics.Played));
        Assert.True(haptics.Initialized);
    }

    /// <summary>
    /// While a tutorial is up it replaces the gameplay panel and stops game time, which also holds
    /// back delayed calls. Hiding it must undo both, or the play would stay frozen.
    /// </summary>
    [Fact]
    public void Tutorials_freeze_time_until_hidden()
    {
        BuildController("Level_0", 0);
        Controller.StartGame();
        Controller.ShowTutorialPoo();
        Assert.Equal(0f, World.Time.TimeScale);
        Assert.Equal("tutorialPoo", VisiblePanels());
        Controller.HideTutorial();
        Assert.Equal(1f, World.Time.TimeScale);
        Assert.Equal("menuGameplay", VisiblePanels());
    }

    /// <summary>
    /// The prefab's build callback counts the copies made, and the copy is then looked up by the
    /// template's name. Single fails if there is none or more than one, and the position and
    /// rotation must be the given point and no turn.
    /// </summary>
    [Fact]
    public void Confetti_is_a_copy_of_the_template_at_the_given_place()
    {
        BuildController("Level_0", 0);
        int built = 0;
        Controller.fxConfetti = new Prefab("FX", _ => built++);
        Controller.CreateConfettiFX(new System.Numerics.Vector3(1, 2, 3));
        Assert.Equal(1, built);
        var copy = World.Objects.Single(o => o.Name == "FX");
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal(System.Numerics.Quaternion.Identity, copy.Transform.Rotation);
        Assert.Same(Cheats, Controller.GetCheatController());
    }

    /// <summary>
    /// Keeps the vibrations in call order so that a test can compare them as one string. Cancel
    /// leaves no trace, so a check on Played cannot tell whether it was called.
    /// </summary>
    private sealed class RecordingHaptics : IHaptics
    {
        public readonly List<string> Played = new();
        public bool Initialized;
        public void Init() => Initialized = true;
        public void Pop() => Played.Add("pop");
        public void Peek() => Played.Add("peek");
        public void Nope() => Played.Add("nope");
        public void Cancel() { }
    }
}
