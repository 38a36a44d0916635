using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Level;

public sealed class CarCrossingTests : LevelTest
{
    private const string OneCrossing = """
        "crossings": [ { "z": 100, "lights": 3, "carStart": 28 } ]
        """;

    /// <summary>
    /// Looked up anew on each read through the dog's parent, so it needs a loaded street in which
    /// the dog and the crossing share that parent.
    /// </summary>
    private CarCrossingController Crossing => GameObject.FindWithTag(Tags.Dog)!.Transform.Parent!.GameObject
        .GetComponentInChildren<CarCrossingController>(true)!;

    private static int Lit(List<GameObject> lamps)
    {
        int n = 0;
        foreach (var l in lamps)
            if (l.ActiveSelf) n++;
        return n;
    }

    /// <summary>The crossing runs from the first frame whatever the play flags; the dog is placed by hand.</summary>
    private void DogAt(float z)
    {
        var dog = GameObject.FindWithTag(Tags.Dog)!;
        dog.Transform.Position = new Vector3(0f, 0f, z);
        Tick();
    }

    [Theory]
    [InlineData(70f, 0)]       // exactly 30 away: still waiting
    [InlineData(70.01f, 1)]    // 29.99: red
    [InlineData(82.5f, 1)]     // exactly 17.5: still red light only
    public void Stages_change_only_strictly_inside_their_distances(float dogZ, int stage)
    {
        Play(Street(OneCrossing), start: false);
        // Reaches red first. From stage 0 a single frame would stop at stage 1 however near the
        // dog is, and the 17.5 limit would go untested.
        if (dogZ > 80f) DogAt(75f);
        DogAt(dogZ);
        Assert.Equal(stage, Crossing.stage);
    }

    [Fact]
    public void Three_pairs_of_lights_switch_together_and_stay_green_after_the_car_has_gone()
    {
        Play(Street(OneCrossing), start: false);
        var c = Crossing;
        Assert.Equal((0, 3), (Lit(c.stoplightRed), Lit(c.stoplightGreen)));
        DogAt(75f);
        Assert.Equal((3, 0), (Lit(c.stoplightRed), Lit(c.stoplightGreen)));
        DogAt(85f);
        Assert.Equal(2, c.stage);
        Assert.True(TickUntil(() => c.stage == 3, 200));
        Assert.True(c.car!.LocalPosition.X < -43f);
        Assert.Equal((0, 3), (Lit(c.stoplightRed), Lit(c.stoplightGreen)));
        Assert.False(c.active);
        // Comes close and goes back again: stage 3 is final, so the lights must not turn red a
        // second time.
        DogAt(95f);
        DogAt(75f);
        Assert.Equal((3, (0, 3)), (c.stage, (Lit(c.stoplightRed), Lit(c.stoplightGreen))));
    }

