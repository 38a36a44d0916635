/*
 * These tests drive the screens of a level from the start press to the result or claim screen and
 * check the unlocking of epic dogs along the way. LevelScreensTest boots a game controller and an
 * advert manager that outlive scene changes, and registers a bare level that is built anew on
 * every load. EnterLevel loads that level and CompleteLevel plays it through, so a test can call
 * it repeatedly to follow the progression. The progression lives in the static GameData, so tests
 * set its fields before completing a level; Saved compares memory with the file.
 */
using System.Numerics;
using Quillmere.Content.LevelUi;
using Quillmere.Engine;
using Quillmere.Game.Tests.Services;

namespace Quillmere.Game.Tests.LevelUi;

/// <summary>A bare level (a dog, a finish 100 units ahead, the level's screens) with a live game controller.</summary>
public abstract class LevelScreensTest : ServiceTest
{
    /// <summary>
    /// The fake does nothing by itself: a test decides whether an advert is ready and raises its
    /// reward, hidden or failed events by hand.
    /// </summary>
    protected readonly FakeAdSdk Ads = new();
    /// <summary>
    /// Level_0's builder fills this and Level, so both are null before the first EnterLevel and
    /// refer to new objects after each later load.
    /// </summary>
    protected GameObject DogObject = null!;
    protected DogWalkingLevelController Level = null!;

    protected LevelScreensTest()
    {
        // The fake has to be in place before the boot scene creates the advert manager, and the
        // save is loaded before the controller starts.
        World.Sdk.Ads = Ads;
        GameData.saveFilePath = GameData.SaveFilePathFor(World.Platform);
        GameData.LoadGameData();
        World.Scenes.Register("Boot", _ =>
        {
            var keep = new GameObject("Survivors");
            // The controller and the advert manager must survive the change to a level and back
            // home, as every test relies on the same instance throughout.
            GameObject.DontDestroyOnLoad(keep);
            keep.AddComponent<GameController>();
            keep.AddComponent<AdManager>();
        });
        World.Scenes.Register("Main", _ => { });
        World.Scenes.Register("Level_0", _ =>
        {
            var root = new GameObject("Level");
            DogObject = new GameObject("Dog", root.Transform) { Tag = Tags.Dog };
            // With the dog at z 0 this makes the level's distance 100, so the dog's z is also its
            // progress in percent.
            new GameObject("Finish", root.Transform) { Tag = Tags.Finish }.Transform.Position = new Vector3(0, 0, 100);
            Level = LevelScreens.Build(root);
        });
        World.Scenes.LoadSceneImmediately("Boot");
        Ads.RaiseInitialized();
        Tick();
    }

    protected static GameController Controller => GameController.instance!;

    /// <summary>
    /// The frame after loading lets the components of the new scene start before a test reads them.
    /// </summary>
    protected void EnterLevel()
    {
        World.Scenes.LoadSceneImmediately("Level_0");
        Tick();
    }

    /// <summary>Plays the level from its start screen to the finish and waits for its result or claim screen.</summary>
    protected void CompleteLevel()
    {
        // The level is loaded again even if the test is already in one, which also makes the
        // method fit for a loop over several levels. Progression values must be set before the
        // call.
        EnterLevel();
        World.Input.SetPointer(true, new Vector2(540, 600));
        Tick();
        World.Input.SetPointer(false, new Vector2(540, 600));
        Assert.True(Controller.gameStarted);
        DogObject.Transform.Position = new Vector3(0, 0, 100);
        Controller.CallGameComplete(5f);
        // The result comes four seconds after the finish, which is 240 frames; two more cover the
        // rounding.
        Tick(4 * 60 + 2);
    }

    /// <summary>
    /// A panel below a hidden parent counts as not shown, and so does a missing one.
    /// </summary>
    protected bool Shown(GameObject? panel) => panel != null && panel.ActiveInHierarchy;

