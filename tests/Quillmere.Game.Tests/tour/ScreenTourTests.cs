/*
 * Runs the screen tour without real rendering and checks which pictures it asks for, in what order
 * and in what state of the game. Each test boots a world with levels, installs a fake capture
 * service, then alternates the tour's Update with a world step of a sixtieth of a second until the
 * tour finishes or a frame cap is reached. The cases cover a complete tour, the pause panel's
 * presence in two pictures, and a tour with no level to load.
 */
using Quillmere.Content;
using Quillmere.Content.Level;
using Quillmere.Content.Tour;
using Quillmere.Engine;
using Quillmere.Game.Tests.Services;

namespace Quillmere.Game.Tests.Tour;

public sealed class ScreenTourTests : ServiceTest
{
    /// <summary>Notes the pictures asked for, with the menu that was up when each was asked.</summary>
    private sealed class Pictures : IScreenCapture
    {
        public readonly List<(string File, string Shown)> Taken = new();
        /// <summary>
        /// Returns an empty string unless a test supplies its own reader, so tests that ignore
        /// menus need no home scene.
        /// </summary>
        public Func<string> Shown = static () => "";
        /// <summary>
        /// Keeps the file name without its folder and reads the menu at the moment of the request.
        /// The written callback is never called, so the tour has to finish without that signal.
        /// </summary>
        public void CaptureScreenshot(string path, Action<bool>? written = null) => Taken.Add((Path.GetFileName(path), Shown()));
        public byte[] RenderCameraToPng(Engine.Camera camera, int width, int height) => [];
    }

    [Fact]
    public void The_tour_asks_for_every_screen_once_in_order_each_with_its_own_menu_up()
    {
        var world = BootWithLevels(seed: 3);
        var pictures = new Pictures { Shown = ShownHomeMenu };
        world.Sdk.ScreenCapture = pictures;
        var output = new StringWriter();
        var tour = new ScreenTour(world, Path.Combine(TempDir, "shots"), output);

        // The cap is 43,200 frames, or 12 minutes of game time at 60 frames a second. A stuck tour
        // therefore leaves the loop and fails on Finished, with the tour's output as the message.
        for (int i = 0; i < 60 * 60 * 12 && !tour.Finished; i++)
        {
            tour.Update();
            world.Step(1f / 60f);
        }

        Assert.True(tour.Finished, output.ToString());
        Assert.Equal(0, tour.ExitCode);
        Assert.True(world.ShouldStop, "a finished tour ends the run");
        Assert.Equal(ScreenTour.Screens, pictures.Taken.Select(t => t.File));
        string[] homeMenus =
        [
            "menuMain", "menuPickADog", "menuPickADog", "menuPickADog", "menuPickADog", "menuPickADog", "menuMain", "menuPetDog",
            "menuChooseDogCollar",
            "menuDogCage", "menuDogCage", "menuFurniture", "menuFurniture",
        ];
        // Covers the first 13 pictures only; later ones are checked by file name and not by menu.
        Assert.Equal(homeMenus, pictures.Taken.Take(homeMenus.Length).Select(t => t.Shown));
    }

    [Fact]
    public void The_walking_picture_is_drawn_without_the_pause_panel_and_the_pause_picture_with_it()
    {
        var world = BootWithLevels(seed: 3);
        var pictures = new Pictures();
        world.Sdk.ScreenCapture = pictures;
        var tour = new ScreenTour(world, Path.Combine(TempDir, "shots"), TextWriter.Null);
        // a picture shows the frame it was asked in, so the panel is judged once that frame has run
        var pausedInPicture = new Dictionary<string, bool>();

        for (int i = 0; i < 60 * 60 * 12 && !tour.Finished && !pausedInPicture.ContainsKey("15-pause.png"); i++)
        {
            // Entries from this index on were requested during the current frame, so the panel
            // state read after the step belongs to them and not to earlier pictures.
            int before = pictures.Taken.Count;
            tour.Update();
            world.Step(1f / 60f);
            for (int k = before; k < pictures.Taken.Count; k++)
                pausedInPicture[pictures.Taken[k].File] = PausePanelShown(world);
        }

        // The indexer throws if the picture was never requested, so a tour that skips it fails
        // here too.
        Assert.False(pausedInPicture["14-walking.png"], "the walking picture shows the pause panel");
        Assert.True(pausedInPicture["15-pause.png"], "the pause picture misses the pause panel");
    }

    private static bool PausePanelShown(World world)
    {
        var objects = world.Objects;
        // Scenes without a LevelPause component, such as the home screens, fall through to false.
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].GetComponent<LevelPause>() is { Paused: true }) return true;
        return false;
    }

    [Fact]
    public void With_every_level_file_broken_the_tour_ends_after_the_home_screens_with_a_failing_exit()
    {
        var world = BootWithLevels(seed: 3);
        // Removing every level scene after the boot leaves the home scene usable but gives the
        // tour nothing to walk.
        for (int i = 0; i < GameData.numberOfLevels; i++) world.Scenes.Unregister("Level_" + i);
        var pictures = new Pictures();
        world.Sdk.ScreenCapture = pictures;
        var output = new StringWriter();
        var tour = new ScreenTour(world, Path.Combine(TempDir, "shots"), output);

        // Declared outside the loop because the count is asserted afterwards: at most 3,600
        // frames, one minute, shows that the tour gave up by itself and did not run into its time
        // limit.
        int frames = 0;
        for (; frames < 60 * 60 * 12 && !tour.Finished; frames++)
        {
            tour.Update();
            world.Step(1f / 60f);
        }

        Assert.True(tour.Finished);
        Assert.Equal(1, tour.ExitCode);
        // the home screens take about half a minute; the time limit would be ten
        Assert.InRange(frames, 1, 60 * 60);
        Assert.Equal(ScreenTour.Screens.Take(14), pictures.Taken.Select(t => t.File));
        Assert.Contains("tour: no level to walk (every level file is missing or broken); missing 13-level-start.png", output.ToString());
    }

    /// <summary>
    /// Joins the names of all active menus, so two open at once give "menuMain,menuPetDog" and fail
    /// the comparison with a single name. Without a home controller the result is empty.
    /// </summary>
    private static string ShownHomeMenu()
    {
        var home = MainSceneController.instance;
        if (home == null) return "";
        GameObject?[] menus =
        [
            home.menuMain, home.menuPickADog, home.menuPetDog, home.menuChooseDogCollar, home.menuDogCage, home.menuFurniture,
        ];
        // The pattern also drops null menus, which is why the name can be read without a further
        // check.
        return string.Join(",", menus.Where(m => m is { ActiveSelf: true }).Select(m => m!.Name));
    }
}
