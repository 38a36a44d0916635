/*
 * Plays a street level frame by frame and checks how the held pointer, the dog and the leash
 * handle move one another, along with the line between them and the dog and collar models shown.
 * Play builds the level and comes before any use of Dog or Handle; the movement tests then set the
 * pointer or the handle by hand and let Tick run the game before they read positions. A held
 * pointer makes the dog walk and steer, while a released one leaves it standing and shows the
 * line.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Level;

public sealed class DogMovementTests : LevelTest
{
    private Transform Handle => Dog.dogLeash!;

    /// <summary>Pointer held at a pixel x, low on the screen.</summary>
    private void HoldAtPixel(float x) => World.Input.SetPointer(true, new Vector2(x, 500f));

    /// <summary>
    /// The edge itself belongs to the dead zone: 50 px gives no steering, while 50.5 px gives the
    /// full sideways step of 9.5 * Step at once.
    /// </summary>
    [Theory]
    [InlineData(-50f, 0f)]
    [InlineData(50f, 0f)]
    [InlineData(-50.5f, -1f)]
    [InlineData(50.5f, 1f)]
    [InlineData(0f, 0f)]
    public void The_finger_steers_the_dog_only_beyond_the_dead_zone(float fingerMinusDog, float direction)
    {
        var dog = Play(Street());
        float d = Cam.WorldToScreenPoint(dog.Transform.Position).X;
        Assert.Equal(540f, d); // the dog starts on the centre line, so the pixel sums below are exact
        HoldAtPixel(d + fingerMinusDog);
        Tick();
        Assert.Equal(direction * 9.5f * Step, dog.Transform.Position.X, 4);
        Assert.Equal(9.5f * Step, dog.Transform.Position.Z, 4);
    }

    /// <summary>
    /// The zone is 50 px on a window 1080 px wide and keeps that share elsewhere: 540 * 50 / 1080 =
    /// 25.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 25f)]
    [InlineData(960, 540, 44.444f)]
    [InlineData(720, 1560, 33.333f)]
    public void In_any_window_the_dead_zone_scales_with_its_width_and_a_held_pointer_brings_the_dog_under_it(
        int width, int height, float zone)
    {
        World.Input.SetScreenSize(width, height);
        var dog = Play(Street());
        Assert.Equal(zone, DogController.DeadZone(width), 3);
        float d = Cam.WorldToScreenPoint(dog.Transform.Position).X;
        // A hundredth of a pixel inside the zone must leave x at exactly 0. The dog is then still
        // on the centre line, so d holds for the second press as well.
        HoldAtPixel(d + zone - 0.01f);
        Tick();
        Assert.Equal(0f, dog.Transform.Position.X);
        HoldAtPixel(d + zone + 0.5f);
        Tick();
        Assert.True(dog.Transform.Position.X > 0f, "just past the zone it steers");

        // a finger a fifth of the window to the left: the dog ends up under it, not a phone's 50 px beside it
        float finger = d - width * 0.2f;
        HoldAtPixel(finger);
        Tick(90);
        float after = Cam.WorldToScreenPoint(dog.Transform.Position).X;
        Assert.InRange(after, finger - zone, finger + zone);
    }

    /// <summary>
    /// The leash lets the dog be 5 to either side of the handle, and the street band ends at 12.
    /// With the handle at 20 the street allows 12 at most, then the leash pulls the dog to 20 - 5 =
    /// 15; the other order would end at 12. With the handle at 14 the leash allows 9 to 19, so 12
    /// stands.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f, 15f)]  // the street clamp comes first, so the leash puts the dog beyond the band
    [InlineData(14f, 12f, 12f)] // at the band's edge, steering right with the handle close: it stays at 12
    public void The_street_clamp_comes_before_the_leash_clamp(float handleX, float dogX, float expectedX)
    {
        var dog = Play(Street());
        dog.Transform.Position = new Vector3(dogX, 0f, 0f);
        Handle.Position = new Vector3(handleX, 10f, 3f);
        for (int i = 0; i < 5; i++)
        {
            PointAt(new Vector3(handleX, 0f, dog.Transform.Position.Z + 3f));
            Tick();
            Assert.Equal(handleX, Handle.Position.X, 1);
            Assert.Equal(expectedX, dog.Transform.Position.X, 3);
        }
        Assert.True(dog.Transform.Position.Z > 0.7f, "it walks on");
    }

    /// <summary>
    /// With the finger up it is the handle that gives way: x -8 is 3 beyond the leash's reach of 5,
    /// so it ends at -5.
    /// </summary>
    [Fact]
    public void A_released_handle_is_dragged_to_the_leash_length_and_the_dog_stays()
    {
        var dog = Play(Street());
        Release();
        Handle.Position = new Vector3(-8f, 10f, 2f);
        var before = dog.Transform.Position;
        Tick();
        Assert.Equal(-5f, Handle.Position.X, 4);
        // Height and z share one vector to be checked together; 2 ahead is within reach, so
        // neither may change.
        Assert.Equal(new Vector3(10f, 2f, 0f), new Vector3(Handle.Position.Y, Handle.Position.Z, 0f));
        Assert.Equal(before.X, dog.Transform.Position.X);
        Assert.Equal(before.Z, dog.Transform.Position.Z);
    }

    /// <summary>
    /// The pause runs with the finger down and then up, because a held pointer moves the dog and a
    /// released one drags the handle, and both must do nothing.
    /// </summary>
    [Fact]
    public void At_time_scale_zero_neither_dog_nor_handle_moves()
    {
        var dog = Play(Street());
        HoldOverDog();
        Tick(10);
        var dogAt = dog.Transform.Position;
        var handleAt = Handle.Position;
        var handleTurn = Handle.Rotation;
        Time.TimeScale = 0f;
        PointAt(new Vector3(9f, 0f, 20f));
        Tick(30);
        Release();
        Tick(30);
        Assert.Equal(dogAt, dog.Transform.Position);
        Assert.Equal(handleAt, Handle.Position);
        Assert.Equal(handleTurn, Handle.Rotation);
        // the line keeps the state it had when the game paused: hidden, as the finger was down
        Assert.False(Handle.GameObject.GetComponent<DogLeashController>()!.lineComp!.Enabled);
    }

    /// <summary>
    /// The handle's mesh depends on the start of the game and not on the finger, which stays down
    /// throughout.
    /// </summary>
    [Fact]
    public void Before_the_start_the_dog_stands_with_the_finger_down_and_the_handle_stays_hidden()
    {
        var dog = Play(Street(), start: false);
        HoldOverDog();
        Tick(30);
        Assert.Equal(Vector3.Zero, dog.Transform.Position);
        Assert.False(Field<GameObject>(Handle.GameObject.GetComponent<DogLeashController>()!, "mesh").ActiveSelf);
        Controller.StartGame();
        Tick(30);
        Assert.True(dog.Transform.Position.Z > 4f);
        Assert.True(Handle.GameObject.GetComponent<DogLeashController>()!.mesh!.ActiveSelf);
    }

    [Fact]
    public void The_line_is_drawn_from_handle_to_collar_only_while_the_finger_is_up()
    {
        Play(Street());
        var leash = Handle.GameObject.GetComponent<DogLeashController>()!;
        HoldOverDog();
        Tick(5);
        Assert.False(leash.lineComp!.Enabled);
        Release();
        Tick();
        Assert.True(leash.lineComp.Enabled);
        // the handle turns toward the dog after the line is set, so its attachment point has moved a little since
        Assert.True(Vector3.Distance(leash.leashPos!.Position, leash.lineComp.GetPosition(0)) < 0.25f);
        // and the dog's collar bobs with the pose applied after every update
        Assert.True(Vector3.Distance(Dog.GetLeashPos(), leash.lineComp.GetPosition(1)) < 0.25f);
        // the line follows both ends every frame while the finger stays up
        var from = leash.leashPos!.Position + new Vector3(0f, 0f, 3f);
        var to = Dog.GetLeashPos();
        // A shift of 3 is far beyond the tolerances below, so a line set only once on release
        // would fail.
        Handle.Position += new Vector3(0f, 0f, 3f);
        Tick();
        Assert.True(Vector3.Distance(from, leash.lineComp.GetPosition(0)) < 1e-3f);
        Assert.True(Vector3.Distance(to, leash.lineComp.GetPosition(1)) < 0.25f);
        // pressing again hides it
        HoldOverDog();
        Tick();
        Assert.False(leash.lineComp.Enabled);
    }

    [Fact]
    public void Reset_shows_the_saved_dog_and_collar_and_the_cheat_overrides_win()
    {
        Play(Street(), afterSave: () =>
        {
            GameData.currentDog = 3;
            GameData.currentCollar = 5;
        });
        Assert.Equal(["DALMATIAN"], Shown());
        Assert.Same(Dog.collars[5], Dog.collarMesh!.Mesh);
        Assert.Same(Dog.dogs[3].GetComponentInChildren<MeshRenderer>(), Dog.dogRenderer);
        Assert.Equal(GameData.CameraType.dogRunner, CameraController.instance!.cameraType);

        // The saved dog 3 differs from the cheat's 4, so the name shown after the reload tells
        // which of the two won.
        GameData.currentDog = 3;
        SetCheat(nameof(CheatController.cheatDogActive), true);
        SetCheat(nameof(CheatController.cheatDog), 4);
        SetCheat(nameof(CheatController.cheatCollarActive), true);
        SetCheat(nameof(CheatController.cheatCollar), 11);
        World.Scenes.LoadSceneImmediately("Level_T");
        Tick();
        Assert.Equal(["GIZMO"], Shown());
        Assert.Same(Dog.collars[11], Dog.collarMesh!.Mesh);
    }

    /// <summary>
    /// Dogs run from 0 to 17 and collars from 0 to 11. Only the bad choice falls back: a wrong dog
    /// keeps collar 5, a wrong collar keeps dog 3.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, "LABRADOR 3", 5)]
    [InlineData(18, 5, "LABRADOR 3", 5)]
    [InlineData(3, 12, "DALMATIAN", 0)]
    [InlineData(3, -2, "DALMATIAN", 0)]
    public void A_saved_dog_or_collar_outside_the_models_walks_the_new_players_dog_or_collar_zero(int dog, int collar,
        string shown, int worn)
    {
        Play(Street(), afterSave: () =>
        {
            GameData.currentDog = dog;
            GameData.currentCollar = collar;
        });
        Assert.Equal([shown], Shown());
        Assert.Same(Dog.collars[worn], Dog.collarMesh!.Mesh);
        Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Chosen", StringComparison.Ordinal));
    }

    /// <summary>
    /// Gathers every active model instead of stopping at the first, so two dogs shown at once, or
    /// none, fail the comparison.
    /// </summary>
    private List<string> Shown()
    {
        var names = new List<string>();
        foreach (var m in Dog.dogs)
            if (m.ActiveSelf) names.Add(m.Name);
        return names;
    }
}