    /// <summary>The progression as the save file holds it now, read afresh; memory is put back afterwards.</summary>
    protected (int Offer, int Counter, bool[] Epic) Saved()
    {
        // The array is cloned so that the kept copy does not depend on whether loading refills the
        // same array. Just these four fields are put back; anything else the load changes stays
        // changed.
        var memory = (GameData.currentProgressionUnlock, GameData.progressionNumberOfLevelsUntilNextUnlock,
            (bool[])GameData.dogsEpic.Clone(), GameData.level);
        GameData.LoadGameData();
        var onDisk = (GameData.currentProgressionUnlock, GameData.progressionNumberOfLevelsUntilNextUnlock,
            (bool[])GameData.dogsEpic.Clone());
        (GameData.currentProgressionUnlock, GameData.progressionNumberOfLevelsUntilNextUnlock, GameData.dogsEpic,
            GameData.level) = memory;
        return onDisk;
    }
}

/// <summary>
/// Each test begins in the boot scene with the advert service initialized, and enters the level
/// itself once its GameData values are set.
/// </summary>
public sealed class LevelScreensTests : LevelScreensTest
{
    [Fact]
    public void The_start_screen_shows_the_level_and_a_press_starts_and_reports_the_play()
    {
        // Levels are counted from zero in GameData and from one on screen and in the reports, so 3
        // gives "LEVEL 4" and "Start 4".
        GameData.level = 3;
        EnterLevel();

        Assert.True(Shown(Level.menuMain));
        Assert.Equal("LEVEL 4", Level.currentLevel!.Text);
        Assert.Equal(0f, Level.levelProgress!.FillAmount);
        Assert.Equal(100f, Level.levelDistance);

        World.Input.SetPointer(true, new Vector2(540, 900));
        Tick();

        Assert.True(Controller.gameStarted);
        Assert.True(Shown(Level.menuGameplay));
        Assert.False(Shown(Level.menuMain));
        Assert.Equal(["progression Start 4"], Analytics.Events);
    }

    /// <summary>
    /// Pausing is tried both on the start screen and during the walk, because a press means
    /// something different in each: it starts the game or moves the dog.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_in_a_level_pauses_until_resume_and_home_leaves_for_the_home(bool walking)
    {
        EnterLevel();
        var pause = World.Objects.Single(o => o.Name == "LevelPause").GetComponent<LevelPause>()!;
        if (walking)
        {
            World.Input.SetPointer(true, new Vector2(540, 600));
            Tick(10);
        }
        var dogAt = DogObject.Transform.Position;

        World.Input.PressKey(Key.Escape);
        Tick();
        Assert.True(pause.Paused);
        Assert.Equal(0f, Time.TimeScale);
        // frozen: held or pressed, nothing walks or starts
        World.Input.SetPointer(true, new Vector2(540, 300));
        Tick(30);
        Assert.Equal(dogAt, DogObject.Transform.Position);
        // On the start screen a press during the pause must not start the game, so the flag still
        // has the value it had before Escape.
        Assert.Equal(walking, Controller.gameStarted);

        // Escape again is the RESUME button
        World.Input.SetPointer(false);
        // The finger is lifted before the game resumes, so that no held press is left over for the
        // start screen to take.
        World.Input.PressKey(Key.Escape);
        Tick();
        Assert.False(pause.Paused);
        Assert.Equal(1f, Time.TimeScale);

        // Home is chosen while paused. The time scale is global and would follow the player into
        // the next scene, so leaving has to set it back to 1.
        World.Input.PressKey(Key.Escape);
        Tick();
        World.Ui.FindButton(LevelScreens.HomeLabel)!.Click();
        Tick(2);
        Assert.Equal(("Main", 1f), (World.Scenes.ActiveSceneName, Time.TimeScale));
    }

