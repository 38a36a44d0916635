/*
 * Each test builds a level from a short level text through Play, which boots the controller, loads
 * the scene and runs one frame, then moves the dog, the finger or the animation by hand and ticks
 * the world. What follows is read from the live objects, so nothing changes between a setup line
 * and the next Tick unless the call itself does it. Shown picks the dog model in use and Markers
 * reads the signs on a target or hazard. NearVector serves the leg test, where positions may
 * differ slightly.
 */
using Quillmere.Content.Models;
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Level;

/// <summary>How a built level holds together: the stretch shown around the dog, the poses, the leash's edge cases.</summary>
public sealed class LevelSceneTests : LevelTest
{
    /// <summary>
    /// The bench lies within reach of the dog's start, so it can be used without walking, while the
    /// coin at z 600 is far enough away to be in a hidden stretch at first.
    /// </summary>
    private const string LongStreet = """
        { "length": 1000, "dressing": 0, "finish": { "z": 990 },
          "targets": [ { "kind": "bench", "x": 3, "z": 1 } ],
          "coins": [ { "x": 0, "z": 600 } ] }
        """;

    /// <summary>
    /// Hiding a stretch must not rebuild it: a used bench that came back fresh could be used a
    /// second time.
    /// </summary>
    [Fact]
    public void Only_the_stretch_around_the_dog_is_shown_and_what_it_left_keeps_its_state()
    {
        // The flags are set in afterSave because Play loads a new save first. With the tutorials
        // marked as shown, none of them stops the time scale while the test waits for the dog.
        var dog = Play(LongStreet, afterSave: () => GameData.tutorialPeeShown = GameData.tutorialPooShown = true);
        // the finish and the dog's cast are always there; the coin far ahead is not shown yet
        Assert.NotNull(GameObject.FindWithTag(Tags.Finish));
        Assert.Null(GameObject.FindWithTag(Tags.Coin));
        // The component is kept from here on, since a lookup by tag finds nothing while the
        // object's stretch is hidden, as the coin has just shown.
        var bench = GameObject.FindWithTag(Tags.Target)!.GetComponent<DogTarget>()!;
        // Letting go beside the bench is what starts the dog's action.
        Release();
        Tick(2);
        Assert.True(Dog.dogDoingAction);
        // The wait is bounded at 200 frames, so an action that never ends fails the test instead
        // of hanging it.
        Assert.True(TickUntil(() => !Dog.dogDoingAction, 200));
        Assert.False(bench.active);

        // far along the street the bench's stretch is hidden and the coin's is shown
        dog.Transform.Position = new Vector3(0f, 0f, 580f);
        // Setting the position alone shows or hides nothing; the frame after it does. At z 580 the
        // dog is 20 units short of the coin.
        Tick();
        Assert.False(bench.GameObject.ActiveInHierarchy);
        Assert.NotNull(GameObject.FindWithTag(Tags.Coin));

        // back again: the bench is shown, still used
        dog.Transform.Position = new Vector3(0f, 0f, 10f);
        Tick();
        Assert.True(bench.GameObject.ActiveInHierarchy);
        Assert.False(bench.active);
        Assert.True(bench.inactiveObject!.ActiveSelf);
    }

    /// <summary>
    /// The animation state is played directly, without a target, so only the pose is tested.
    /// </summary>
    [Theory]
    [InlineData("peeLeft", -1f)]
    [InlineData("peeRight", 1f)]
    public void A_pee_lifts_the_hind_leg_on_the_targets_side(string state, float side)
    {
        Play(Street());
        var parts = Shown();
        // The paw is the point one leg length below the leg's own origin. Both rest points are
        // taken in world space before the animation starts, as they are the base for the later
        // comparison.
        var restLeft = parts.legBackLeft.TransformPoint(new Vector3(0f, -parts.legLength, 0f));
        var restRight = parts.legBackRight.TransformPoint(new Vector3(0f, -parts.legLength, 0f));
        Dog.animComp!.Play(state);
        Tick(45); // the middle of the action
        var left = parts.legBackLeft.TransformPoint(new Vector3(0f, -parts.legLength, 0f));
        var right = parts.legBackRight.TransformPoint(new Vector3(0f, -parts.legLength, 0f));
        var raised = side < 0 ? left : right;
        var still = side < 0 ? right : left;
        var raisedRest = side < 0 ? restLeft : restRight;
        Assert.True(raised.Y > raisedRest.Y + 0.5f, "the paw is up");
        // Multiplying by side lets one check serve both directions: a left paw that moves by -0.7
        // in x gives -0.7 * -1 = 0.7, which is above 0.5, while a move towards the body gives a
        // negative number.
        Assert.True((raised.X - raisedRest.X) * side > 0.5f, "and out to its side");
        // The other hind paw has to stay planted, within 0.05 units of its rest point.
        Assert.Equal(side < 0 ? restRight : restLeft, still, new NearVector(0.05f));
    }

    [Fact]
    public void The_collar_and_the_leash_point_sit_on_the_shown_dog_and_the_hurt_blink_reaches_every_part()
    {
        Play(Street());
        var parts = Shown();
        Assert.Same(parts.Transform, Dog.collarMesh!.Transform.Parent);
        Assert.True(Vector3.Distance(Dog.GetLeashPos(), parts.Transform.TransformPoint(parts.neck)) < 1f);
        // The colour is set on the controller's one renderer and needs a frame to be carried over
        // to the renderers of the shown model.
        Dog.dogRenderer!.Color = Color.Red;
        Tick();
        foreach (var r in parts.renderers) Assert.Equal(Dog.dogRenderer.Color, r.Color);
    }

