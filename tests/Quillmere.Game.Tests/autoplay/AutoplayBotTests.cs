/*
 * Lets the autoplay bot play the booted game frame by frame and checks its exit code, its reports,
 * its printed lines and the save it leaves. Boot starts the world, and Run alternates a bot update
 * with a world step until the bot finishes or a frame limit passes. Progress lives in the statics
 * of GameData, so tests about saved progress call GameState.Reset and then load the file or boot
 * again; what they read afterwards comes from disk and not from memory.
 */
using Quillmere.Content;
using Quillmere.Content.Autoplay;
using Quillmere.Content.Level;
using Quillmere.Engine;
using Quillmere.Game.Tests.Services;

namespace Quillmere.Game.Tests.Autoplay;

public sealed class AutoplayBotTests : ServiceTest
{
    /// <summary>
    /// Each call within one test uses the same data folder, so a second Boot starts from the save
    /// that the first one left.
    /// </summary>
    private World Boot() => BootWithLevels(seed: 7);

    /// <summary>
    /// Returns the number of frames run. Reaching maxFrames is not a failure here, so callers have
    /// to check bot.Finished themselves. At 60 frames a second, 60 * 60 frames are one minute of
    /// game time.
    /// </summary>
    private static int Run(World world, AutoplayBot bot, int maxFrames, Action? afterFrame = null)
    {
        int frames = 0;
        while (!bot.Finished && frames < maxFrames)
        {
            // The bot acts before the step, so its input belongs to the frame that follows, and
            // afterFrame sees the result of both.
            bot.Update();
            world.Step(1f / 60f);
            afterFrame?.Invoke();
            frames++;
        }
        return frames;
    }

