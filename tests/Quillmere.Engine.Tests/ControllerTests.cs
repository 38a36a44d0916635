/*
 * Moves a character controller's capsule over boxes and past a round post and checks where it ends
 * up. Solid and Controller build the scene; a test then either calls Move directly or adds a
 * Walker, which calls Move from its Update on each Tick. The expected numbers follow from the
 * sizes: a capsule 1.6 high stands with its centre at 0.8 on ground whose top is y = 0, and 60
 * ticks make one second.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

public sealed class ControllerTests : EngineTest
{
    /// <summary>Walks like the level's dog: forward and sideways at 9.5, pulled down at 10, every frame.</summary>
    private sealed class Walker : Behaviour
    {
        public CharacterController Body = null!;
        /// <summary>
        /// In units per second; Update scales it by the frame time, so one frame asks for about
        /// 0.16 along x and z and 0.17 down.
        /// </summary>
        public Vector3 Velocity = new(9.5f, -10f, 9.5f);
        protected internal override void Update() => Body.Move(Velocity * Time.DeltaTime);
    }

    /// <summary>
    /// The size is the full extent, so a box 1 high centred at y = -0.5 has its top at 0.
    /// </summary>
    private static BoxCollider Solid(string name, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        if (rotation is { } r) go.Transform.Rotation = r;
        return go.AddComponent(new BoxCollider { Size = size });
    }

    private static CharacterController Controller(Vector3 at, float radius = 0.4f, float height = 1.6f)
    {
        var go = new GameObject("dog");
        go.Transform.Position = at;
        return go.AddComponent(new CharacterController { Radius = radius, Height = height });
    }

    [Fact]
    public void Walking_over_the_ground_stays_on_its_top_without_sinking_or_jitter()
    {
        // two ground boxes meeting at z = 50: the seam must not catch the dog
        Solid("ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 100));
        Solid("ground2", new Vector3(0, -0.5f, 100), new Vector3(200, 1, 100));
        var cc = Controller(new Vector3(0, 0.8f, 0));
        cc.GameObject.AddComponent(new Walker { Body = cc });
        var heights = new List<float>();
        for (int i = 0; i < 600; i++)
        {
            Tick();
            heights.Add(cc.Transform.Position.Y);
            Assert.True(cc.IsGrounded, $"not grounded at frame {i}");
        }
        foreach (var y in heights) Assert.Equal(0.8f, y, 0.0005f);
        var p = cc.Transform.Position;
        Assert.Equal(95f, p.X, 0.05f); // 10 s at 9.5, no sideways loss on flat ground
        Assert.Equal(95f, p.Z, 0.05f);
    }

    [Fact]
    public void Falling_lands_on_the_ground_and_is_grounded_only_then()
    {
        Solid("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var cc = Controller(new Vector3(0, 3f, 0));
        // The capsule's bottom goes from 2.2 to 1.2, still clear of the ground.
        cc.Move(new Vector3(0, -1f, 0));
        Assert.False(cc.IsGrounded);
        Assert.Equal(2f, cc.Transform.Position.Y, 1e-4f);
        cc.Move(new Vector3(0, -5f, 0)); // longer than the capsule: cut into steps, no tunnelling
        Assert.True(cc.IsGrounded);
        Assert.Equal(0.8f, cc.Transform.Position.Y, 1e-4f);
    }

    [Theory]
    [InlineData(0f)]   // wall square to the walk
    [InlineData(30f)]  // wall at an angle
    public void Moving_into_a_wall_slides_along_it_and_never_passes(float wallYaw)
    {
        Solid("ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var rot = MathQ.Euler(0, wallYaw, 0);
        // a wall whose face is the plane x = 2 (turned about the point (2,0,0))
        var wallCentre = new Vector3(2, 1, 0) + Vector3.Transform(new Vector3(0.5f, 0, 0), rot);
        // The box is 1 thick, so its centre lies half a unit behind the face along the turned x
        // axis; that keeps (2,0,0) on the face for both yaws.
        var wall = Solid("wall", wallCentre, new Vector3(1, 2, 100), rot);
        var normal = Vector3.Transform(-Vector3.UnitX, rot);
        var cc = Controller(new Vector3(0, 0.8f, 0));
        cc.GameObject.AddComponent(new Walker { Body = cc });
        Tick(120);
        var p = cc.Transform.Position;
        float gap = Vector3.Dot(new Vector3(2, 0.8f, 0) - p, -normal); // distance from the wall face, along the normal
        Assert.Equal(0.4f, gap, 0.01f);
        // it kept going along the wall: 2 s of forward speed, less the part that pressed into the wall
        var along = Vector3.Normalize(Vector3.Cross(normal, Vector3.UnitY));
        Assert.True(MathF.Abs(Vector3.Dot(p, along)) > 8f, $"stuck at {p}");
        Assert.Equal(0.8f, p.Y, 0.001f);
        Assert.True(cc.IsGrounded);
        Assert.NotNull(wall);
    }

    [Fact]
    public void Triggers_and_the_controllers_own_colliders_do_not_block()
    {
        Solid("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var zone = Solid("zone", new Vector3(0, 1, 3), new Vector3(2, 2, 2));
        zone.IsTrigger = true;
        var cc = Controller(new Vector3(0, 0.8f, 0));
        var collar = new GameObject("collar", cc.Transform);
        // At 1.5 wide against a capsule 0.8 across, this box would be in the way at once if the
        // controller's children counted as obstacles.
        collar.AddComponent(new BoxCollider { Size = new Vector3(1.5f) });
        cc.Move(new Vector3(0, 0, 6));
        Assert.True(Vector3.Distance(new Vector3(0, 0.8f, 6), cc.Transform.Position) < 1e-4f, cc.Transform.Position.ToString());
    }

    [Fact]
    public void Velocity_is_the_last_move_over_the_frame_time()
    {
        Solid("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var cc = Controller(new Vector3(0, 0.8f, 0));
        cc.GameObject.AddComponent(new Walker { Body = cc, Velocity = new Vector3(0, -10, 6) });
        Tick(3);
        // The walker asks for -10, but the ground lets it move nowhere downwards: the velocity
        // tells the movement achieved, not the one requested.
        Assert.Equal(0f, cc.Velocity.Y, 0.01f);
        Assert.Equal(6f, cc.Velocity.Z, 0.01f);
    }

    [Fact]
    public void The_rounded_bottom_rides_over_a_low_kerb_but_a_wall_stops_it()
    {
        Solid("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 60));
        Solid("kerb", new Vector3(0, 0.075f, 5), new Vector3(40, 0.15f, 2));   // 15 cm high, from z = 4 to 6
        Solid("wall", new Vector3(0, 1, 15), new Vector3(40, 2, 1));           // face at z = 14.5
        var cc = Controller(new Vector3(0, 0.8f, 0));
        // The kerb's edge, 0.15 high, meets the capsule below the centre of its bottom sphere at
        // 0.4, so the contact pushes upwards as well as back. The wall's upright face gives no
        // such lift.
        cc.GameObject.AddComponent(new Walker { Body = cc, Velocity = new Vector3(0, -10, 6) });
        Tick(60);
        var p = cc.Transform.Position;
        Assert.True(p.Z > 5f, $"held at the kerb: {p}");
        Assert.Equal(0.95f, p.Y, 0.001f); // standing on the kerb's top
        // Three seconds at 6 would be 18 units, enough to reach the face at 14.5, where the radius
        // of 0.4 holds the centre at 14.1.
        Tick(120);
        p = cc.Transform.Position;
        Assert.Equal(14.1f, p.Z, 0.01f);
        Assert.Equal(0.8f, p.Y, 0.001f);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void Walking_into_a_round_post_slides_around_it()
    {
        Solid("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 60));
        var post = new GameObject("post");
        // The 0.2 to the side matters: a head-on contact would leave no sideways part to slide
        // along. Here the push goes towards -x.
        post.Transform.Position = new Vector3(0.2f, 1, 5);
        post.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2f });
        var cc = Controller(new Vector3(0, 0.8f, 0));
        cc.GameObject.AddComponent(new Walker { Body = cc, Velocity = new Vector3(0, -10, 6) });
        // Tracked over the whole walk, since the end position alone would not show a pass through
        // the post. The radii 0.4 and 0.5 make 0.9 the least distance between the two axes.
        float closest = float.MaxValue;
        for (int i = 0; i < 180; i++)
        {
            Tick();
            var d = cc.Transform.Position - post.Transform.Position;
            closest = MathF.Min(closest, new Vector2(d.X, d.Z).Length());
        }
        Assert.True(closest >= 0.9f - 1e-3f, $"went into the post: {closest}");
        Assert.True(cc.Transform.Position.Z > 10f, $"stuck behind the post at {cc.Transform.Position}");
        Assert.True(cc.Transform.Position.X < 0f); // passed on the side away from the post's centre
    }
}
