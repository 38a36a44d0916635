/*
 * Checks that the game's screens stay readable by running the real game world headlessly and
 * measuring what is on screen. A test first calls BootToLevel, which fills the shared game field,
 * then drives the level through the pointer, the GameController and simulated time. The text
 * checks gather visible texts from the enabled canvases, estimate where their letters land and
 * compare them in pairs. The street checks project a mesh's world box through the level's camera
 * and compare it with the HUD pieces shown at that moment. All comparisons end in Overlap, on
 * rectangles in screen coordinates.
 */
using System.Numerics;
using Quillmere.Content;
using Quillmere.Content.LevelUi;
using Quillmere.Engine;
using Quillmere.Game.Tests.Flow;

namespace Quillmere.Game.Tests.LevelUi;

/// <summary>
/// The real boot scene's panels and the first level's screens together, at the reference resolution: at every
/// moment that matters, no two visible texts may overlap. The game controller's "well done" banner lands a
/// second after the level's result or claim screen, so the check runs along that timeline.
/// </summary>
public sealed class ScreenLayoutTests : FlowTest
{
    // a bold font's capitals are about this wide per font pixel; a text never draws wider than its box
    private const float InkWidthPerPixel = 0.72f;

    /// <summary>
    /// Null until BootToLevel runs, so a test must call that before anything else here. A test that
    /// boots several levels replaces the world each time, and the helpers then read the newest one.
    /// </summary>
    private World game = null!;

