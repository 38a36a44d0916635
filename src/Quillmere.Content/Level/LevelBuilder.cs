using System.Numerics;
using Quillmere.Content.LevelUi;
using Quillmere.Content.Models;
using Quillmere.Engine;

namespace Quillmere.Content.Level;

/// <summary>
/// Turns a checked level into its scene: the camera rig, the dog with its eighteen models, the leash handle,
/// the ground, the street content in segments along z (shown only near the dog), the finish, and the level's
/// screens.
/// </summary>
public static class LevelBuilder
{
    /// <summary>
    /// Sets the segment count, the floor mesh length, the look-up in SegmentAt and the streamer's
    /// step, so these change together.
    /// </summary>
    public const float SegmentLength = 40f;
    /// <summary>
    /// Lies behind the dog's start at z 0, so there is street at its back: segment 0 covers z -40
    /// to 0 and segment 1 begins at the start.
    /// </summary>
    public const float SegmentOrigin = -40f;
    /// <summary>How far past the finish the street goes on.</summary>
    public const float RunOut = 60f;
    /// <summary>How much larger the walked dog is drawn than its model.</summary>
    public const float HeroScale = 1.2f;

    // a long street has thousands of props, targets and hazards: their names are made once per kind
    private static readonly string[] PropNames = Names<PropKind>("Prop ");
    private static readonly string[] TargetNames = Names<GameData.DogTargetType>("Target ");
    private static readonly string[] HazardNames = Names<GameData.DogHazardType>("Hazard ");