    [Fact]
    public void A_press_reports_the_start_before_the_game_starts()
    {
        EnterLevel();
        var order = new List<string>();
        // The callback notes which reports exist at the moment it runs. Checking both after the
        // press could not tell which came first.
        GameController.Callback onStart = () => order.Add("onStart after " + string.Join(",", Analytics.Events));
        Controller.onStart.Add(onStart);

        Level.PressStart();

        Assert.Equal(["onStart after progression Start 1"], order);
    }

    [Fact]
    public void Game_over_only_logs_and_the_failed_continue_is_a_placeholder()
    {
        // Game over leaves the gameplay screen up, and continuing from a failure logs an error
        // without changing the scene.
        EnterLevel();
        Level.PressStart();
        Controller.CallGameOver(100f);
        Tick();

        Assert.Equal(1, LogLines.Count(LogLevel.Information, "Game over"));
        Assert.True(Shown(Level.menuGameplay));
        Assert.False(Shown(Level.menuGameOver));

        Level.LevelFailedContinue();
        Tick();
        Assert.Equal(1, LogLines.Count(LogLevel.Error, "Create code"));
        Assert.Equal("Level_0", World.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void The_marked_groups_follow_the_gameplay_interface_override_read_once_at_start(bool show, float alpha)
    {
        // The override is read when the level starts, so the cheat component has to be attached
        // before EnterLevel.
        var cheats = GameController.instance!.GameObject.AddComponent<CheatController>();
        Controller.cheatComp = cheats;
        SetShowGameplayGui(cheats, show);

        EnterLevel();
        Assert.Equal(2, Level.guiItemsToHideWithCheats.Count);
        Assert.All(Level.guiItemsToHideWithCheats, g => Assert.Equal(alpha, g.Alpha));

        // The override is flipped after the start, and the group must keep its first alpha, which
        // shows that the value is not read again.
        SetShowGameplayGui(cheats, !show);
        Level.PressStart();
        Tick();
        Assert.Equal(alpha, Level.guiItemsToHideWithCheats[1].Alpha);
    }

    /// <summary>
    /// The property has no public setter, so its non-public one is called by reflection.
    /// </summary>
    private static void SetShowGameplayGui(CheatController cheats, bool value) =>
        typeof(CheatController).GetProperty(nameof(CheatController.cheatShowGameplayGUI))!
            .GetSetMethod(nonPublic: true)!.Invoke(cheats, [value]);

    [Fact]
    public void The_start_and_claim_screens_keep_their_parts_apart_and_on_screen()
    {
        // Completing a level lowers this counter by one; from 1 it reaches 0, which brings the
        // claim screen instead of the result.
        GameData.progressionNumberOfLevelsUntilNextUnlock = 1;
        EnterLevel();
        AssertClear(Level.menuMain!, "LevelBadge", "Hint", "HoldPill");

        CompleteLevel();
        Assert.True(Shown(Level.menuClaimDog));
        AssertClear(Level.menuClaimDog!, "Title", "Subtitle", "PortraitFrame", "ClaimDogName", "ClaimButton", "DeclineButton");
        // the offered dog is named
        Assert.Equal(Content.Models.DogCatalog.Epic(GameData.currentProgressionUnlock).Name,
            Level.menuClaimDog!.Transform.Find("ClaimDogName")!.GameObject.GetComponent<UiText>()!.Text);
    }

    /// <summary>
    /// The panel must be showing, since each part has to be active in the hierarchy before its
    /// screen rectangle is taken. Parts are looked up by name below the panel.
    /// </summary>
    private void AssertClear(GameObject panel, params string[] names)
    {
        var rects = new List<(string Name, Rect R)>();
        foreach (var name in names)
        {
            var part = panel.Transform.Find(name);
            Assert.True(part != null && part.GameObject.ActiveInHierarchy, name + " shown");
            var r = part!.GameObject.GetComponent<UiElement>()!.ScreenRect;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= World.Input.ScreenWidth && r.YMax <= World.Input.ScreenHeight, $"{name} {r} off screen");
            rects.Add((name, r));
        }
        // Starting j after i compares each pair once and never a part with itself; six parts give
        // 15 pairs.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i].R, rects[j].R);
                // The comparisons are strict, so parts that merely touch are accepted: one ending
                // at x 100 and the next beginning there do not overlap.
                Assert.False(a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax, $"{rects[i].Name} {a} overlaps {rects[j].Name} {b}");
            }
    }