    [Fact]
    public void The_car_waits_while_the_dog_is_in_the_road_box_and_goes_on_the_first_frame_it_is_out()
    {
        Play(Street(OneCrossing), start: false);
        var c = Crossing;
        DogAt(75f);
        DogAt(100f); // on the road: stage 2, but the car may not move
        Assert.Equal(2, c.stage);
        float x = c.car!.LocalPosition.X;
        Tick(60);
        Assert.Equal(x, c.car.LocalPosition.X);
        // The box reaches 4.5 either side of z 100, so 110 is clear of it, and 10 away is still
        // within 17.5. The car must move in that same frame, by its speed of 30 times one step.
        DogAt(110f); // off the road (the box is 9 deep), still near
        Assert.Equal(x - 30f * Step, c.car.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_car_never_drives_through_the_leash_handle_as_the_camera_sees_it(bool fingerDown)
    {
        Play(Street(OneCrossing), start: false);
        var c = Crossing;
        DogAt(75f);
        DogAt(85f); // near enough for the car, still before the road (its near kerb is at 95.5)
        Assert.Equal(2, c.stage);
        CameraController.instance!.SnapToFraming();
        var handle = Dog.dogLeash!;
        // hanging high over the street short of the road: the camera sees it over the road
        float y = handle.Position.Y, r = y / (Cam.Transform.Position.Y - y);
        Assert.True(y > 3f);
        float z = (99f + Cam.Transform.Position.Z * r) / (1f + r);
        Assert.True(z < 95.5f, $"handle at z {z}");
        handle.Position = new Vector3(3f, y, z);
        World.Input.SetPointer(fingerDown, new Vector2(540, 900));
        float x = c.car!.LocalPosition.X;
        Tick(30);

        if (fingerDown)
        {
            // the finger holds it there: the car waits, and goes once the handle is back off the road
            Assert.Equal(x, c.car.LocalPosition.X);
            handle.Position = new Vector3(3f, handle.Position.Y, 82f);
            Tick();
            Assert.True(c.car.LocalPosition.X < x);
        }
        else
        {
            // let go of: drawn back until the camera sees it before the kerb, and the car passes
            Assert.True(handle.Position.Z < z);
            Assert.True(c.car.LocalPosition.X < x);
        }
        var cam = Cam.Transform.Position;
        var h = handle.Position;
        float seenZ = h.Z + (h.Z - cam.Z) * (h.Y / (cam.Y - h.Y));
        if (!fingerDown) Assert.True(seenZ < 95.5f, $"seen at z {seenZ}");
        Assert.True(TickUntil(() => c.stage == 3, 200));
    }

    [Fact]
    public void A_crossing_from_the_left_drives_its_car_toward_plus_x_and_clears()
    {
        Play(Street("""
            "crossings": [ { "z": 100, "from": "left" } ]
            """), start: false);
        var c = Crossing;
        // World position is compared, since the direction claimed is that of the level and not of
        // the crossing's own node.
        float startX = c.car!.Position.X;
        Assert.True(startX < -20f);
        DogAt(75f);
        DogAt(85f);
        Tick(10);
        Assert.True(c.car.Position.X > startX);
        Assert.True(TickUntil(() => c.stage == 3, 200));
    }

    /// <summary>
    /// The box is 20 by 2 by 2, so after the quarter turn it reaches 10 along z and 1 along x and
    /// y. With the dog's radius of 0.2, z 8 and -9 are inside and 11 is out. Scaling by 3 would
    /// widen the x reach to 3 and catch x 2; the centre offset would lift the box to y 5 and catch
    /// the dog there.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 8f, true)]   // inside the box turned with its node (it runs along z)
    [InlineData(0f, 0f, -9f, true)]
    [InlineData(0f, 0f, 11f, false)]
    [InlineData(2f, 0f, 0f, false)]  // inside only if the node's scale were applied
    [InlineData(0f, 5f, 0f, false)]  // inside only if the box's centre offset were applied
    public void The_road_box_is_its_size_turned_by_its_node_without_centre_offset_or_scale(float dogX, float dogY, float dogZ, bool waits)
    {
        LoadNewSave();
        BuildController("Init");
        // Filled by the scene builder, so it is null until LoadSceneImmediately has run.
        CarCrossingController? c = null;
        World.Scenes.Register("Box", _ =>
        {
            var dog = new GameObject("Dog") { Tag = Tags.Dog };
            dog.Transform.Position = new Vector3(dogX, dogY, dogZ);
            dog.AddComponent(new SphereCollider { Radius = 0.2f });
            var crossing = new GameObject("Crossing");
            var car = new GameObject("Car", crossing.Transform);
            car.Transform.LocalRotation = MathQ.Euler(0f, 90f, 0f);
            var box = new GameObject("Road Box", crossing.Transform);
            box.Transform.LocalRotation = MathQ.Euler(0f, 90f, 0f);
            box.Transform.LocalScale = new Vector3(3f);
            var check = new BoxCollider { IsTrigger = true, Size = new Vector3(20f, 2f, 2f), Center = new Vector3(0f, 5f, 0f) };
            box.AddComponent(check);
            c = new CarCrossingController { car = car.Transform, checkColliderComp = check };
            crossing.AddComponent(c);
        });
        World.Scenes.LoadSceneImmediately("Box");
        Tick(3); // waiting, red light, then the first frame of stage 2
        Assert.Equal(2, c!.stage);
        Tick(10);
        // A free car has driven for eleven frames: the last of the three ticks above and the ten
        // after it.
        if (waits) Assert.Equal(0f, c.car!.LocalPosition.X);
        else Assert.Equal(-11 * 30f * Step, c.car!.LocalPosition.X, 3);
    }

    /// <summary>
    /// Ten frames must log one error in total and leave the controller inactive at stage 0, with
    /// the green lamp on and the red one off.
    /// </summary>
    [Fact]
    public void Without_a_dog_the_crossing_logs_once_and_stays_green()
    {
        LoadNewSave();
        BuildController("Init");
        CarCrossingController? c = null;
        GameObject? red = null, green = null;
        World.Scenes.Register("NoDog", _ =>
        {
            var go = new GameObject("Crossing");
            red = new GameObject("Red", go.Transform);
            green = new GameObject("Green", go.Transform);
            c = new CarCrossingController();
            c.stoplightRed.Add(red);
            c.stoplightGreen.Add(green);
            go.AddComponent(c);
        });
        World.Scenes.LoadSceneImmediately("NoDog");
        Tick(10);
        Assert.Equal(1, LogLines.Count(LogLevel.Error, "No dog found on the level"));
        Assert.Equal((0, false), (c!.stage, c.active));
        Assert.Equal((false, true), (red!.ActiveSelf, green!.ActiveSelf));
    }
}