    /// <summary>
    /// Builds a table indexed by the enum's numeric value. The array is as long as the number of
    /// values, so they must run from 0 without gaps; a larger or negative one would throw while the
    /// class initialises.
    /// </summary>
    private static string[] Names<T>(string prefix) where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        var names = new string[values.Length];
        foreach (var v in values) names[Convert.ToInt32(v)] = prefix + v;
        return names;
    }

    /// <summary>
    /// The cast to uint turns a negative value into a huge one, so a single comparison checks both
    /// ends of the table. A value outside it still gets a name, made at that moment.
    /// </summary>
    private static string NameOf(PropKind k) => (uint)k < (uint)PropNames.Length ? PropNames[(int)k] : "Prop " + k;
    private static string NameOf(GameData.DogTargetType k) => (uint)k < (uint)TargetNames.Length ? TargetNames[(int)k] : "Target " + k;
    private static string NameOf(GameData.DogHazardType k) => (uint)k < (uint)HazardNames.Length ? HazardNames[(int)k] : "Hazard " + k;

    /// <summary>
    /// Held as a delegate so Build can choose between it and the caller's screens with a single ??.
    /// </summary>
    private static readonly Action<GameObject> DefaultScreens = static root => LevelScreens.Build(root);

    public static readonly Prefab PeeTemplate = new("Dog Pee", root =>
    {
        Renderer(root, PropMeshes.PeePuddle);
        root.AddComponent<DestroyTimer>().timer = 6f;
    })
    { Pooled = true };

    public static readonly Prefab PoopTemplate = new("Dog Poop", root =>
    {
        var pile = new GameObject("Pile", root.Transform);
        pile.Transform.LocalScale = new Vector3(0.7f);
        Renderer(pile, PropMeshes.PoopPile);
        root.AddComponent<DestroyTimer>().timer = 30f;
    })
    { Pooled = true };

    /// <summary>
    /// Builds <paramref name="level"/> into the scene being loaded; returns the level root. The level's screens
    /// come from <paramref name="screens"/> when given (a level walked without its start screen, say), else
    /// the shipped ones.
    /// </summary>
    public static GameObject Build(LevelData level, Action<GameObject>? screens = null)
    {
        var root = new GameObject("Level");
        // Camera, dog and leash handle are placed relative to this one point, so the opening view
        // stays framed if it moves.
        var dogStart = Vector3.Zero;

        // the rig first: its own start-up framing is applied when it wakes, before the dog's reset switches to the follow framing
        BuildCameraRig(root.Transform, dogStart);
        // Kept for the streamer below, which follows the dog's transform.
        var dog = BuildDog(root.Transform, dogStart, level);
        BuildLeash(root.Transform, dogStart);
        BuildGround(root.Transform, level);
        BuildFinish(root.Transform, level);

        // The full list has to exist before filling, because SegmentAt picks from it and clamps to
        // its last entry.
        var segments = BuildSegments(root.Transform, level);
        FillSegments(segments, level);
        // Given the same length and origin that SegmentAt used to sort the content; different
        // values would make it reckon the dog in another segment than the things around it.
        var streamer = root.AddComponent<LevelSegments>();
        streamer.segments.AddRange(segments);
        streamer.segmentLength = SegmentLength;
        streamer.origin = SegmentOrigin;
        streamer.target = dog.Transform;

        (screens ?? DefaultScreens)(root);
        return root;
    }

    // ---- the fixed cast of every level ----

    private static void BuildCameraRig(Transform parent, Vector3 dogStart)
    {
        // The controller sits on this parent and reaches the camera on the child through
        // cameraComp.
        var rig = new GameObject("Camera Rig", parent);
        var camObj = new GameObject("Main Camera", rig.Transform);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClip = 0.5f;
        cam.FarClip = 220f;
        // start where the follow framing will want it, so the first frames do not swoop in from the home view
        var rotation = MathQ.Euler(65f, 0f);
        // The offset is turned by the same pitch as the camera: (0, 2.5, -45) at 65 degrees comes
        // out at about 41.8 up and 16.8 behind the dog.
        var at = dogStart + Vector3.Transform(new Vector3(0f, 2.5f, -45f), rotation);
        // Keeps the camera on the street's middle line even if the start were moved to one side.
        at.X = 0f;
        camObj.Transform.SetPositionAndRotation(at, rotation);
        // The component is created with its reference set and then attached, so start-up code that
        // runs on attaching finds the camera there. The other components with object initialisers
        // follow the same pattern.
        rig.AddComponent(new CameraController { cameraComp = cam });
        rig.AddComponent<CameraType>();
    }

    /// <summary>
    /// Splits the dog in two: the outer object carries collision and control, while the "Rig" child
    /// carries the animator, models and collar. The rig's scale of 1.2 therefore enlarges what is
    /// drawn and leaves the character controller's size alone.
    /// </summary>
    private static GameObject BuildDog(Transform parent, Vector3 at, LevelData level)
    {
        var dog = new GameObject("Dog", parent) { Tag = Tags.Dog };
        dog.Transform.Position = at;
        // A centre at half the height makes the shape span y 0 to 2.2, so its foot rests on the
        // ground slab's top.
        var cc = new CharacterController { Radius = 0.8f, Height = 2.2f, Center = new Vector3(0f, 1.1f, 0f) };
        dog.AddComponent(cc);

        var rig = new GameObject("Rig", dog.Transform);
        // a size up from the showroom models: the walked dog is the hero of the high street view
        rig.Transform.LocalScale = new Vector3(HeroScale);
        var animator = rig.AddComponent<Animator>();
        animator.Controller = DogAnimatorController.Create();
        var models = new List<GameObject>();
        // Builds the models in catalogue order and hides them, so index i in the controller's list
        // is dog i of DogCatalog. Skipping or reordering an entry would show the wrong dog.
        for (int i = 0; i < DogCatalog.All.Length; i++)
        {
            var m = DogModels.Build(i, rig.Transform);
            m.SetActive(false);
            models.Add(m);
        }
        // Hangs on the dog and not on the rig, so neither the hero scale nor the animator's object
        // affects it. The lift of 0.05 keeps it from flickering against the floor.
        var ring = new GameObject("Hero Ring", dog.Transform);
        ring.Transform.LocalPosition = new Vector3(0f, 0.05f, 0.15f);
        var ringRenderer = ring.AddComponent<MeshRenderer>();
        ringRenderer.Mesh = PropMeshes.HeroRing;
        ringRenderer.Emissive = true;
        // Under the rig, so it grows with the models. It starts with collar mesh 0; the controller
        // gets the whole set below.
        var collarObj = new GameObject("Collar", rig.Transform);
        var collar = collarObj.AddComponent<MeshRenderer>();
        collar.Mesh = CollarMeshes.Get(0);
        // A child of the collar, one collar radius behind its centre, so the leash's end follows
        // when the collar is moved.
        var leashPos = new GameObject("LeashPos", collarObj.Transform);
        leashPos.Transform.LocalPosition = new Vector3(0f, 0.06f, -CollarMeshes.Radius);
        rig.AddComponent(new DogPoser { animator = animator, collar = collarObj.Transform });

        var controller = new DogController
        {
            charControlComp = cc,
            animComp = animator,
            collarMesh = collar,
            leashPos = leashPos.Transform,
            dogPee = PeeTemplate,
            dogPoop = PoopTemplate,
            leashLength = level.LeashLength,
        };
        // Both lists are filled before the controller is attached, so it does not wake with no
        // models or collars to choose from.
        controller.dogs.AddRange(models);
        controller.collars.AddRange(CollarMeshes.All());
        dog.AddComponent(controller);
        dog.AddComponent<PlayerController>();
        return dog;
    }

    /// <summary>
    /// Makes the handle object with the line renderer on it, and passes the mesh, the line and the
    /// attachment point to DogLeashController.
    /// </summary>
    private static void BuildLeash(Transform parent, Vector3 dogStart)
    {
        var handle = new GameObject("Leash", parent);
        // ahead of the dog: seen from the follow camera the hand then never hides the dog before the first touch
        handle.Transform.Position = dogStart + new Vector3(0f, DogLeashController.HandleHeight, 6f);
        var line = handle.AddComponent<LineRenderer>();
        line.Width = 0.22f;
        line.Color = Color.Hex(0xE63946);
        var mesh = new GameObject("Mesh", handle.Transform);
        mesh.Transform.LocalScale = new Vector3(1.25f);
        Renderer(mesh, PropMeshes.LeashHandle).Emissive = false;
        // Child of the handle and not of "Mesh", so the mesh's scale of 1.25 does not shift the
        // attachment point.
        var leashPos = new GameObject("LeashPos", handle.Transform);
        leashPos.Transform.LocalPosition = new Vector3(0f, 0f, 1.9f);
        handle.AddComponent(new DogLeashController { mesh = mesh, leashPos = leashPos.Transform, lineComp = line });
    }

    private static void BuildGround(Transform parent, LevelData level)
    {
        // one solid slab under the whole street and its verges: the dog stands on it and the finger's ray hits it
        float from = SegmentOrigin, to = level.Length + RunOut;
        var ground = new GameObject("Ground", parent);
        // The slab is 1 thick and centred at y -0.5, which puts its top at y 0, the height at
        // which the street's content is placed. For a level length of 200 it runs from z -40 to
        // 260: centre 110, depth 300.
        ground.Transform.Position = new Vector3(0f, -0.5f, (from + to) * 0.5f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(170f, 1f, to - from) });
    }

    private static void BuildFinish(Transform parent, LevelData level)
    {
        var finish = new GameObject("Finish", parent) { Tag = Tags.Finish };
        finish.Transform.Position = new Vector3(0f, 0f, level.FinishZ);
        // Centred at y 3 with height 6, the trigger stands on the ground and reaches 0.75 to
        // either side of FinishZ.
        finish.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(24f, 6f, 1.5f), Center = new Vector3(0f, 3f, 0f) });
        Renderer(new GameObject("Line", finish.Transform), PropMeshes.FinishLine);
        // the gate's posts stand a little beyond the line, framing the dancing dog from either side
        var arch = new GameObject("Arch", finish.Transform);
        // Offset from the parent that holds the trigger, so moving the gate changes the look and
        // not the place where the finish is detected.
        arch.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        Renderer(arch, PropMeshes.FinishArch);
    }

    // ---- the street in segments ----

    private static List<GameObject> BuildSegments(Transform parent, LevelData level)
    {
        // Rounds up so the street's end is covered. A length of 200 gives (200 + 60 + 40) / 40 =
        // 7.5, hence 8 segments reaching to z 280.
        int count = (int)MathF.Ceiling((level.Length + RunOut - SegmentOrigin) / SegmentLength);
        var list = new List<GameObject>(count);
        for (int s = 0; s < count; s++)
        {
            // Left at the origin, so its place along z is known from its index in the list and not
            // from its transform. The list's order must be kept.
            var seg = new GameObject("Segment " + s, parent);
            // Segment 2, for example, starts at -40 + 2 * 40 = 40.
            float z0 = SegmentOrigin + s * SegmentLength;
            var floorRoot = new GameObject("Floor", seg.Transform);
            var floor = new LevelFloor();
            // Makes one floor per theme, in the order of level.Themes, and shows the first.
            // LevelFloor holds them in that same order, so an index into its meshes is an index
            // into the themes.
            for (int t = 0; t < level.Themes.Length; t++)
            {
                var variant = new GameObject("Floor " + t, floorRoot.Transform);
                variant.Transform.Position = new Vector3(0f, 0f, z0);
                Renderer(variant, PropMeshes.Floor(level.Themes[t], SegmentLength)).CastShadow = false;
                variant.SetActive(t == 0);
                floor.meshes.Add(variant);
            }
            floorRoot.AddComponent(floor);
            list.Add(seg);
        }
        return list;
    }

    /// <summary>
    /// Finds the parent for content at a given z: -5 gives segment 0, 0 gives segment 1, and 85
    /// gives 125 / 40 = 3.125, so segment 3. Content before the origin or past the end joins the
    /// first or last segment but keeps its own position. The list must not be empty, or the clamp
    /// throws.
    /// </summary>
    private static Transform SegmentAt(List<GameObject> segments, float z)
    {
        int i = (int)MathF.Floor((z - SegmentOrigin) / SegmentLength);
        return segments[Math.Clamp(i, 0, segments.Count - 1)].Transform;
    }

    private static void FillSegments(List<GameObject> segments, LevelData level)
    {
        // Coins look up their segment one by one, because a row can cross a border: from z 38 with
        // spacing 3, the first coin lands in segment 1 and the second, at 41, in segment 2. Dx
        // shifts x per coin, so a row can run diagonally.
        foreach (var row in level.Coins)
            for (int k = 0; k < row.Count; k++)
            {
                float z = row.Z + k * row.Spacing;
                BuildCoin(SegmentAt(segments, z), new Vector3(row.X + k * row.Dx, 0f, z));
            }
        // From here on an item belongs to the segment of its centre, even where its mesh or
        // trigger reaches into the next one.
        foreach (var t in level.Targets) BuildTarget(SegmentAt(segments, t.Z), t);
        foreach (var h in level.Hazards) BuildHazard(SegmentAt(segments, h.Z), h);
        foreach (var c in level.Crossings) BuildCrossing(SegmentAt(segments, c.Z), c);
        // The first theme decides the season of trees and pines, whatever floor is shown later. A
        // level needs at least one theme, or this throws.
        int look = level.Themes[0];
        foreach (var p in level.Props) BuildProp(SegmentAt(segments, p.Z), p.Kind, new Vector3(p.X, 0f, p.Z), p.Yaw, p.MinScale, p.MaxScale, look);
        foreach (var d in level.StandbyDogs) BuildStandbyDog(SegmentAt(segments, d.Z), d);
        // Zero or less means no automatic dressing; a positive value also feeds the random seed in
        // Dress.
        if (level.Dressing > 0) Dress(segments, level);
    }

    public static GameObject BuildCoin(Transform parent, Vector3 ground)
    {
        var coin = new GameObject("Coin", parent) { Tag = Tags.Coin };
        coin.Transform.Position = ground + new Vector3(0f, 1.4f, 0f);
        coin.AddComponent(new SphereCollider { IsTrigger = true, Radius = 1f });
        var mesh = new GameObject("Mesh", coin.Transform);
        Renderer(mesh, PropMeshes.Coin).Emissive = true;
        CoinSpin(parent).Add(mesh.Transform);
        return coin;
    }

    // the coins of a stretch turn together in one behaviour, which is much cheaper than one behaviour each
    private static SpinGroup CoinSpin(Transform parent)
    {
        var group = parent.GameObject.GetComponent<SpinGroup>();
        // tilted back toward the camera, so the spinning coin shows its face from the high street view
        return group ?? parent.GameObject.AddComponent(new SpinGroup { pitch = -55f });
    }

    public static GameObject BuildTarget(Transform parent, TargetPlace t)
    {
        var target = new GameObject(NameOf(t.Kind), parent) { Tag = Tags.Target };
        target.Transform.Position = new Vector3(t.X, 0f, t.Z);
        bool grass = t.Kind == GameData.DogTargetType.grass;
        target.AddComponent(new BoxCollider
        {
            IsTrigger = true,
            Size = grass ? new Vector3(5f, 4f, 5f) : new Vector3(6f, 4f, 6f),
            Center = new Vector3(0f, 2f, 0f),
        });
        float towardStreet = t.X < 0f ? 1f : -1f;
        float yaw = t.Kind switch
        {
            GameData.DogTargetType.bench => t.X < 0f ? 90f : -90f,
            GameData.DogTargetType.lamp => t.X < 0f ? 0f : 180f,
            GameData.DogTargetType.mailbox => t.X < 0f ? 90f : -90f,
            _ => 0f,
        };

        var fresh = new GameObject("Fresh", target.Transform);
        var used = new GameObject("Used", target.Transform);
        if (grass)
        {
            Renderer(fresh, PropMeshes.GrassFresh);
            Renderer(used, PropMeshes.GrassUsed);
        }
        else
        {
            var mesh = PropMeshes.Target(t.Kind);
            var a = new GameObject("Prop", fresh.Transform);
            a.Transform.LocalRotation = MathQ.Euler(0f, yaw, 0f);
            Renderer(a, mesh);
            var b = new GameObject("Prop", used.Transform);
            b.Transform.LocalRotation = MathQ.Euler(0f, yaw, 0f);
            Renderer(b, mesh);
            var wet = new GameObject("Wet", used.Transform);
            wet.Transform.LocalPosition = new Vector3(towardStreet * 1.6f, 0f, 0f);
            Renderer(wet, PropMeshes.WetSpot).CastShadow = false;
        }
        var ring = new GameObject("Marker", fresh.Transform);
        ring.Transform.LocalPosition = new Vector3(0f, 0.06f, 0f);
        var r = Renderer(ring, PropMeshes.MarkerRing);
        r.Emissive = true;
        r.CastShadow = false;
        ring.AddComponent(new Spinner { degreesPerSecond = 40f });
        // a pin bobbing over a fresh target, a green tick over a used one: fresh and used read apart at a glance
        float top = TopOf(t.Kind);
        var pin = new GameObject("Pin", fresh.Transform);
        pin.Transform.LocalPosition = new Vector3(0f, top + 1.4f, 0f);
        var pr = Renderer(pin, PropMeshes.MarkerPin);
        pr.Emissive = true;
        pr.CastShadow = false;
        pin.AddComponent<Bobber>();
        var tick = new GameObject("Tick", used.Transform);
        tick.Transform.LocalPosition = new Vector3(0f, top + 1.2f, 0f);
        // turned up to face the walking camera, which looks down steeply: upright it read as a flat bar
        tick.Transform.LocalRotation = MathQ.Euler(-60f, 0f, 0f);
        tick.Transform.LocalScale = new Vector3(1.5f);
        var tr = Renderer(tick, PropMeshes.DoneTick);
        tr.Emissive = true;
        tr.CastShadow = false;
        used.SetActive(false);
        target.AddComponent(new DogTarget { targetType = t.Kind, activeObject = fresh, inactiveObject = used });
        return target;
    }

    /// <summary>Height of a target's prop, for the marker above it.</summary>
    private static float TopOf(GameData.DogTargetType kind) => kind switch
    {
        GameData.DogTargetType.bench => 2f,
        GameData.DogTargetType.bin => 1.8f,
        GameData.DogTargetType.bush => 2.1f,
        GameData.DogTargetType.lamp => 5.4f,
        GameData.DogTargetType.mailbox => 2.5f,
        GameData.DogTargetType.tree => 6f,
        _ => 0.6f,
    };

    /// <summary>
    /// Returns the outermost object it made: the attractor zone when there is a pull, else the
    /// hazard itself. A caller that wants the DogHazard may have to look in the children.
    /// </summary>
    public static GameObject BuildHazard(Transform parent, HazardPlace h)
    {
        var at = new Vector3(h.X, 0f, h.Z);
        Transform holder = parent;
        GameObject? zoneObj = null;
        // With a pull, the hazard becomes a child of a wider trigger that has its own tag, so the
        // two areas can be told apart. An attractor of 0 or less makes no zone.
        if (h.Attractor > 0f)
        {
            var zone = new GameObject("Hazard Attractor", parent) { Tag = Tags.HazardAttractor };
            zone.Transform.Position = at;
            zone.AddComponent(new SphereCollider { IsTrigger = true, Radius = h.Attractor, Center = new Vector3(0f, 1f, 0f) });
            holder = zone.Transform;
            zoneObj = zone;
        }
        var hazard = new GameObject(NameOf(h.Kind), holder) { Tag = Tags.Hazard };
        // Sets the world position after parenting, so a hazard inside a zone already placed at the
        // same point is not offset twice.
        hazard.Transform.Position = at;
        bool mud = h.Kind == GameData.DogHazardType.mud;
        // Side of the square trigger: a mud patch catches the dog up to 1.9 from its centre along
        // x or z, a pile up to 0.9.
        float size = mud ? 3.8f : 1.8f;
        hazard.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(size, 3f, size), Center = new Vector3(0f, 1.5f, 0f) });
        var fresh = new GameObject("Fresh", hazard.Transform);
        Renderer(fresh, mud ? PropMeshes.Mud : PropMeshes.PoopHazard).CastShadow = !mud;
        // an orange and yellow warning ring around the fresh hazard; the targets' rings are cyan
        var warn = new GameObject("Warning", fresh.Transform);
        // Slightly above the pull ring at 0.05, so the two flat rings do not flicker where they
        // overlap.
        warn.Transform.LocalPosition = new Vector3(0f, 0.07f, 0f);
        var wr = Renderer(warn, PropMeshes.WarningRing(mud));
        wr.Emissive = true;
        wr.CastShadow = false;
        if (h.Attractor > 0f)
        {
            // the reach of the pull, gone with the hazard once it is used
            var reach = new GameObject("Pull", fresh.Transform);
            reach.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
            Renderer(reach, PropMeshes.PullRing(h.Attractor)).CastShadow = false;
        }
        var used = new GameObject("Used", hazard.Transform);
        Renderer(used, mud ? PropMeshes.MudUsed : PropMeshes.PoopSquashed).CastShadow = false;
        used.SetActive(false);
        hazard.AddComponent(new DogHazard { targetType = h.Kind, activeObject = fresh, inactiveObject = used });
        return zoneObj ?? hazard;
    }

    public const float StoplightX = 11.4f, StoplightScale = 1.7f;

    public static GameObject BuildCrossing(Transform parent, CrossingPlace c)
    {
        var crossing = new GameObject("Crossing", parent);
        crossing.Transform.Position = new Vector3(0f, 0f, c.Z);
        crossing.Transform.Rotation = MathQ.Euler(0f, c.FromRight ? 0f : 180f);

        var road = new GameObject("Road", crossing.Transform);
        Renderer(road, PropMeshes.Road(c.RoadWidth)).CastShadow = false;

        var box = new GameObject("Road Box", crossing.Transform);
        box.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var check = new BoxCollider { IsTrigger = true, Size = new Vector3(26f, 3f, c.RoadWidth), IgnoreRaycast = true };
        box.AddComponent(check);

        var car = new GameObject("Car", crossing.Transform);
        // in the far lane whichever way it comes, away from the dog waiting at the near kerb and its leash
        car.Transform.LocalPosition = new Vector3(c.CarStart, 0f, (c.FromRight ? 1f : -1f) * c.RoadWidth * 0.22f);
        car.Transform.LocalRotation = MathQ.Euler(0f, c.CarYaw, 0f);
        // the car backs along its forward axis; its body is turned so its nose leads
        var body = new GameObject("Body", car.Transform);
        body.Transform.LocalRotation = MathQ.Euler(0f, 180f, 0f);
        Renderer(body, PropMeshes.Car(c.CarColour));

        var controller = new CarCrossingController { car = car.Transform, checkColliderComp = check };
        for (int k = 0; k < c.Lights; k++)
        {
            // two lights on the near corners, a third on the far right corner, all facing the dog; big and
            // just inside the kerbs, so the red reads from the walking camera in a narrow window too
            float x = k == 0 ? -StoplightX : StoplightX;
            float z = c.Z + (k == 2 ? 1f : -1f) * (c.RoadWidth * 0.5f + 1.2f);
            var post = new GameObject("Stoplight " + k, crossing.Transform);
            post.Transform.Position = new Vector3(x, 0f, z);
            post.Transform.Rotation = MathQ.Euler(0f, 180f);
            post.Transform.LocalScale = new Vector3(StoplightScale);
            Renderer(post, PropMeshes.StoplightPost);
            var red = Lamp(post.Transform, true, 5.35f);
            var green = Lamp(post.Transform, false, 4.45f);
            controller.stoplightRed.Add(red);
            controller.stoplightGreen.Add(green);
        }
        crossing.AddComponent(controller);
        return crossing;
    }

    /// <summary>
    /// Makes one lit lamp on the front of a post. Green starts visible and red hidden, so a new
    /// crossing shows green until the controller changes it.
    /// </summary>
    private static GameObject Lamp(Transform post, bool red, float height)
    {
        var lamp = new GameObject(red ? "Red" : "Green", post);
        lamp.Transform.LocalPosition = new Vector3(0f, height, 0.47f);
        var r = Renderer(lamp, PropMeshes.LampLit(red));
        r.Emissive = true;
        r.CastShadow = false;
        lamp.SetActive(!red);
        return lamp;
    }

    /// <summary>A prop; trees and pines take the season of <paramref name="look"/> (the level's usual theme).</summary>
    public static GameObject BuildProp(Transform parent, PropKind kind, Vector3 at, float yaw, float minScale, float maxScale, int look = 0)
    {
        var prop = new GameObject(NameOf(kind), parent);
        prop.Transform.Position = at;
        prop.Transform.Rotation = MathQ.Euler(0f, yaw);
        // Houses take their variant from their position, so the same place gives the same house:
        // at z 45 and x -22 it is 45 / 7 = 6, plus 1 for the left side, modulo the variant count.
        // The absolute value keeps the index from going negative. Kinds not listed get the lamp
        // mesh.
        var mesh = kind switch
        {
            PropKind.tree => PropMeshes.TreeIn(look),
            PropKind.pine => PropMeshes.PineIn(look),
            PropKind.bush => PropMeshes.Bush,
            PropKind.hedge => PropMeshes.Hedge,
            PropKind.fence => PropMeshes.Fence,
            PropKind.flowers => PropMeshes.Flowers,
            PropKind.house => PropMeshes.House(((int)MathF.Abs(at.Z) / 7 + (at.X < 0 ? 1 : 0)) % PropMeshes.HouseVariants),
            PropKind.bench => PropMeshes.Bench,
            _ => PropMeshes.Lamp,
        };
        Renderer(prop, mesh);
        // A range of exactly 1 to 1 needs no scaling, so those props are spared the extra
        // component.
        if (!(minScale == 1f && maxScale == 1f))
            prop.AddComponent(new PropRandomScaler { minScale = minScale, maxScale = maxScale });
        return prop;
    }

    /// <summary>
    /// Prepares a list of candidate dogs at one spot for ChooseRandomDog, which is attached after
    /// its list is filled.
    /// </summary>
    public static GameObject BuildStandbyDog(Transform parent, StandbyDogPlace d)
    {
        var spot = new GameObject("Standby Dog", parent);
        spot.Transform.Position = new Vector3(d.X, 0f, d.Z);
        spot.Transform.Rotation = MathQ.Euler(0f, d.Yaw);
        var chooser = new ChooseRandomDog();
        // the chooser shows one candidate: each is built in full only when shown
        foreach (int n in d.Dogs) chooser.meshes.Add(DogModels.BuildWhenShown(n, spot.Transform));
        spot.AddComponent(chooser);
        spot.AddComponent<EnemyController>();
        return spot;
    }

    // ---- automatic dressing beyond the band: houses, trees, hedges; the same for the same seed ----

    private static void Dress(List<GameObject> segments, LevelData level)
    {
        // The seed comes from level data alone, so a level looks the same on each run. Dressing 1,
        // a name of 5 letters and length 200 give 7919 + 155 + 200 = 8274. The loops below share
        // this generator, so adding, removing or reordering a draw changes the dressing placed
        // after it.
        var rng = new System.Random(level.Dressing * 7919 + level.Name.Length * 31 + (int)level.Length);
        float end = level.Length + RunOut;
        int look = level.Themes[0];
        // street lamps just beyond the kerbs, in turns left and right
        int lampSide = -1;
        for (float z = SegmentOrigin + 12f; z < end; z += 26f)
        {
            // Flipped before the road check, so a lamp left out at a crossing still uses its turn
            // and the later ones keep their sides. The first, at z -28, is on the right.
            lampSide = -lampSide;
            if (NearRoad(level, z, 3f)) continue;
            var lamp = new GameObject("Street Lamp", SegmentAt(segments, z));
            lamp.Transform.Position = new Vector3(lampSide * 13.3f, 0f, z);
            Renderer(lamp, PropMeshes.StreetLamp);
        }
        for (int side = -1; side <= 1; side += 2)
        {
            // The step is drawn in the loop header, so it is taken after a skipped spot too and
            // the walk along z goes on. Houses stand 15 to 20 apart.
            for (float z = SegmentOrigin + 4f; z < end; z += 15f + (float)rng.NextDouble() * 5f)
            {
                if (NearRoad(level, z, 7f)) continue;
                float x = side * (21.5f + (float)rng.NextDouble() * 2f);
                var house = BuildProp(SegmentAt(segments, z), PropKind.house, new Vector3(x, 0f, z), side > 0 ? -90f : 90f, 1f, 1f);
                // Replaces the variant BuildProp chose from the position with a random one.
                house.GetComponent<MeshRenderer>()!.Mesh = PropMeshes.House(rng.Next(PropMeshes.HouseVariants));
            }
            for (float z = SegmentOrigin + 2f; z < end; z += 8f + (float)rng.NextDouble() * 6f)
            {
                if (NearRoad(level, z, 3f)) continue;
                // Between 14.2 and 15.4 from the middle: outside the street lamps at 13.3 and
                // inside the hedges at 16.4.
                float x = side * (14.2f + (float)rng.NextDouble() * 1.2f);
                double pick = rng.NextDouble();
                // The limits are cumulative: 45% trees, 25% pines, 15% bushes and 15% flowers.
                var kind = pick < 0.45 ? PropKind.tree : pick < 0.7 ? PropKind.pine : pick < 0.85 ? PropKind.bush : PropKind.flowers;
                BuildProp(SegmentAt(segments, z), kind, new Vector3(x, 0f, z), (float)rng.NextDouble() * 360f, 0.8f, 1.15f, look);
            }
            for (float z = SegmentOrigin + 10f; z < end; z += 30f + (float)rng.NextDouble() * 20f)
            {
                // The margin grows with the size of what is placed: 3 for lamps and plants, 6 for
                // hedges and fences, 7 for houses.
                if (NearRoad(level, z, 6f)) continue;
                BuildProp(SegmentAt(segments, z), rng.NextDouble() < 0.5 ? PropKind.hedge : PropKind.fence,
                    new Vector3(side * 16.4f, 0f, z), 0f, 1f, 1f);
            }
        }
    }

    /// <summary>
    /// True when z is closer to a crossing's centre than half its road plus the margin. A road at z
    /// 100, 10 wide, with margin 3 blocks the stretch between 92 and 108, the ends themselves
    /// excluded. Without crossings the result is false.
    /// </summary>
    private static bool NearRoad(LevelData level, float z, float margin)
    {
        foreach (var c in level.Crossings)
            if (MathF.Abs(z - c.Z) < c.RoadWidth * 0.5f + margin) return true;
        return false;
    }

    /// <summary>
    /// Adds a renderer that casts shadows and returns it, so callers can switch shadows off for
    /// flat or glowing parts, or set Emissive, on the result.
    /// </summary>
    private static MeshRenderer Renderer(GameObject go, Mesh mesh)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.CastShadow = true;
        return r;
    }
}
