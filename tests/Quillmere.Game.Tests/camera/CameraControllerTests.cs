/*
 * Checks the camera rig's framings, easing, screen shake and lifetime against worked numbers.
 * BuildRig registers a small scene under the name Level_0 and loads it, which fills the rig and
 * cam fields. UpdateCameraType then sets a goal and UpdateScreenShake a timer, and each Tick moves
 * the camera by one step of 1/60 second. The shake also depends on GameData.screenShake and on the
 * world's shared random generator, so tests set these before the frame they measure.
 */
using System.Numerics;
using Quillmere.Engine;
using Quillmere.Game.Tests.Flow;

namespace Quillmere.Game.Tests.Camera;

public sealed class CameraControllerTests : FlowTest
{
    /// <summary>
    /// Both fields are filled by the scene's builder and replaced whenever the scene loads again. A
    /// test that needs the old rig has to keep its own reference.
    /// </summary>
    private CameraController rig = null!;
    private Engine.Camera cam = null!;

    /// <summary>
    /// The before callback runs inside the scene's builder, ahead of the rig, so it can place
    /// objects whose start comes first.
    /// </summary>
    private void BuildRig(Vector3? at = null, Action? before = null)
    {
        World.Scenes.Register("Level_0", _ =>
        {
            before?.Invoke();
            var go = new GameObject("CameraRig");
            go.Transform.Position = at ?? Vector3.Zero;
            cam = go.AddComponent<Engine.Camera>();
            rig = go.AddComponent(new CameraController { cameraComp = cam });
        });
        World.Scenes.LoadSceneImmediately("Level_0");
    }