    /// <summary>
    /// The fill is the share of the distance covered, 25 / 100 = 0.25. It is not clamped at the
    /// start: a dog 10 units behind it gives -0.1.
    /// </summary>
    [Theory]
    [InlineData(25f, 0.25f)]
    [InlineData(100f, 1f)]
    [InlineData(-10f, -0.1f)]
    public void The_bar_follows_the_dog_towards_the_finish(float dogZ, float expected)
    {
        EnterLevel();
        Level.PressStart();
        DogObject.Transform.Position = new Vector3(0, 0, dogZ);
        Tick();

        Assert.Equal(expected, Level.levelProgress!.FillAmount, 4);
    }

    /// <summary>
    /// With the pointer held for three frames, the start is reported once in each of them while the
    /// start screen stays up. The earlier reports are cleared first so that only these are counted.
    /// </summary>
    [Fact]
    public void After_a_restart_a_press_only_repeats_the_start_report()
    {
        EnterLevel();
        Level.PressStart();
        Controller.CallGameOver(100f);
        Controller.RestartGame();
        Assert.True(Shown(Level.menuMain));
        Analytics.Events.Clear();

        World.Input.SetPointer(true, new Vector2(540, 900));
        Tick(3);

        Assert.Equal(["progression Start 1", "progression Start 1", "progression Start 1"], Analytics.Events);
        Assert.True(Shown(Level.menuMain));
    }

    /// <summary>
    /// Without a dog or finish there is no distance to measure, so the bar stays at 0 during the
    /// walk; completing the level still fills it.
    /// </summary>
    [Fact]
    public void A_level_without_dog_or_finish_logs_and_its_screens_still_work()
    {
        World.Scenes.Register("Level_1", _ => Level = LevelScreens.Build(new GameObject("Level")));
        World.Scenes.LoadSceneImmediately("Level_1");
        Tick();

        Assert.Equal(1, LogLines.Count(LogLevel.Error, "No dog and/or finish found on level"));
        Level.PressStart();
        Tick();
        Assert.Equal(0f, Level.levelProgress!.FillAmount);
        Controller.CallGameComplete(5f);
        Assert.Equal(1f, Level.levelProgress.FillAmount);
    }

    [Fact]
    public void The_result_screen_comes_four_seconds_after_the_finish_and_fills_the_unlock_by_the_tween()
    {
        EnterLevel();
        Level.PressStart();
        Controller.CallGameComplete(5f);
        Assert.Equal(1f, Level.levelProgress!.FillAmount);
        Assert.False(Shown(Level.menuGameplay));

        // After 238 frames the screen must still be hidden and after 241 it must be there, which
        // pins the four seconds to within a few frames.
        Tick(4 * 60 - 2);
        Assert.False(Shown(Level.menuGameComplete));
        Tick(3);
        Assert.True(Shown(Level.menuGameComplete));
        // A new save needs two levels for dog 0. The first one lowers the counter from 2 to 1,
        // which leaves half of the way done.
        Assert.Equal("50%", Level.unlockProgress!.Text);
        Assert.Same(Level.unlockIcons[0], Level.unlockIcon[0].Picture);
        Assert.Same(Level.unlockIcons[0], Level.unlockIcon[1].Picture);
        Assert.Equal(Picture.Portrait("x", Quillmere.Content.Models.DogCatalog.Epic(0).Prefab, Color.Black).Kind,
            Level.unlockIcons[0].Kind);

        // The second icon lies over the first with the same picture, and it is the one whose fill
        // grows.
        var overlay = Level.unlockIcon[1];
        Tick(40); // inside the tween's delay
        Assert.Equal(0f, overlay.FillAmount);
        // About 70 frames in, the fill is on its way between 0 and its goal; 30 frames later it
        // must rest at exactly 0.5.
        Tick(30);
        Assert.InRange(overlay.FillAmount, 0.05f, 0.45f);
        Tick(30);
        Assert.Equal(0.5f, overlay.FillAmount);
        Assert.Equal(["progression Start 1", "progression Complete 1"], Analytics.Events);
        Assert.Equal(1, GameData.progressionNumberOfLevelsUntilNextUnlock);
    }

