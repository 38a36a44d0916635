/*
 * Boots the whole game through GameHost with isolated options and steps it from the Init scene to
 * Main, then checks what a player would find there: menus, cheat corners, saving, a first level
 * and confetti. The tests drive the world that Boot returns, while GameController.instance is
 * static and follows the latest boot. Reaching Main takes about 1.7 seconds of game time, so they
 * step at least 120 frames or wait for the scene with a limit.
 */
using Quillmere.Content.Scenes;
using Quillmere.Content;
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Flow;

public sealed class BootIntegrationTests : FlowTest
{
    [Fact]
    public void In_the_booted_home_scene_the_corners_unlock_the_cheat_menu_and_s_has_the_scene_camera()
    {
        var options = IsolatedBoot();
        // Here 1 is the right corner and 0 the left, matching the presses at x 530, 10 and 530 on
        // a screen 540 wide. The overrides must be in the options before Boot takes them.
        options.ConfigOverrides[GameSettings.CheatUnlockSequenceKey] = "1,0,1";
        options.ConfigOverrides[GameSettings.CheatPasswordKey] = "dog2024";
        var world = GameHost.Boot(options);
        world.ThrowOnCallbackException = true;
        world.Input.SetScreenSize(540, 960);
        // The limit of 600 steps, ten seconds of game time, turns a boot that never arrives into a
        // failure instead of a hang.
        for (int i = 0; i < 600 && world.Scenes.ActiveSceneName != "Main"; i++) world.Step(1f / 60f);
        world.Step(1f / 60f);
        var cheats = GameController.instance!.GetCheatController();

        // presses as a finger makes them, in the screen's top corners (origin bottom-left)
        foreach (var x in new[] { 530f, 10f, 530f })
        {
            // Press and release each get a step, so three separate taps are seen; y 950 lies 10
            // pixels under the top edge of 960.
            world.Input.SetPointer(true, new System.Numerics.Vector2(x, 950));
            world.Step(1f / 60f);
            world.Input.SetPointer(false);
            world.Step(1f / 60f);
        }
        // ActiveInHierarchy also demands that the parents are active, so the password panel can
        // really be seen.
        Assert.True(cheats.cheatMenuPassword!.ActiveInHierarchy);
        Assert.False(cheats.cheatMenuUnlock!.ActiveSelf);

        var tool = GameController.instance!.GetComponent<ScreenshotCapture>()!;
        Assert.NotNull(tool.cameraComp);
        Assert.Same(Engine.Camera.Main, tool.cameraComp);
        // The scene wires the camera even though the tool is switched off on this platform.
        Assert.False(tool.Enabled);
        world.Quit();
    }

    [Fact]
    public void The_game_boots_headless_reaches_home_saves_and_quits()
    {
        var options = IsolatedBoot();
        var dataDir = options.DataDir!;
        var world = GameHost.Boot(options);
        world.ThrowOnCallbackException = true;
        Assert.Equal("Init", world.Scenes.ActiveSceneName);

        int frames = 0;
        while (world.Scenes.ActiveSceneName != "Main" && frames < 600)
        {
            world.Step(1f / 60f);
            frames++;
        }

        Assert.Equal("Main", world.Scenes.ActiveSceneName);
        // The window is under four frames wide at 60 per second, so an added or lost wait in the
        // loader shows up here.
        Assert.InRange(world.Time.Time, 1.7, 1.76);
        var save = Path.Combine(dataDir, "Data", "savedata.dat");
        Assert.True(File.Exists(save));
        Assert.Contains(JsonlAnalytics.ReadLines(Path.Combine(dataDir, "analytics.jsonl")), l => l.Contains("\"AppOpen\""));
        Assert.NotNull(CameraController.instance);
        var menus = GameController.instance!.menuComp!;
        Assert.True(menus.menuGame!.ActiveSelf && menus.menuMain!.ActiveSelf);
        Assert.Equal(GameData.coins.ToString(), menus.coinsText!.Text);
        Assert.True(LogLines.Contains(LogLevel.Warning, "Attribution skipped: setting Attribution:ApiKey is not set"));

        // the home scene's walk starts the new player's first level
        var walk = world.Ui.FindButton("WALK");
        Assert.NotNull(walk);
        Assert.True(walk.Click());
        // The click requests the level and the scene changes in the following step.
        world.Step(1f / 60f);
        Assert.Equal("Level_0", world.Scenes.ActiveSceneName);

        var before = File.GetLastWriteTimeUtc(save);
        // The file is dated back five minutes so that the write on quitting stands out even when
        // the run is shorter than the file system's time resolution.
        File.SetLastWriteTimeUtc(save, before.AddMinutes(-5));
        world.Quit();
        Assert.True(File.GetLastWriteTimeUtc(save) > before.AddMinutes(-1));
        // a new player's play time is the whole run, counted once over the boot's save and the quit's
        Assert.True(world.Time.RealtimeSinceStartup > 1.7);
        Assert.Equal(world.Time.RealtimeSinceStartup, GameData.playTime, 0.001);
    }

    [Fact]
    public void A_second_boot_in_the_same_process_gets_a_live_controller_of_its_own()
    {
        var options = IsolatedBoot();
        GameHost.Boot(options).Tick(120);
        var first = GameController.instance;

        // The first world is not quit, so the static controller still points into it when the
        // second boot begins; the second must replace it rather than give way to it.
        var world = GameHost.Boot(options);
        world.Tick(120);

        Assert.NotSame(first, GameController.instance);
        Assert.False(GameController.instance!.IsDestroyed);
        Assert.Equal("Main", world.Scenes.ActiveSceneName);
        Assert.True(GameController.instance.menuComp!.menuMain!.ActiveSelf);
    }

    [Fact]
    public void The_confetti_template_flies_and_vanishes()
    {
        var world = GameHost.Boot(IsolatedBoot());
        world.ThrowOnCallbackException = true;
        world.Tick(120);
        Assert.Equal("Main", world.Scenes.ActiveSceneName);
        // The count before the burst is the measure at the end: the last check demands that all
        // the burst created is gone again.
        int before = world.ObjectCount;
        GameController.instance!.CreateConfettiFX(new System.Numerics.Vector3(0, 0, 10));
        int burst = world.ObjectCount - before;
        Assert.True(burst > 10);
        world.Tick(30);
        var piece = world.Objects.First(o => o.GetComponent<ConfettiPiece>() != null);
        Assert.True(piece.Transform.Position.Y > 0.5f);
        // still a shower when the result screen shows, four seconds after the finish: the camera's swoop ends first
        world.Tick(4 * 60 - 30 - 6);
        // By now 30 + 204 = 234 ticks have passed since the burst, which is 3.9 seconds.
        var pieces = world.Objects.Where(o => o.GetComponent<ConfettiPiece>() != null).ToList();
        // A piece counts as flying while it is neither shrunk nor near the ground. Half is a
        // whole-number division, so 25 pieces would need 12.
        int flying = pieces.Count(p => p.Transform.LocalScale.X > 0.1f && p.Transform.Position.Y > 0.5f);
        Assert.True(flying >= pieces.Count / 2, $"{flying} of {pieces.Count} pieces still in the air at 3.9 s");
        world.Tick(2 * 60);
        Assert.Equal(before, world.ObjectCount);
    }
}
