/*
 * Checks how the menu object shows and hides its panels, and the behaviours that run when a panel
 * appears: the level variant, the cheat override and the timed tutorials. Each test calls
 * BuildController first, which makes the controller and panels available, then adds the behaviour
 * it needs to a plain panel. Panels are hidden before such a behaviour is exercised, because
 * showing them is what triggers it. The tutorial tests measure unscaled time, since game time
 * stops while a tutorial holds it.
 */
using System.Reflection;
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Flow;

public sealed class PanelTests : FlowTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clearing_the_panels_then_showing_one_leaves_only_that_one_and_the_root_as_it_was(bool rootShown)
    {
        BuildController("Main");
        // The root is tried both shown and hidden, since clearing must keep its state and neither
        // force it on nor off.
        Menus.menuGame!.SetActive(rootShown);
        // Switching on all the panels first gives DisableGUI something to hide; a panel it forgot
        // would show up in VisiblePanels.
        foreach (var p in SwitchablePanels) p.SetActive(true);

        Menus.DisableGUI();
        Menus.LoadMenuGameOver();

        Assert.Equal("menuGameOver", VisiblePanels());
        Assert.Equal(rootShown, Menus.menuGame.ActiveSelf);
    }

    [Fact]
    public void Clearing_the_panels_hides_them_in_a_fixed_order()
    {
        BuildController("Main");
        var hidden = new List<string>();
        foreach (var p in SwitchablePanels)
        {
            p.SetActive(true);
            // Added after the panel is switched on, so the next OnDisable it notes is the one
            // caused by DisableGUI.
            p.AddComponent(new NotesDisable(hidden));
        }
        // The root carries a recorder too, so hiding it would add a name that the expected list
        // does not have.
        Menus.menuGame!.AddComponent(new NotesDisable(hidden));

        Menus.DisableGUI();

        Assert.Equal(["menuMain", "menuGameplay", "menuGameOver", "menuGameComplete", "tutorialPee", "tutorialPoo"], hidden);
    }

    /// <summary>
    /// Writes its object's name to the shared list when disabled, so the list holds the names in
    /// the order in which the panels were hidden.
    /// </summary>
    private sealed class NotesDisable(List<string> hidden) : Behaviour
    {
        protected override void OnDisable() => hidden.Add(Name);
    }

    [Fact]
    public void Each_show_switches_on_its_own_panel_only()
    {
        BuildController("Main");
        var shows = new (Action Show, string Panel)[]
        {
            (Menus.LoadMenuMain, "menuMain"), (Menus.LoadMenuGameplay, "menuGameplay"),
            (Menus.LoadMenuGameOver, "menuGameOver"), (Menus.LoadMenuGameComplete, "menuGameComplete"),
            (Menus.LoadTutorialPee, "tutorialPee"), (Menus.LoadTutorialPoo, "tutorialPoo"),
        };
        foreach (var (show, panel) in shows)
        {
            // Clearing before each show means a panel left over from the previous round cannot
            // hide a wrong one.
            Menus.DisableGUI();
            show();
            Assert.Equal(panel, VisiblePanels());
        }
        // The root is tested apart because VisiblePanels does not list it: the first test expects
        // only menuGameOver even with the root shown.
        Menus.menuGame!.SetActive(false);
        Menus.LoadMenuGame();
        Assert.True(Menus.menuGame.ActiveSelf);
    }

    /// <summary>
    /// Levels 0 to 2 have a variant each; 57 and -1 both fall to the last one, so a negative level
    /// must not be used as an index.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(57, 2)]
    [InlineData(-1, 2)]
    public void The_level_check_shows_the_variant_for_the_level(int level, int variant)
    {
        BuildController("Main");
        var panel = new GameObject("LevelPanel");
        // Kept hidden while the variants and the level are set, so that switching it on below is
        // the moment the check reads them.
        panel.SetActive(false);
        var check = panel.AddComponent<MenuMainLevelCheck>();
        for (int i = 0; i < 3; i++) check.menus.Add(new GameObject($"Variant{i}", panel.Transform));

        GameData.level = level;
        panel.SetActive(true);

        for (int i = 0; i < 3; i++) Assert.Equal(i == variant, check.menus[i].ActiveSelf);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void Marked_groups_follow_the_gameplay_interface_override_when_their_panel_appears(bool show, float alpha)
    {
        BuildController("Main");
        var main = Menus.menuMain!.AddComponent<MenuMain>();
        var gameplay = Menus.menuGameplay!.AddComponent<MenuGameplay>();
        var mainGroup = new GameObject("CoinGroup", Menus.menuMain.Transform).AddComponent<CanvasGroup>();
        var playGroup = new GameObject("HintGroup", Menus.menuGameplay.Transform).AddComponent<CanvasGroup>();
        main.guiItemsToHideWithCheats.Add(mainGroup);
        gameplay.guiItemsToHideWithCheats.Add(playGroup);
        Menus.DisableGUI();
        // Half transparent is neither of the values the override gives, so an untouched group can
        // be told from an updated one.
        mainGroup.Alpha = playGroup.Alpha = 0.5f;

        SetShowGameplayGui(show);
        Assert.Equal(0.5f, mainGroup.Alpha);

        Menus.LoadMenuMain();
        Menus.LoadMenuGameplay();
        Assert.Equal(alpha, mainGroup.Alpha);
        Assert.Equal(alpha, playGroup.Alpha);

        // only the next showing picks up a change
        SetShowGameplayGui(!show);
        Assert.Equal(alpha, mainGroup.Alpha);
    }

    /// <summary>
    /// The property's setter is reached through reflection because it may be non-public. The nameof
    /// keeps the lookup in step with a rename.
    /// </summary>
    private void SetShowGameplayGui(bool value) =>
        typeof(CheatController).GetProperty(nameof(CheatController.cheatShowGameplayGUI))!
            .GetSetMethod(nonPublic: true)!.Invoke(Cheats, [value]);

    /// <summary>
    /// Null means that the finger is never lifted; 0.5 lifts it half a second after the tutorial
    /// opens.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0.5f)]
    public void A_tutorial_holds_time_while_the_finger_stays_and_closes_after_two_real_seconds(float? liftAt)
    {
        BuildController("Level_0", 0);
        var tutorial = Menus.tutorialPee!;
        var background = new GameObject("Background", tutorial.Transform);
        tutorial.SetActive(false);
        tutorial.AddComponent<TutorialController>().background = background;
        Controller.StartGame();
        World.Input.SetPointer(true);
        Tick();

        Controller.ShowTutorialPee();
        double opened = World.Time.UnscaledTime;
        var scaleAt = new List<(double, float, bool)>();
        // Runs on unscaled time, as scaled time would not advance during the hold. The limit of
        // 2.2 leaves room to record the closing at two seconds.
        while (World.Time.UnscaledTime - opened < 2.2)
        {
            double t = World.Time.UnscaledTime - opened;
            if (liftAt is { } lift && t >= lift) World.Input.SetPointer(false);
            Tick();
            scaleAt.Add((World.Time.UnscaledTime - opened, World.Time.TimeScale, tutorial.ActiveSelf));
        }

        double resumed = scaleAt.First(s => s.Item2 == 1f).Item1;
        double closed = scaleAt.First(s => !s.Item3).Item1;
        Assert.InRange(closed, 2.0, 2.06);
        // With no lift, time resumes at closing, between 2.0 and 2.06; with a lift at 0.5 it
        // resumes between 0.5 and 0.56. The 0.06 allows for a few ticks of delay.
        Assert.InRange(resumed, liftAt ?? 2.0, (liftAt ?? 2.0) + 0.06);
        Assert.Equal("menuGameplay", VisiblePanels());
        // ActiveSelf ignores the hidden parent, so it still tells after closing whether the
        // background itself was switched off, which only lifting the finger does.
        Assert.Equal(liftAt == null, background.ActiveSelf);
        // game time stood still for exactly as long as the finger was held
        Assert.All(scaleAt, s => Assert.Equal(s.Item1 >= resumed ? 1f : 0f, s.Item2));
    }

    [Fact]
    public void Reopening_a_tutorial_restarts_its_countdown_and_background()
    {
        BuildController("Level_0", 0);
        var tutorial = Menus.tutorialPoo!;
        var background = new GameObject("Background", tutorial.Transform);
        tutorial.SetActive(false);
        var controller = tutorial.AddComponent<TutorialController>();
        controller.background = background;
        Controller.ShowTutorialPoo();
        TickSeconds(3f);
        Assert.False(tutorial.ActiveSelf);
        Assert.False(background.ActiveSelf);

        Controller.ShowTutorialPoo();
        Assert.True(background.ActiveSelf);
        // Read straight after reopening, without a tick, so the reset must happen on showing and
        // the full two seconds are still to run.
        Assert.Equal((false, 2f), (controller.active, controller.timer));
    }
}