    /// <summary>
    /// The counter is lowered first and the fraction taken from what remains. Dog 0 counts over two
    /// levels: 2 becomes 1, giving 1 / 2. The others count over three: 3 becomes 2, giving 1 / 3,
    /// and 2 becomes 1, giving 2 / 3. Once the counter is at 0 or below, the claim screen comes
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "50%")]
    [InlineData(0, 3, "0%")]
    [InlineData(1, 3, "33%")]
    [InlineData(4, 2, "67%")]
    [InlineData(5, 1, null)]
    [InlineData(2, 0, null)]
    public void The_unlock_step_shows_the_fraction_or_the_claim_screen(int offered, int counter, string? percent)
    {
        GameData.currentProgressionUnlock = offered;
        GameData.progressionNumberOfLevelsUntilNextUnlock = counter;

        CompleteLevel();

        Assert.Equal(counter - 1, GameData.progressionNumberOfLevelsUntilNextUnlock);
        Assert.Equal(percent != null, Shown(Level.menuGameComplete));
        Assert.Equal(percent == null, Shown(Level.menuClaimDog));
        if (percent != null) Assert.Equal(percent, Level.unlockProgress!.Text);
        else Assert.Same(Level.unlockIcons[offered], Level.dogUnlockedIcon!.Picture);
    }

    /// <summary>
    /// Lowering int.MinValue would wrap to the largest int and put the claim out of reach, so it
    /// stays as it is. At 499 levels left the plain fraction would be far below zero, and it is
    /// held at 0%.
    /// </summary>
    [Theory]
    [InlineData(1, int.MinValue, int.MinValue, null)]
    [InlineData(1, 500, 499, "0%")]
    [InlineData(0, 40, 39, "0%")]
    public void A_counter_from_a_damaged_save_never_wraps_and_the_fraction_stays_in_range(int offered, int counter, int after, string? percent)
    {
        GameData.currentProgressionUnlock = offered;
        GameData.progressionNumberOfLevelsUntilNextUnlock = counter;

        CompleteLevel();

        Assert.Equal(after, GameData.progressionNumberOfLevelsUntilNextUnlock);
        Assert.Equal(percent == null, Shown(Level.menuClaimDog));
        if (percent != null) Assert.Equal(percent, Level.unlockProgress!.Text);
    }

    [Fact]
    public void With_every_epic_dog_owned_the_result_hides_the_unlock_and_keeps_the_fields()
    {
        // With nothing left to unlock, the step must leave both numbers alone; they are the same
        // pair that claiming the last dog writes.
        Array.Fill(GameData.dogsEpic, true);
        GameData.currentProgressionUnlock = 999;
        GameData.progressionNumberOfLevelsUntilNextUnlock = 999;

        CompleteLevel();

        Assert.True(Shown(Level.menuGameComplete));
        Assert.False(Level.unlockParent!.ActiveSelf);
        Assert.Equal((999, 999), (GameData.currentProgressionUnlock, GameData.progressionNumberOfLevelsUntilNextUnlock));
    }

    /// <summary>
    /// The search starts after the declined dog and wraps around the six. With 0 and 1 owned and 5
    /// declined it passes 0 and 1 and stops at 2. In the last row only 3 is locked, so the search
    /// comes back to the declined dog itself.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2 }, 1, 3)]
    [InlineData(new int[0], 5, 0)]
    [InlineData(new[] { 0, 1 }, 5, 2)]
    [InlineData(new[] { 0, 1, 2, 4, 5 }, 3, 3)]
    public void Declining_offers_the_next_locked_epic_dog_in_cyclic_order(int[] owned, int offered, int next)
    {
        foreach (var id in owned) GameData.dogsEpic[id] = true;
        GameData.currentProgressionUnlock = offered;
        GameData.progressionNumberOfLevelsUntilNextUnlock = 1;
        CompleteLevel();
        Assert.True(Shown(Level.menuClaimDog));

        Level.CancelDog();
        Tick();

        Assert.Equal(next, GameData.currentProgressionUnlock);
        // Declining sets the counter to 3 whichever dog is next, and both values are in the save
        // file by the time the home is reached.
        Assert.Equal(3, GameData.progressionNumberOfLevelsUntilNextUnlock);
        Assert.False(GameData.dogsEpic[offered]);
        Assert.Equal("Main", World.Scenes.ActiveSceneName);
        Assert.False(Controller.dogUnlockedViaRV);
        var saved = Saved();
        Assert.Equal((next, 3), (saved.Offer, saved.Counter));
        Assert.False(saved.Epic[offered]);
    }

    [Fact]
    public void The_result_step_keeps_its_decrease_in_memory_until_the_next_save()
    {
        // The file is written when the level completes, the counter is lowered four seconds later.
        // Ending the game between this step and the next save would therefore bring the old
        // counter back.
        CompleteLevel();

        Assert.True(Shown(Level.menuGameComplete));
        Assert.Equal(1, GameData.progressionNumberOfLevelsUntilNextUnlock);
        Assert.Equal(2, Saved().Counter); // the completion's save came before the step

        // Saved has put the lowered counter back into memory, so this save writes 1 and not the
        // value just read from the file.
        GameData.SaveGameData();
        Assert.Equal(1, Saved().Counter);
    }

    /// <summary>
    /// Dog 0 is owned, so both offers must end at dog 1. The claim screen also has to open with the
    /// negative offer still in place.
    /// </summary>
    [Theory]
    [InlineData(-3)]
    [InlineData(-1)]
    public void A_negative_offer_from_a_damaged_save_wraps_onto_the_first_locked_dog(int offer)
    {
        GameData.dogsEpic[0] = true;
        GameData.currentProgressionUnlock = offer;
        GameData.progressionNumberOfLevelsUntilNextUnlock = 1;
        CompleteLevel();
        Assert.True(Shown(Level.menuClaimDog));

        Level.CancelDog();
        Tick();

        Assert.Equal((1, 3), (GameData.currentProgressionUnlock, GameData.progressionNumberOfLevelsUntilNextUnlock));
        Assert.Equal("Main", World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Declining_onto_dog_0_by_wrapping_around_shows_0_then_50_then_the_claim()
    {
        // Only dogs 0 and 5 are locked. Declining 5 wraps to 0 with the counter at 3, one more
        // than dog 0 needs, so the next level shows 0%, the one after 50%, and the third brings
        // the claim.
        for (int i = 1; i < 5; i++) GameData.dogsEpic[i] = true;
        GameData.currentProgressionUnlock = 5;
        GameData.progressionNumberOfLevelsUntilNextUnlock = 1;
        var seen = new List<string>();

        for (int level = 0; level < 4; level++)
        {
            CompleteLevel();
            if (Shown(Level.menuClaimDog))
            {
                seen.Add("claim " + GameData.currentProgressionUnlock);
                Level.CancelDog();
            }
            else
            {
                seen.Add(Level.unlockProgress!.Text);
                Level.LevelCompleteContinue();
            }
            Tick();
        }

        Assert.Equal(["claim 5", "0%", "50%", "claim 0"], seen);
    }

    [Fact]
    public void Claiming_the_last_epic_dog_ends_the_progression()
    {
        for (int i = 0; i < 5; i++) GameData.dogsEpic[i] = true;
        GameData.currentProgressionUnlock = 5;
        GameData.progressionNumberOfLevelsUntilNextUnlock = 1;
        // The advert is made ready before the claim, as claiming asks for it at once.
        Ads.RewardedReady = true;
        CompleteLevel();
        var audio = new RecordingAudio();
        // The recorder goes in after the level is complete, so the list holds just the sounds of
        // the claim.
        World.Sdk.Audio = audio;

        Level.ClaimDog();
        // The reward is raised before the advert closes; closing without a reward is the failure
        // case tested further down.
        Ads.RaiseRewardedReward();
        Ads.RaiseRewardedHidden();

        // the fanfare is the home's, where the dog is revealed
        Assert.Equal([SoundEffect.AdvertStart, SoundEffect.AdvertReward], audio.Played());
        Assert.True(GameData.dogsEpic[5]);
        Assert.Equal((999, 999), (GameData.currentProgressionUnlock, GameData.progressionNumberOfLevelsUntilNextUnlock));
        // The controller outlives the scene, so it carries the unlocked dog's number over to the
        // home.
        Assert.Equal((true, 5), (Controller.dogUnlockedViaRV, Controller.unlockedDogViaRVId));
        var saved = Saved();
        Assert.Equal((999, 999), (saved.Offer, saved.Counter));
        Assert.All(saved.Epic, Assert.True);
    }

    /// <summary>
    /// The ways in which an advert can end without a reward: it never shows, it fails to show, or
    /// it closes before the reward.
    /// </summary>
    public enum AdvertOutcome { NotReady, DisplayFails, ClosedEarly }

    [Theory]
    [InlineData(AdvertOutcome.NotReady)]
    [InlineData(AdvertOutcome.DisplayFails)]
    [InlineData(AdvertOutcome.ClosedEarly)]
    public void A_failed_advert_gives_the_claim_buttons_back_and_changes_nothing(AdvertOutcome outcome)
    {
        GameData.progressionNumberOfLevelsUntilNextUnlock = 1;
        Ads.RewardedReady = outcome != AdvertOutcome.NotReady;
        CompleteLevel();
        var claim = Level.progressionUnlockButton!;
        var decline = Level.progressionCancelButton!;

        Level.ClaimDog();
        if (outcome != AdvertOutcome.NotReady)
        {
            Assert.Equal(["show rewarded  UnlockProgression"], Ads.Calls.FindAll(c => c.StartsWith("show")));
            // Both buttons are locked while the advert runs, so that the dog cannot be claimed
            // twice or declined in the meantime.
            Assert.False(claim.Interactable);
            Assert.False(decline.Interactable);
            if (outcome == AdvertOutcome.DisplayFails) Ads.RaiseRewardedDisplayFailed();
            else Ads.RaiseRewardedHidden();
        }
        Tick();

        Assert.True(claim.Interactable);
        Assert.True(decline.Interactable);
        Assert.True(Shown(Level.menuClaimDog));
        Assert.Equal("Level_0", World.Scenes.ActiveSceneName);
        Assert.False(GameData.dogsEpic[0]);
        // The counter is 0 because completing the level lowered it from 1. The failed claim itself
        // moves neither the counter nor the offer, so the same dog can be claimed again.
        Assert.Equal((0, 0), (GameData.currentProgressionUnlock, GameData.progressionNumberOfLevelsUntilNextUnlock));
    }

    /// <summary>
    /// Dog 0 starts with a counter of 2: 50%, then the claim. Claiming moves the offer to dog 1
    /// with a counter of 3, which gives 33%, 67% and the next claim. Every round ends in the home
    /// scene, and five completed levels leave the level at 5.
    /// </summary>
    [Fact]
    public void A_new_player_sees_50_then_claims_dog_0_then_33_67_and_the_next_claim()
    {
        var seen = new List<string>();
        Ads.RewardedReady = true;
        for (int level = 0; level < 5; level++)
        {
            CompleteLevel();
            if (Shown(Level.menuClaimDog))
            {
                seen.Add("claim " + GameData.currentProgressionUnlock);
                Level.ClaimDog();
                Ads.RaiseRewardedReward();
                Ads.RaiseRewardedHidden();
            }
            else
            {
                seen.Add(Level.unlockProgress!.Text);
                Level.LevelCompleteContinue();
            }
            Tick();
            Assert.Equal("Main", World.Scenes.ActiveSceneName);
        }

        Assert.Equal(["50%", "claim 0", "33%", "67%", "claim 1"], seen);
        Assert.Equal([true, true, false, false, false, false], GameData.dogsEpic);
        Assert.Equal((true, 1), (Controller.dogUnlockedViaRV, Controller.unlockedDogViaRVId));
        Assert.Equal(5, GameData.level);
    }

    /// <summary>
    /// Earned and lost are summed apart: 5 + 5 + 5 is 15 and the single -3 is the loss, not a net
    /// 12. The loss is written with a real minus sign, not a hyphen. What counts is how far the
    /// purse really moved.
    /// </summary>
    [Theory]
    [InlineData(100, new[] { 5, 5, -3, 5 }, "+15", "\u22123 LOST")]
    [InlineData(100, new[] { 5 }, "+5", "NONE LOST")]
    // the coins cannot go below zero, so a hazard on an empty purse costs nothing
    [InlineData(0, new[] { -3, 5 }, "+5", "NONE LOST")]
    public void The_result_screen_sums_up_the_coins_the_walk_brought_and_cost(int start, int[] changes, string earned, string lost)
    {
        GameData.coins = start;
        EnterLevel();
        Level.PressStart();
        foreach (var change in changes)
        {
            Controller.UpdateCoins(change);
            Tick();
        }
        Controller.CallGameComplete(5f);
        Tick(4 * 60 + 2);

        Assert.True(Shown(Level.menuGameComplete));
        var texts = new List<UiText>();
        Level.menuGameComplete!.GetComponentsInChildren(texts);
        // The text is found by its object's name, and read only after the count-up below has
        // finished.
        var earnedText = texts.Single(t => t.GameObject.Name == "CoinsEarned");
        // the earned coins count up to their sum
        Tick((int)(ResultSummary.CountUpSeconds * 60) + 2);
        Assert.Equal(earned, earnedText.Text);
        Assert.Equal(lost, texts.Single(t => t.GameObject.Name == "CoinsLost").Text);
        Assert.Equal("LEVEL 1 COMPLETE", texts.Single(t => t.GameObject.Name == "Title").Text);
    }

    /// <summary>
    /// Adding one to int.MaxValue must not wrap to a negative number, so the shown number needs
    /// more than an int. Completing a level also advances GameData.level, yet the result has to
    /// name the level just played.
    /// </summary>
    [Theory]
    [InlineData(0, "LEVEL 1")]
    [InlineData(41, "LEVEL 42")]
    [InlineData(int.MaxValue, "LEVEL 2147483648")]
    public void The_level_and_its_result_screen_show_the_same_number_even_at_the_highest_level(int level, string shown)
    {
        GameData.level = level;
        EnterLevel();
        Assert.Equal(shown, Level.currentLevel!.Text);
        Level.PressStart();
        Controller.CallGameComplete(5f);
        Tick(4 * 60 + 2);

        var texts = new List<UiText>();
        Level.menuGameComplete!.GetComponentsInChildren(texts);
        Assert.Equal(shown + " COMPLETE", texts.Single(t => t.GameObject.Name == "Title").Text);
    }
}