    [Fact]
    public void Fresh_and_used_targets_and_hazards_carry_their_own_markers()
    {
        // The text is a fragment that Street puts inside its own braces. The grass patch is tagged
        // as a target just like the bench, which gives two targets, and only one of the two
        // hazards has an attractor.
        Play(Street("""
            "targets": [ { "kind": "bench", "x": -6, "z": 40 } ], "grass": [ { "x": 6, "z": 40 } ],
            "hazards": [ { "kind": "poop", "x": -4, "z": 60, "attractor": 6 }, { "kind": "mud", "x": 4, "z": 60 } ]
            """));
        var found = new List<GameObject>();
        GameObject.FindGameObjectsWithTag(Tags.Target, found);
        Assert.Equal(2, found.Count);
        foreach (var t in found)
        {
            var target = t.GetComponent<DogTarget>()!;
            // fresh: the ring and the pin; used: the tick instead
            Assert.Equal(["Marker", "Pin"], Markers(target.activeObject!, "Marker", "Pin", "Tick"));
            Assert.Equal(["Tick"], Markers(target.inactiveObject!, "Marker", "Pin", "Tick"));
            // The used look is checked before this call too, by reading its children while it is
            // inactive; the call then swaps which of the two looks is active.
            target.DogHasInteracted();
            Assert.False(target.activeObject!.ActiveSelf);
            Assert.True(target.inactiveObject!.ActiveInHierarchy);
        }
        var hazards = new List<GameObject>();
        GameObject.FindGameObjectsWithTag(Tags.Hazard, hazards);
        Assert.Equal(2, hazards.Count);
        foreach (var h in hazards)
        {
            var hazard = h.GetComponent<DogHazard>()!;
            // A hazard with an attractor hangs below an object tagged for it. The poop therefore
            // has to show both signs and the mud only the warning.
            bool pulls = hazard.Transform.Parent!.GameObject.CompareTag(Tags.HazardAttractor);
            Assert.Equal(pulls ? ["Warning", "Pull"] : ["Warning"], Markers(hazard.activeObject!, "Warning", "Pull"));
            Assert.Empty(Markers(hazard.inactiveObject!, "Warning", "Pull"));
        }
    }

    /// <summary>
    /// The result follows the order of the names asked for, not the order of the children. A marker
    /// present twice is listed twice and so fails the comparison. Only direct children count,
    /// whether active or not.
    /// </summary>
    private static List<string> Markers(GameObject look, params string[] names)
    {
        var shown = new List<string>();
        foreach (var name in names)
            for (int i = 0; i < look.Transform.ChildCount; i++)
                if (look.Transform.GetChild(i).GameObject.Name == name) shown.Add(name);
        return shown;
    }

    [Fact]
    public void A_finger_over_empty_sky_leaves_the_handle_where_it_was()
    {
        Play(Street());
        HoldOverDog();
        // Some frames with the finger on the street come first, so the handle has a position of
        // its own to keep.
        Tick(5);
        var handle = Dog.dogLeash!;
        var at = handle.Position;
        Cam.Transform.Rotation = MathQ.Euler(-40f, 0f); // looking up: the finger's ray meets nothing
        World.Input.SetPointer(true, new Vector2(540f, 1800f));
        Tick();
        Assert.Equal(at.X, handle.Position.X);
        Assert.Equal(at.Z, handle.Position.Z);
    }

    [Fact]
    public void A_leash_without_a_dog_logs_once_and_stays_idle()
    {
        LoadNewSave();
        BuildController("Init");
        // The scene's builder runs only when the scene is loaded, so the leash is handed out
        // through this captured variable.
        DogLeashController? leash = null;
        World.Scenes.Register("NoDog", _ =>
        {
            var go = new GameObject("Leash");
            go.Transform.Position = new Vector3(1f, 10f, 2f);
            leash = go.AddComponent(new DogLeashController { mesh = new GameObject("Mesh", go.Transform) });
        });
        World.Scenes.LoadSceneImmediately("NoDog");
        Controller.StartGame();
        World.Input.SetPointer(true, new Vector2(300f, 300f));
        // Ten frames with the game started and the finger held would give ten log lines if the
        // missing dog were reported in each frame.
        Tick(10);
        Assert.Equal(1, LogLines.Count(LogLevel.Error, "No dog found on the level"));
        Assert.Equal(new Vector3(1f, 10f, 2f), leash!.Transform.Position);
    }

    /// <summary>
    /// The controller holds several dog models; the first active one is taken, and a level without
    /// one throws here rather than failing later on a null.
    /// </summary>
    private DogParts Shown()
    {
        foreach (var m in Dog.dogs)
            if (m.ActiveSelf) return m.GetComponent<DogParts>()!;
        throw new InvalidOperationException("no dog shown");
    }
}

/// <summary>Vectors equal within a distance.</summary>
public sealed class NearVector(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Two vectors that count as equal must have equal hashes, and closeness can chain from one
    /// vector to the next, so a constant is the one simple answer that fits.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