    /// <summary>
    /// Turns the forward direction by the rotation and measures the result, so two quaternions of
    /// opposite sign that mean the same turn compare as equal.
    /// </summary>
    private static (float Pitch, float Yaw) PitchYaw(Quaternion q) => MathQ.PitchYawOf(Vector3.Transform(MathQ.Forward, q));

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(GameData.CameraType.main, 3f, 5.5f, 5.75f, 20f, 246f, 4f, 4f)]
    [InlineData(GameData.CameraType.pickADog, 3f, 5f, 7f, 18f, 240f, 4f, 4f)]
    [InlineData(GameData.CameraType.dogInteraction, 0.5f, 4.25f, 29.5f, 15f, 230f, 2f, 2f)]
    [InlineData(GameData.CameraType.dogRunner, 0f, 5f, -5f, 65f, 0f, 8f, 4f)]
    [InlineData(GameData.CameraType.dogRunnerComplete, 0f, 5f, -5f, 25f, 0f, 8f, 4f)]
    public void Each_framing_sets_its_goal(GameData.CameraType type, float x, float y, float z, float pitch, float yaw,
        float positionRate, float rotationRate)
    {
        // No frame runs between the call and the checks, so these are the goals as set, before a
        // target or the easing changes anything.
        BuildRig();
        rig.UpdateCameraType(type, null);
        Assert.Equal(new Vector3(x, y, z), rig.newPosition);
        var (p, w) = PitchYaw(rig.newRotation);
        Assert.Equal(pitch, p, 2);
        Assert.Equal(yaw, w, 2);
        Assert.Equal((positionRate, rotationRate, 1f, 60f), (rig.positionSmoothing, rig.rotationSmoothing, rig.zoomSmoothing, rig.newFieldOfView));
    }

    [Fact]
    public void The_runner_framing_follows_the_dog_down_the_centre_line()
    {
        // The rig starts on its goal, so only the rotation has a way to go.
        BuildRig(new Vector3(0, 41.84f, 83.25f));
        var dog = new GameObject("Dog");
        dog.Transform.Position = new Vector3(2f, 0f, 100f);
        rig.UpdateCameraType(GameData.CameraType.dogRunner, dog.Transform);
        Tick();
        // With the dog at z 100 the goal is 41.84 up and 16.75 behind it. The dog's x of 2 is
        // ignored and the goal's x stays 0.
        Near(new Vector3(0f, 41.84f, 83.25f), rig.newPosition);
        var (pitch, yaw) = PitchYaw(cam.Transform.Rotation);
        // the camera turns toward the fixed view, never toward the dog: one frame of a normalised blend at rate
        // 4 from level (0°) toward 65° gives 4.146°
        Assert.Equal(4.146f, pitch, 2);
        // A yaw just under zero is read as almost 360, so 359.9 becomes -0.1 before it is compared
        // with 0.
        Assert.Equal(0f, yaw is > 180f ? yaw - 360f : yaw, 1);
        Tick(300);
        (pitch, _) = PitchYaw(cam.Transform.Rotation);
        Assert.Equal(65f, pitch, 1);
        Near(new Vector3(0f, 41.84f, 83.25f), cam.Transform.Position);
    }

    [Fact]
    public void Without_a_target_the_runner_goal_still_keeps_to_the_centre_line()
    {
        BuildRig();
        rig.UpdateCameraType(GameData.CameraType.dogRunner, null);
        // Pushes the goal off the line by hand. One frame must put x back to 0 and leave y and z
        // alone, with no target to follow.
        rig.newPosition = new Vector3(7f, 5f, 3f);
        Tick();
        Assert.Equal(new Vector3(0f, 5f, 3f), rig.newPosition);
    }

    [Fact]
    public void The_completion_framing_glides_in_and_looks_just_above_the_dog()
    {
        BuildRig();
        var dog = new GameObject("Dog");
        dog.Transform.Position = new Vector3(2f, 0f, 100f);
        rig.UpdateCameraType(GameData.CameraType.dogRunner, dog.Transform);
        // Ten seconds let the runner view settle, so the glide is measured from a camera at rest.
        Tick(600);
        var start = cam.Transform.Position;

        rig.UpdateCameraType(GameData.CameraType.dogRunnerComplete, dog.Transform);
        Tick();

        var goal = rig.newPosition;
        // Unlike the runner framing, this goal takes over the dog's x of 2. It lies 6.19 above the
        // dog and 10.91 behind.
        Near(new Vector3(2f, 6.19f, 89.09f), goal);
        // one frame at rate 8 closes 8/60 of the way
        Near(start + (goal - start) * (8f / 60f), cam.Transform.Position, 0.02f);
        // The look point is one unit above the dog. A dot product over 0.9999 allows less than one
        // degree of error, and it must hold after the very first frame.
        var toLookPoint = Vector3.Normalize(new Vector3(2f, 1f, 100f) - cam.Transform.Position);
        Assert.True(Vector3.Dot(cam.Transform.Forward, toLookPoint) > 0.9999f);
        Assert.Equal(Vector3.UnitZ, rig.camForward);

        Tick(90);
        // Each frame leaves 52/60 of the distance, so after 90 more frames far less than 1%
        // remains.
        Assert.True(Vector3.Distance(goal, cam.Transform.Position) < 0.01f * Vector3.Distance(goal, start));
    }

    [Fact]
    public void The_field_of_view_eases_toward_the_goal()
    {
        BuildRig();
        cam.FieldOfView = 30f;
        Tick();
        // The goal is 60 and the rate 1, so one frame closes 1/60 of the gap of 30 and gives 30.5.
        Assert.Equal(30f + 30f / 60f, cam.FieldOfView, 3);
    }

    /// <summary>
    /// The longer time is kept: asking for 0.5 with 1.2 left changes nothing, while asking for 2
    /// replaces it.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 0.5f, 1.2f)]
    [InlineData(1.2f, 2f, 2f)]
    [InlineData(0f, 0.3f, 0.3f)]
    public void A_shorter_shake_never_cuts_a_longer_one(float left, float asked, float expected)
    {
        BuildRig();
        rig.screenShakeTimer = left;
        rig.UpdateScreenShake(asked);
        Assert.Equal(expected, rig.screenShakeTimer);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(10, true)]
    public void A_shake_counts_down_and_moves_the_camera_only_with_the_players_setting(int strength, bool moves)
    {
        // Position and rotation match the main framing's goal, so easing adds no movement and a
        // shift can come only from the shake.
        BuildRig(new Vector3(3f, 5.5f, 5.75f));
        cam.Transform.Rotation = MathQ.Euler(20f, 246f);
        GameData.screenShake = strength;
        rig.UpdateScreenShake(0.5f);
        Tick();
        Assert.Equal(0.5f - 1f / 60f, rig.screenShakeTimer, 4);
        Assert.Equal(moves, Vector3.Distance(new Vector3(3f, 5.5f, 5.75f), cam.Transform.Position) > 1e-4f);
        // Forty frames are longer than the 0.48 seconds left, and the timer must stop at exactly 0
        // without going below it. It runs down even with a strength of 0.
        Tick(40);
        Assert.Equal(0f, rig.screenShakeTimer);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(10)]
    [InlineData(23)]
    public void A_shake_moves_the_camera_sideways_and_up_by_the_timer_and_the_players_strength(int strength)
    {
        var goal = new Vector3(3f, 5.5f, 5.75f);
        BuildRig(goal);
        cam.Transform.Rotation = MathQ.Euler(20f, 246f);
        GameData.screenShake = strength;
        rig.UpdateScreenShake(0.5f);
        // Seeded last, so draws made while building the rig do not shift the sequence. The second
        // generator repeats the same numbers only if they are drawn in the same order and ranges
        // as the rig draws them.
        World.Random.Seed(42);
        var draws = new RandomSource(42);

        Tick();

        // r, then the two offsets, from the shared generator; the strength is a float ratio (5 gives 2, not 0)
        float r = draws.Range(-1f, 1f);
        // The power uses the timer before this frame's countdown. For strength 5 the factor is
        // 0.4204 * 2 / 1.4, about 0.60, which r then scales and may turn negative.
        float amp = r * MathF.Pow(0.5f, 1.25f) * (strength / 10f * 4f) / 1.4f;
        float u = draws.Range(-amp, amp);
        float v = draws.Range(-amp, amp);
        Near(goal + new Vector3(u, v, 0f), cam.Transform.Position, 1e-4f);
        // Guards the comparison above: with offsets near zero it would pass even if the camera had
        // not shaken.
        Assert.True(MathF.Abs(u) + MathF.Abs(v) > 1e-3f);
    }

    [Fact]
    public void While_time_is_frozen_a_shake_waits_and_the_camera_stays_put()
    {
        var goal = new Vector3(3f, 5.5f, 5.75f);
        BuildRig(goal);
        cam.Transform.Rotation = MathQ.Euler(20f, 246f);
        GameData.screenShake = 10;
        rig.UpdateScreenShake(1f);
        World.Time.TimeScale = 0f;

        Tick(120);

        // Exact equality after 120 frames: neither easing nor shake may add even a tiny step while
        // the time scale is 0. Afterwards the timer goes on from 1.
        Assert.Equal(goal, cam.Transform.Position);
        Assert.Equal(1f, rig.screenShakeTimer);
        World.Time.TimeScale = 1f;
        Tick();
        Assert.Equal(1f - 1f / 60f, rig.screenShakeTimer, 4);
        Assert.NotEqual(goal, cam.Transform.Position);
    }

    [Fact]
    public void A_second_rig_removes_itself_and_calls_reach_the_first()
    {
        BuildRig();
        var second = new GameObject("SecondRig");
        second.AddComponent(new CameraController { cameraComp = second.AddComponent<Engine.Camera>() });
        // The duplicate is gone once a frame has run, and its whole object with it, while the
        // static instance still points to the first rig.
        Tick();
        Assert.True(second.IsDestroyed);
        Assert.Same(rig, CameraController.instance);
        CameraController.instance!.UpdateCameraType(GameData.CameraType.pickADog, null);
        Assert.Equal(GameData.CameraType.pickADog, rig.cameraType);
        Assert.Same(cam, rig.GetCamera());
    }

    [Fact]
    public void Leaving_the_scene_clears_the_rig_and_the_next_scene_brings_its_own()
    {
        BuildRig();
        var first = rig;
        // The old rig must give up the static instance before the new one registers, or the new
        // one would count as a second rig and remove itself.
        World.Scenes.LoadSceneImmediately("Level_0");
        Assert.True(first.IsDestroyed);
        Assert.Same(rig, CameraController.instance);
        Assert.NotSame(first, rig);
    }

    [Fact]
    public void An_unknown_type_is_logged_at_once_and_every_frame_and_the_goal_stays()
    {
        BuildRig();
        var goal = rig.newPosition;
        // A value outside the enum. The call logs once and each of the three frames logs once
        // more, which makes 4, and the goal is left as it was.
        rig.UpdateCameraType((GameData.CameraType)9, null);
        Assert.Equal(1, LogLines.Count(LogLevel.Error, "Camera type not found"));
        Tick(3);
        Assert.Equal(4, LogLines.Count(LogLevel.Error, "Camera type not found"));
        Assert.Equal(goal, rig.newPosition);
    }

    [Fact]
    public void A_dog_that_resets_in_its_first_frame_wins_over_the_rigs_start_up_framing_whatever_the_order()
    {
        Transform? dogNode = null;
        // the dog is built before the rig, so its start runs first
        BuildRig(before: () =>
        {
            var dog = new GameObject("Dog");
            dogNode = dog.Transform;
            dog.AddComponent<ResetsCameraOnStart>();
        });
        Tick();
        // The rig's own start comes after the dog's here and would choose its start-up framing, so
        // it must leave a framing that was already asked for.
        Assert.Equal(GameData.CameraType.dogRunner, rig.cameraType);
        Assert.Same(dogNode, rig.target);
    }

    /// <summary>
    /// Relies on the instance being set before the first Start runs, although the rig is built
    /// after this object.
    /// </summary>
    private sealed class ResetsCameraOnStart : Behaviour
    {
        protected override void Start() => CameraController.instance!.UpdateCameraType(GameData.CameraType.dogRunner, Transform);
    }
}