    [Fact]
    public void With_every_level_file_broken_the_bot_stops_at_once_with_one_line_and_a_failing_exit()
    {
        var world = Boot();
        // Takes the level scenes away after the boot, so the home scene still works and only the
        // start of a level fails.
        for (int i = 0; i < GameData.numberOfLevels; i++) world.Scenes.Unregister("Level_" + i);
        var output = new StringWriter();
        var bot = new AutoplayBot(world, 3, output);

        int frames = Run(world, bot, 60 * 60);

        Assert.True(bot.Finished);
        // At most 600 frames, ten seconds of game time, out of the 3600 allowed: the bot must give
        // up by itself and not run into the limit.
        Assert.InRange(frames, 1, 60 * 10);
        Assert.Equal(1, bot.ExitCode);
        Assert.Equal(["autoplay: no level to play (every level file is missing or broken); stopping"],
            output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // One error although three levels were asked for, so the bot does not try again after the
        // first failure.
        Assert.Equal(1, LogLines.Count(LogLevel.Error, "New level not found"));
        Assert.Equal("Main", world.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_new_player_walks_two_levels_and_claims_the_first_epic_dog_through_the_advert()
    {
        var world = Boot();
        var output = new StringWriter();
        var bot = new AutoplayBot(world, 2, output);
        (bool Claimed, int Id)? handOver = null;
        string last = "";

        // The callback watches the active scene after each frame, since the hand-over has to be
        // read during the run.
        Run(world, bot, 60 * 60 * 10, () =>
        {
            var now = world.Scenes.ActiveSceneName;
            // the home scene takes the hand-over when it shows its dogs: read it as "Main" arrives
            if (now == "Main" && last == "Level_1") handOver = (GameController.instance!.dogUnlockedViaRV, GameController.instance.unlockedDogViaRVId);
            // Updated after the comparison, so the condition holds only in the frame where Level_1
            // gives way to Main.
            last = now;
        });

        Assert.True(bot.Finished, output.ToString());
        Assert.Equal(0, bot.ExitCode);
        Assert.Equal(2, bot.Reports.Count);
        Assert.Equal("50%", bot.Reports[0].Unlock);
        Assert.Equal("claimed dog 0", bot.Reports[1].Unlock);
        Assert.All(bot.Reports, r => Assert.True(r.Completed));
        Assert.Equal("Main", world.Scenes.ActiveSceneName);
        Assert.Equal((true, 0), handOver);
        // the boot made the tween manager, so the result screen's tween found one
        Assert.Equal(0, LogLines.Count(LogLevel.Error, "Attempted to make Tween without a TweenManager, so making one first"));
        Assert.Equal("TweenManager", TweenManager.instance!.Name);
        Assert.Equal(2, GameData.level);
        Assert.Equal((1, 3), (GameData.currentProgressionUnlock, GameData.progressionNumberOfLevelsUntilNextUnlock));

        // the file, read afresh, holds the claimed dog
        GameState.Reset();
        // The reset also covers the statics that loading relies on, so the path is set again
        // before the load.
        GameData.saveFilePath = GameData.SaveFilePathFor(world.Platform);
        GameData.LoadGameData();
        Assert.True(GameData.dogsEpic[0]);
        Assert.Equal(2, GameData.level);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line for each level and a closing summary. The printed level number counts from 1,
        // while the scene names count from 0.
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("level   1", lines[0]);
        Assert.Contains("unlock 50%", lines[0]);
        Assert.Contains("unlock claimed dog 0", lines[1]);
        // at home between the two: 100 coins buy the first common dog, 50 a collar, which is worn; then a swipe
        // pets the dog
        int earned = bot.Reports[0].CoinsGained - bot.Reports[0].CoinsLost;
        // The expected visit follows from the first level's net coins: 120 gives the dog, 60 the
        // collar, and 30 gives "saved 30 coins".
        string visit = earned >= 100 ? "bought dog CHIHUAHUA 1" : earned >= 50 ? "bought collar 1"
            : "saved " + earned.ToString(System.Globalization.CultureInfo.InvariantCulture) + " coins";
        // A level's line tells of the home visit before it. The first visit has only the petting,
        // and the coins of level 1 are spent in the visit printed with level 2.
        Assert.EndsWith("home petted", lines[0].TrimEnd());
        Assert.EndsWith("home " + visit + ", petted", lines[1].TrimEnd());
        // Read from the reloaded save: from 50 to 99 coins only the collar changes, from 100 only
        // the dog, and below 50 both stay as a new player has them.
        Assert.Equal(earned is >= 50 and < 100 ? 1 : 0, GameData.currentCollar);
        Assert.Equal(earned >= 100 ? 1 : GameData.newPlayerDog, GameData.currentDog);
        Assert.StartsWith("autoplay: 2 of 2 levels", lines[2]);
    }

    [Fact]
    public void Ten_levels_from_a_new_player_leave_a_bought_common_dog_and_a_bought_collar_in_the_save()
    {
        var world = Boot();
        var output = new StringWriter();
        var bot = new AutoplayBot(world, 10, output);
        Run(world, bot, 60 * 60 * 40);
        Assert.True(bot.Finished, output.ToString());
        Assert.Equal(0, bot.ExitCode);

        // Drops what the run left in memory, so the counts below are of dogs and collars that
        // reached the file.
        GameState.Reset();
        GameData.saveFilePath = GameData.SaveFilePathFor(world.Platform);
        GameData.LoadGameData();
        Assert.True(GameData.dogsCommon.Count(o => o) >= 2, output.ToString());
        Assert.True(GameData.dogCollars.Count(o => o) >= 2, output.ToString());
        // thrifty: never more collars bought than dogs, plus the one it may buy first
        Assert.True(GameData.dogCollars.Count(o => o) <= GameData.dogsCommon.Count(o => o) + 1);
        Assert.Contains("home bought dog", output.ToString());
        Assert.Contains("home bought collar", output.ToString());
    }

    [Fact]
    public void After_a_level_a_collar_and_a_common_dog_bought_at_home_are_owned_and_chosen_after_a_restart()
    {
        var world = Boot();
        var output = new StringWriter();
        var bot = new AutoplayBot(world, 1, output);
        Run(world, bot, 60 * 60 * 5);
        Assert.True(bot.Finished, output.ToString());
        Assert.Equal("Main", world.Scenes.ActiveSceneName);
        var home = MainSceneController.instance!;
        var rig = home.dogComp!;
        // the level's coins plus a gift, enough for both
        GameData.coins += 150;
        // Taken after the gift, so the later check of exactly 150 less covers the two purchases
        // alone, 100 for the dog and 50 for the collar.
        int coins = GameData.coins;

        // The menus are walked as a player would, because Click fails on a button that does not
        // take it. The loop then pages on until a common dog that is still locked is shown.
        Click(home.menuMain!, "DOGSButton");
        while (rig.ShownDogType() is not { dogType: GameData.DogType.common, dogUnlocked: false }) Click(home.menuPickADog!, "NextButton");
        // This is the position among all dogs. dogsCommon is indexed by the Id that DogCatalog
        // gives for it, so the two numbers must not be swapped.
        int dog = rig.currentDog;
        Click(home.menuDogAvailableCoins!, "BuyCoinsButton");
        Click(home.menuPickADog!, "BackButton");
        Click(home.menuMain!, "COLLARSButton");
        Click(home.menuChooseDogCollar!, "Collar4");
        Click(home.menuChooseDogCollar!, "BackButton");
        Assert.Equal(coins - 150, GameData.coins);

        // a new process: every static back to its start, the same data folder
        GameState.Reset();
        var again = Boot();
        // The home scene needs some frames before its controller and dog exist, hence the null
        // checks while waiting.
        Assert.True(TickUntil(again, () => MainSceneController.instance?.dogComp is { } d && d.dogs[dog].ActiveSelf));
        Assert.True(GameData.dogsCommon[Content.Models.DogCatalog.Get(dog).Id]);
        Assert.True(GameData.dogCollars[4]);
        Assert.Equal((dog, 4, coins - 150), (GameData.currentDog, GameData.currentCollar, GameData.coins));
        var shown = MainSceneController.instance!.dogComp!;
        // Compares the mesh on the dog, so the saved collar must be worn and not merely recorded.
        Assert.Same(shown.collars[4], shown.collarMesh!.Mesh);
        Assert.Equal("menuMain", MainSceneController.instance.menuMain!.ActiveSelf ? "menuMain" : "");
    }

    /// <summary>
    /// The search is limited to one menu because names such as BackButton occur in several. Single
    /// throws if the name is missing or found twice.
    /// </summary>
    private static void Click(GameObject menu, string name)
    {
        var list = new List<UiButton>();
        menu.GetComponentsInChildren(list);
        var button = list.Single(b => b.Name == name);
        Assert.True(button.Click(), name + " did not take the click");
    }

    /// <summary>
    /// Steps the world it is given, whereas the inherited version steps the fixture's own World.
    /// The condition is tested once more after the last frame.
    /// </summary>
    private static bool TickUntil(World world, Func<bool> done, int maxFrames = 60 * 30)
    {
        for (int i = 0; i < maxFrames && !done(); i++) world.Step(1f / 60f);
        return done();
    }

    [Fact]
    public void A_level_that_cannot_be_finished_in_time_fails_the_run()
    {
        var world = Boot();
        var output = new StringWriter();
        // Three seconds are 180 frames, well inside the 3600 given to Run, so it is the bot's own
        // limit that ends the level.
        var bot = new AutoplayBot(world, 1, output) { LevelTimeLimit = 3 };

        Run(world, bot, 60 * 60);

        Assert.True(bot.Finished);
        Assert.NotEqual(0, bot.ExitCode);
        Assert.Contains("level 1 did not complete within 3 s of game time", output.ToString());
    }
}