    /// <summary>
    /// Boots an isolated game, waits for the Main scene and then loads the wanted level. The
    /// platform has to go into the options before the boot, while the screen size is set on the
    /// booted world before its first step here. Leaving platform null keeps whatever IsolatedBoot
    /// chose.
    /// </summary>
    private void BootToLevel(int levelsUntilOffer, int width = 1080, int height = 1920, PlatformKind? platform = null,
        string level = "Level_0")
    {
        var options = IsolatedBoot();
        if (platform != null) options.Platform = platform;
        game = GameHost.Boot(options);
        game.ThrowOnCallbackException = true;
        game.Input.SetScreenSize(width, height);
        // Gives the boot at most 600 steps of 1/60 s, ten simulated seconds. If Main does not come
        // up by then, the loop ends and the next assertion fails instead of the test hanging.
        for (int i = 0; i < 600 && game.Scenes.ActiveSceneName != "Main"; i++) game.Step(1f / 60f);
        Assert.Equal("Main", game.Scenes.ActiveSceneName);
        // Set before the level loads, so the level runs with this count from its first frame. It
        // decides which finish screen comes: 2 leads to the level result, 1 to the new dog's claim
        // screen.
        GameData.progressionNumberOfLevelsUntilNextUnlock = levelsUntilOffer;
        game.Scenes.LoadScene(level);
        game.Tick(2);
        Assert.Equal(level, game.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Runs one level from start to finish for both finish screens. The two strings are texts that
    /// must be visible once the result is up, so a missing screen fails the test just as an overlap
    /// does.
    /// </summary>
    [Theory]
    [InlineData(2, "LEVEL 1 COMPLETE", "NEW DOG COMING")]
    [InlineData(1, "A NEW DOG!", "Watch an advert to take it home")]
    public void No_two_texts_overlap_from_the_start_screen_through_the_finish(int levelsUntilOffer, string heading, string other)
    {
        BootToLevel(levelsUntilOffer);
        AssertNoOverlap("start screen", "LEVEL 1", LevelScreens.PlayLabel);

        // One frame of pressing is enough to start the walk, as the gameStarted assertion
        // confirms. The pointer is released again before the level runs on.
        game.Input.SetPointer(true, new Vector2(540, 600));
        game.Tick(1);
        game.Input.SetPointer(false);
        var gc = GameController.instance!;
        Assert.True(gc.gameStarted);
        game.Tick(30);
        AssertNoOverlap("walking");

        gc.CallGameComplete(5f);
        // The sample times count from this reading of the game clock. They must stay in ascending
        // order, because the loop only steps forward: each check happens on the first frame at or
        // after its time.
        double finish = game.Time.Time;
        // before the result, as it shows, while the unlock bar fills, as the banner lands, and after
        foreach (double at in (double[])[0.5, 4.02, 4.4, 4.9, 5.02, 5.2, 5.6, 6.5])
        {
            while (game.Time.Time - finish < at) game.Step(1f / 60f);
            string moment = $"{at:0.00} s after the finish";
            // The expected texts follow the timeline: at 0.5 s none is demanded, from 4.02 s the
            // result's two texts, and from 5.02 s the banner's text as well. The overlap check
            // itself runs at every sample.
            if (at < 4) AssertNoOverlap(moment);
            else if (at < 5) AssertNoOverlap(moment, heading, other);
            else AssertNoOverlap(moment, heading, other, "WELL DONE!");
        }
    }

    /// <summary>
    /// Repeats the finish in a landscape window and in a taller portrait one. The touch is placed
    /// by proportion, so 1920x1080 is pressed at (960, 360), and the only sample is taken 5.6 s
    /// after the finish.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 2, "LEVEL 1 COMPLETE")]
    [InlineData(1920, 1080, 1, "A NEW DOG!")]
    [InlineData(1080, 2340, 1, "A NEW DOG!")]
    public void In_other_window_shapes_the_banner_spans_the_window_and_no_texts_overlap(int width, int height,
        int levelsUntilOffer, string heading)
    {
        BootToLevel(levelsUntilOffer, width, height);
        game.Input.SetPointer(true, new Vector2(width / 2f, height / 3f));
        game.Tick(1);
        game.Input.SetPointer(false);
        var gc = GameController.instance!;
        gc.CallGameComplete(5f);
        double finish = game.Time.Time;
        while (game.Time.Time - finish < 5.6) game.Step(1f / 60f);
        AssertNoOverlap($"{width}x{height}, banner landed", heading, "WELL DONE!");

        // Left edge at 0 and width equal to the window's, each within half a pixel, together prove
        // that the banner reaches both sides.
        var banner = Named(gc.menuComp!.menuGameComplete!.Transform, "Banner")!.GetComponent<UiImage>()!.ScreenRect;
        Assert.Equal(0f, banner.X, 0.5f);
        Assert.Equal(width, banner.Width, 0.5f);
    }

    /// <summary>
    /// The failure counterpart of the finish timeline. CallGameOver gets a delay of 1, so the
    /// sample at 0.5 s asks for no particular text, while those at 1.05 s and 2 s require the
    /// heading, the message and the retry label.
    /// </summary>
    [Fact]
    public void No_two_texts_overlap_when_the_walk_fails()
    {
        BootToLevel(2);
        var gc = GameController.instance!;
        game.Input.SetPointer(true, new Vector2(540, 600));
        game.Tick(1);
        game.Input.SetPointer(false);
        gc.CallGameOver(1f);
        double failed = game.Time.Time;
        foreach (double at in (double[])[0.5, 1.05, 2.0])
        {
            while (game.Time.Time - failed < at) game.Step(1f / 60f);
            if (at < 1) AssertNoOverlap($"{at:0.00} s after failing");
            else AssertNoOverlap($"{at:0.00} s after failing", "OOPS!", "Your dog needs another try", "TRY AGAIN");
        }
    }

    /// <summary>
    /// The caption depends on the platform: the two phone kinds speak of lifting a finger, the two
    /// desktop kinds of letting go. Both tutorials are covered with each wording style.
    /// </summary>
    [Theory]
    [InlineData("pee", "Lift your finger to pee!", PlatformKind.Android)]
    [InlineData("poo", "Lift your finger to poop!", PlatformKind.IPhonePlayer)]
    [InlineData("pee", "Let go to pee!", PlatformKind.LinuxPlayer)]
    [InlineData("poo", "Let go to poop!", PlatformKind.WindowsPlayer)]
    public void The_tutorials_keep_clear_of_the_level_screens_and_their_finger_lies_on_top(string which, string caption,
        PlatformKind platform)
    {
        BootToLevel(2, platform: platform);
        var gc = GameController.instance!;
        // The pointer stays down for the rest of this test, so the tutorial that asks the player
        // to let go is examined while the press is still held.
        game.Input.SetPointer(true, new Vector2(540, 600));
        game.Tick(1);
        if (which == "pee") gc.ShowTutorialPee();
        else gc.ShowTutorialPoo();
        game.Tick(1);
        AssertNoOverlap("tutorial", caption);

        var panel = which == "pee" ? gc.menuComp!.tutorialPee! : gc.menuComp!.tutorialPoo!;
        var finger = Named(panel.Transform, "Finger")!.GetComponent<UiImage>()!;
        // nothing drawn after the finger may cover it (the ring used to wash it out)
        var drawn = new List<UiImage>();
        // CollectImages lists a parent before its children and siblings by index, and the test
        // takes that as the drawing order. With the finger at index 3 of 6, the images at 4 and 5
        // are the ones that could cover it.
        CollectImages(panel.Transform, drawn);
        int at = drawn.IndexOf(finger);
        // A hidden or disabled finger would not be in the list and give -1. Without this check the
        // loop would then start at 0 and compare the wrong images.
        Assert.True(at >= 0);
        for (int i = at + 1; i < drawn.Count; i++)
            Assert.False(Overlap(drawn[i].ScreenRect, finger.ScreenRect), $"{drawn[i].GameObject.Name} is drawn over the finger");
    }

    // ---- the street under the HUD ----

    private static readonly string[] Hud = ["LevelBadge", "CoinCounter", "ProgressBar", "WaitSign"];

    /// <summary>The HUD's pieces on screen now, by name.</summary>
    private List<(string Name, Rect Box)> HudShown()
    {
        // An object counts when its name is in Hud, it is active in the hierarchy and it carries a
        // UiElement. Canvas group transparency is not looked at here, unlike in CollectTexts.
        var shown = new List<(string, Rect)>();
        foreach (var obj in game.Objects)
            if (Array.IndexOf(Hud, obj.Name) >= 0 && obj.ActiveInHierarchy && obj.GetComponent<UiElement>() is { } e)
                shown.Add((obj.Name, e.ScreenRect));
        return shown;
    }

    /// <summary>The screen rectangle of a renderer's world box, as the level's camera sees it.</summary>
    private static Rect OnScreen(MeshRenderer r)
    {
        var cam = CameraController.instance!.GetCamera()!;
        var b = r.WorldBounds;
        // The bounds start at the opposite extremes, so the first projected corner replaces all
        // four of them.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            // The three low bits of k choose minimum or maximum for X, Y and Z. For k = 5, binary
            // 101, that is maximum X, minimum Y and maximum Z. All eight corners are needed, since
            // under the camera's view any of them may end up outermost.
            var corner = new Vector3((k & 1) == 0 ? b.Min.X : b.Max.X, (k & 2) == 0 ? b.Min.Y : b.Max.Y, (k & 4) == 0 ? b.Min.Z : b.Max.Z);
            var p = cam.WorldToScreenPoint(corner);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Compares against the HUD as it is at the time of the call. With no HUD piece shown it passes
    /// trivially, which is why the callers also assert that a certain piece is present.
    /// </summary>
    private void AssertUncovered(string what, MeshRenderer r)
    {
        var box = OnScreen(r);
        foreach (var (name, hud) in HudShown())
            Assert.False(Overlap(box, hud), $"{name} {hud} covers {what} {box}");
    }

    /// <summary>
    /// Boots every level at each window size and looks at the target with the lowest Z, the first
    /// one along the street. On equal Z the object met first is kept, because the comparison is
    /// strict.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(720, 1560)]
    public void No_HUD_piece_covers_the_first_targets_pin_on_the_start_screen(int width, int height)
    {
        for (int level = 0; level < GameData.numberOfLevels; level++)
        {
            BootToLevel(2, width, height, level: "Level_" + level);
            game.Tick(30);
            DogTarget? first = null;
            foreach (var obj in game.Objects)
                if (obj.GetComponent<DogTarget>() is { } t && obj.ActiveInHierarchy && (first == null || t.Transform.Position.Z < first.Transform.Position.Z))
                    first = t;
            Assert.NotNull(first);
            var pin = Named(first!.Transform, "Pin")!.GetComponent<MeshRenderer>()!;
            Assert.Contains(HudShown(), h => h.Name == "LevelBadge");
            AssertUncovered($"Level_{level}'s first target's pin", pin);
        }
    }

    /// <summary>
    /// Places the dog by hand at successive points before the nearest crossing of Level_2 and
    /// checks the lit red lights at each stop. StartGame is called directly, so no touch is
    /// simulated.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(720, 1560)]
    public void No_HUD_piece_covers_a_crossings_red_lights_as_the_dog_walks_up_to_it(int width, int height)
    {
        BootToLevel(2, width, height, level: "Level_2");
        GameController.instance!.StartGame();
        game.Tick(2);
        CarCrossingController? crossing = null;
        foreach (var obj in game.Objects)
            if (obj.GetComponent<CarCrossingController>() is { } c && (crossing == null || c.Transform.Position.Z < crossing.Transform.Position.Z))
                crossing = c;
        Assert.NotNull(crossing);
        var dog = GameObject.FindWithTag(Tags.Dog)!.Transform;
        // The near edge of the crossing's check box: its centre minus half its depth. With a
        // centre at Z 40 and a depth of 6 this is 37, and the loop below stops before 36, one unit
        // short of the box.
        float near = crossing!.checkColliderComp!.Transform.Position.Z - crossing.checkColliderComp.Size.Z * 0.5f;
        int seen = 0;
        // from where the car may come (the lights turned red a few metres before, entering at the top edge)
        for (float z = crossing.Transform.Position.Z - CarCrossingController.stage2DistanceCheck - 2f; z < near - 1f; z += 1.5f)
        {
            // Only Z is changed along the way; X is set to 0 and the height is kept. The 20 frames
            // that follow let the game react to the new place before anything is measured.
            dog.Position = new Vector3(0f, dog.Position.Y, z);
            game.Tick(20);
            foreach (var red in crossing.stoplightRed)
            {
                if (!red.ActiveInHierarchy) continue;
                seen++;
                AssertUncovered($"a red light with the dog at z {z}", red.GetComponent<MeshRenderer>()!);
            }
        }
        // Counts each lit light at each stop, so two lights lit at four stops make 8. Without this
        // the test would pass even if no light had turned red and nothing had been compared.
        Assert.True(seen > 6, "the lights were red on the way");
        Assert.Contains(HudShown(), h => h.Name == "ProgressBar");
    }

    // ---- the texts a player sees now ----

    private readonly record struct Ink(string Text, string Where, Rect Box);

    /// <summary>
    /// Gathers the texts of all enabled canvases into one list, so texts on different canvases are
    /// compared too. The expected strings must match exactly and are checked first, since an empty
    /// screen has no overlaps. Each pair is then compared once: four texts make six comparisons.
    /// </summary>
    private void AssertNoOverlap(string moment, params string[] expected)
    {
        var shown = new List<Ink>();
        foreach (var obj in game.Objects)
            if (obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas) CollectTexts(canvas.Transform, 1f, shown);
        foreach (var text in expected)
            Assert.True(shown.Exists(s => s.Text == text), $"{moment}: \"{text}\" is not shown; shown: {Names(shown)}");
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
                Assert.False(Overlap(shown[i].Box, shown[j].Box),
                    $"{moment}: \"{shown[i].Text}\" ({shown[i].Where}) overlaps \"{shown[j].Text}\" ({shown[j].Where})");
    }

    private static string Names(List<Ink> shown) => string.Join(", ", shown.ConvertAll(s => "\"" + s.Text + "\""));

    /// <summary>
    /// Walks down the hierarchy multiplying the alpha of the enabled canvas groups, so 0.5 inside
    /// 0.5 counts as 0.25. An inactive object or an alpha of 0.004 or less drops the whole branch.
    /// A disabled element is skipped itself, but its children are still visited.
    /// </summary>
    private static void CollectTexts(Transform t, float alpha, List<Ink> into)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.IsActiveAndEnabled) alpha *= group.Alpha;
        if (alpha <= 0.004f) return;
        var e = go.GetComponent<UiElement>();
        if (e is { IsActiveAndEnabled: true })
        {
            if (e is UiText { Text.Length: > 0 } text)
                into.Add(new Ink(text.Text, go.Name, InkBox(text.ScreenRect, text.Text, text.FontSize, text.Align, e)));
            else if (e is UiButton { Label.Length: > 0 } button)
                into.Add(new Ink(button.Label, go.Name, InkBox(button.ScreenRect, button.Label, button.FontSize, TextAlign.Center, e)));
        }
        for (int i = 0; i < t.ChildCount; i++) CollectTexts(t.GetChild(i), alpha, into);
    }

    /// <summary>Where a text's letters land: vertically centred at the font's height (it may spill out of a short box), as wide as it needs up to the box.</summary>
    private static Rect InkBox(Rect box, string text, float fontSize, TextAlign align, UiElement e)
    {
        float scale = e.GetComponentInParent<Canvas>()!.ScaleFactor;
        float size = fontSize * scale;
        // Estimates the natural width from the letter count and limits it to the box. Ten letters
        // at a scaled size of 50 need 10 * 50 * 0.72 = 360; a box 180 wide limits that to 180.
        float width = MathF.Min(box.Width, text.Length * size * InkWidthPerPixel);
        // When the box was too narrow, the letters are taken to shrink in proportion, so the
        // height falls as well. In the case of 360 into 180 the size goes from 50 to 25.
        if (width < text.Length * size * InkWidthPerPixel) size *= width / (text.Length * size * InkWidthPerPixel);
        // For a box from 100 to 500 and a text 360 wide, this gives 100 for left, 140 for right
        // and 120 for centred.
        float x = align switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.XMax - width,
            _ => box.X + (box.Width - width) / 2,
        };
        return new Rect(x, box.Center.Y - size / 2, width, size);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: 0 to 10
    /// and 10 to 20 are clear of each other.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static void CollectImages(Transform t, List<UiImage> into)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        if (t.GameObject.GetComponent<UiImage>() is { IsActiveAndEnabled: true } img) into.Add(img);
        for (int i = 0; i < t.ChildCount; i++) CollectImages(t.GetChild(i), into);
    }

    /// <summary>
    /// Searches depth first, starting with t itself, and returns the first match or null. Inactive
    /// objects are found too, so a hit does not mean that the object is visible.
    /// </summary>
    private static GameObject? Named(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t.GameObject;
        for (int i = 0; i < t.ChildCount; i++)
            if (Named(t.GetChild(i), name) is { } found) return found;
        return null;
    }
}
