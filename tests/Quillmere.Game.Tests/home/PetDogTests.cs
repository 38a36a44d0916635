/*
 * Feeds pointer positions frame by frame to the swipe detector on the petting menu, and checks
 * which directions it announces and which scratch the dog rig plays. BuildPetting chooses the
 * platform, adds the detector and opens the menu; after that the tests alternate SetPointer and
 * Tick, since a new position only counts once a frame has run. Announcements arrive through the
 * static PetDog.Swipe event and are collected in heard. Android tests send touches and Linux tests
 * a mouse, because the two decide at different moments.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Home;

public sealed class PetDogTests : HomeTest
{
    private PetDog detector = null!;
    private readonly List<PetDog.SwipeDirection> heard = new();

    private void Release() => World.Input.SetPointer(false);

    /// <summary>
    /// The platform is set before anything is built, and the recorder is subscribed before the menu
    /// opens, so no announcement can be missed. The last Tick gives the opened menu one frame
    /// before any input.
    /// </summary>
    private void BuildPetting(PlatformKind platform)
    {
        World.Platform.Kind = platform;
        BuildHome();
        detector = Home.menuPetDog!.AddComponent<PetDog>();
        PetDog.Swipe += heard.Add;
        Home.LoadPetDogMenu();
        Tick();
    }

    /// <summary>
    /// Up is positive y. (-1, 0.5) is horizontal because 1 exceeds 0.5, while (3, 3) is a tie and
    /// goes by the sign of y, giving Up. No movement at all is also a tie, and as 0 is not above 0
    /// it counts as Down.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, PetDog.SwipeDirection.Right)]
    [InlineData(-1f, 0.5f, PetDog.SwipeDirection.Left)]
    [InlineData(0.2f, -3f, PetDog.SwipeDirection.Down)]
    [InlineData(0f, 2f, PetDog.SwipeDirection.Up)]
    [InlineData(3f, 3f, PetDog.SwipeDirection.Up)]
    [InlineData(-3f, -3f, PetDog.SwipeDirection.Down)]
    [InlineData(0f, 0f, PetDog.SwipeDirection.Down)]
    public void The_stronger_axis_decides_and_a_tie_counts_vertical(float dx, float dy, PetDog.SwipeDirection expected) =>
        Assert.Equal(expected, PetDog.DirectionOf(new Vector2(dx, dy)));

    [Theory]
    [InlineData(40f, 0f, PetDog.SwipeDirection.Right, "scratch2")]
    [InlineData(-40f, 0f, PetDog.SwipeDirection.Left, "scratch1")]
    [InlineData(0f, -40f, PetDog.SwipeDirection.Down, "scratch3")]
    [InlineData(0f, 40f, PetDog.SwipeDirection.Up, "idle")]
    public void A_touch_moving_over_two_frames_announces_its_direction_and_plays_its_scratch(float dx, float dy,
        PetDog.SwipeDirection direction, string state)
    {
        BuildPetting(PlatformKind.Android);
        var at = new Vector2(500, 900);
        World.Input.SetPointer(true, at, asTouch: true);
        Tick();
        // The finger keeps moving for four frames, for instance to x 540, 580, 620 and 660, yet
        // only one announcement is expected: a swipe is decided once.
        for (int i = 1; i <= 4; i++)
        {
            World.Input.SetPointer(true, at + new Vector2(dx, dy) * i, asTouch: true);
            Tick();
        }

        Assert.Equal([direction], heard);
        Assert.Equal(state, Rig.animComp!.CurrentStateName);
        // Up has no scratch of its own, so the dog stays idle and is not being petted.
        Assert.Equal(direction != PetDog.SwipeDirection.Up, Rig.beingPetted);
    }

    [Fact]
    public void A_touch_that_rests_for_a_frame_starts_a_new_swipe()
    {
        BuildPetting(PlatformKind.Android);
        var at = new Vector2(500, 900);
        World.Input.SetPointer(true, at, asTouch: true);
        Tick();
        // From 500 the touch moves right to 540, rests there for two frames, then moves left to
        // 460. Without the rest, the way back would belong to the swipe already announced as
        // Right.
        foreach (var x in new[] { 520f, 540f, 540f, 540f, 500f, 460f })
        {
            World.Input.SetPointer(true, new Vector2(x, 900), asTouch: true);
            Tick();
        }
        Assert.Equal([PetDog.SwipeDirection.Right, PetDog.SwipeDirection.Left], heard);
    }

    [Theory]
    [InlineData(3f, 0f, PetDog.SwipeDirection.Right, "scratch2")]
    [InlineData(-3f, 1f, PetDog.SwipeDirection.Left, "scratch1")]
    [InlineData(1f, -3f, PetDog.SwipeDirection.Down, "scratch3")]
    [InlineData(0f, 3f, PetDog.SwipeDirection.Up, "idle")]
    [InlineData(-2f, -2f, PetDog.SwipeDirection.Down, "scratch3")]
    public void A_mouse_drag_decides_by_its_direction_once_it_has_gone_a_few_pixels(float dx, float dy,
        PetDog.SwipeDirection direction, string state)
    {
        BuildPetting(PlatformKind.LinuxPlayer);
        var at = new Vector2(500, 900);
        World.Input.SetPointer(true, at);
        Tick();
        // a hand starts slowly: still undecided after the second frame and a few pixels
        World.Input.SetPointer(true, at + new Vector2(dx, dy));
        Tick();
        Assert.Empty(heard);
        // Twelve steps take the (3, 0) row to 36 pixels and the (-2, -2) row to 24 on each axis,
        // far enough for each row to be decided before release.
        for (int i = 2; i <= 12; i++)
        {
            World.Input.SetPointer(true, at + new Vector2(dx, dy) * i);
            Tick();
        }
        Assert.Equal([direction], heard);
        Assert.Equal(state, Rig.animComp!.CurrentStateName);
    }

    [Theory]
    [InlineData(0f, 0f, PetDog.SwipeDirection.Down, "scratch3")]
    [InlineData(6f, 2f, PetDog.SwipeDirection.Right, "scratch2")]
    public void A_mouse_press_let_go_before_it_dragged_far_decides_at_the_release(float dx, float dy,
        PetDog.SwipeDirection direction, string state)
    {
        BuildPetting(PlatformKind.LinuxPlayer);
        World.Input.SetPointer(true, new Vector2(500, 900));
        // The long waits show that time alone decides nothing: neither a still press nor a move of
        // 6 by 2 pixels is announced until the button is let go.
        Tick(10);
        World.Input.SetPointer(true, new Vector2(500 + dx, 900 + dy));
        Tick(10);
        Assert.Empty(heard);
        Release();
        Tick();
        Assert.Equal([direction], heard);
        // Further frames after the release must not announce the same press again.
        Tick(5);
        Assert.Single(heard);
        Assert.Equal(state, Rig.animComp!.CurrentStateName);
    }

    /// <summary>
    /// A pressed pointer at exactly (0, 0) is treated as not pressed, so swiping is never set.
    /// </summary>
    [Fact]
    public void A_pointer_at_the_origin_is_no_press()
    {
        BuildPetting(PlatformKind.LinuxPlayer);
        World.Input.SetPointer(true, Vector2.Zero);
        Tick(5);
        Assert.Empty(heard);
        Assert.False(detector.swiping);
    }

    [Fact]
    public void A_swipe_during_a_running_scratch_is_announced_but_not_played()
    {
        BuildPetting(PlatformKind.LinuxPlayer);
        // scratch1 is already running when the downward swipe arrives. That swipe would normally
        // play scratch3, so still finding scratch1 shows that it was heard but not played.
        Home.PetDog(0);
        World.Input.SetPointer(true, new Vector2(500, 900));
        Tick();
        World.Input.SetPointer(true, new Vector2(500, 800));
        Tick();
        Assert.Equal([PetDog.SwipeDirection.Down], heard);
        Assert.Equal("scratch1", Rig.animComp!.CurrentStateName);
    }

    [Fact]
    public void Closing_the_petting_menu_stops_the_petting_and_unsubscribes_the_detector()
    {
        BuildPetting(PlatformKind.LinuxPlayer);
        // Removing the recorder leaves the detector's own listener as the only one, which the null
        // check at the end depends on. A new heard.Add delegate equals the subscribed one because
        // target and method are the same.
        PetDog.Swipe -= heard.Add;
        World.Input.SetPointer(true, new Vector2(500, 900));
        Tick();
        World.Input.SetPointer(true, new Vector2(500, 800));
        Tick();
        Assert.True(Rig.beingPetted);

        Home.LoadMainMenu();

        Assert.False(Rig.beingPetted);
        Assert.False(Rig.hand!.ActiveSelf);
        // nobody listens any more: a swipe is not even decided
        Assert.False(detector.IsActiveAndEnabled);
        // A field-like event keeps its handlers in a private static field of the same name, which
        // is null once the last handler has been removed.
        Assert.Null(typeof(PetDog).GetField(nameof(PetDog.Swipe),
            System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.GetValue(null));
    }

    /// <summary>
    /// Press, a 100 pixel drag and the release are all tried, so neither of the two moments of
    /// decision may set eventSent when nobody listens.
    /// </summary>
    [Fact]
    public void Without_a_subscriber_nothing_is_decided()
    {
        BuildPetting(PlatformKind.LinuxPlayer);
        // the detector's own listener gone as well
        PetDog.ResetSwipe();
        World.Input.SetPointer(true, new Vector2(500, 900));
        Tick();
        World.Input.SetPointer(true, new Vector2(500, 800));
        Tick(2);
        Release();
        Tick();
        Assert.False(detector.eventSent);
        Assert.False(Rig.beingPetted);
    }
}
