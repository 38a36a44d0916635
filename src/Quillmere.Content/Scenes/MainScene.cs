using System.Numerics;
using Quillmere.Content.Models;
using Quillmere.Content.Ui;
using Quillmere.Engine;

namespace Quillmere.Content.Scenes;

/// <summary>
/// The home scene: a warm living room seen by the camera rig's main framing, the dog rig with all eighteen
/// dogs, a porch over the garden for petting, the bought cages and furniture, and the home menus.
/// </summary>
public static class MainScene
{
    public const string Name = "Main";

    private static readonly Color Floor = Color.Hex(0xB98A5E);
    private static readonly Color Wall = Color.Hex(0xF9E9CB);
    private static readonly Color WallSide = Color.Hex(0xEFDBB8);
    private static readonly Color WallFront = Color.Hex(0xF3E2C2);
    private static readonly Color Ceiling = Color.Hex(0xFFF6E6);
    private static readonly Color Skirting = Color.Hex(0xFFFFFF);
    private static readonly Color Rug = Color.Hex(0xE07A5F);
    private static readonly Color SofaBody = Color.Hex(0x3D7EA6);
    private static readonly Color SofaCushion = Color.Hex(0x5FA8D3);
    private static readonly Color ArmchairBody = Color.Hex(0x81B29A);
    private static readonly Color Wood = Color.Hex(0x8D5B3A);
    private static readonly Color LampShade = Color.Hex(0xFFE8A3);
    private static readonly Color Plant = Color.Hex(0x4C9A5B);
    private static readonly Color Sky = Color.Hex(0xBFE6F7);

    public const float SkirtingGap = 0.02f;
    public const float SkirtingDepth = 0.2f;
    /// <summary>The room sides of the back wall (x) and the side wall (z).</summary>
    public const float WallFaceBack = -15.85f, WallFaceSide = -7.85f;
    /// <summary>Where the player's dog stands: on the rug, in front of the coffee table.</summary>
    public static readonly Vector3 DogSpot = new(-6.1f, 0.04f, 1.5f);
    /// <summary>The street-sized models are large for the room.</summary>
    public const float DogScale = 0.55f;
    /// <summary>The petting spot: on the porch deck, in front of the petting framing's camera.</summary>
    public static readonly Vector3 PorchSpot = new(-3.35f, HomeGarden.DeckTop, 26.3f);

    private static readonly Vector3 MainCameraPosition = new(3f, 5.5f, 5.75f);
    private static readonly Vector3 PettingCameraPosition = new(0.5f, 4.25f, 29.5f);

    public static void Build(Scene _)
    {
        var world = World.Current;
        // a closed room shows no background indoors; outside it is the sky over the garden
        world.RenderSettings.BackgroundColor = Sky;
        world.RenderSettings.FogColor = Sky;
        // light from the door side, so the walls facing the camera read as the cream they are
        world.RenderSettings.AmbientColor = new Color(0.86f, 0.82f, 0.76f);
        world.RenderSettings.LightColor = new Color(1f, 0.95f, 0.86f);
        world.RenderSettings.LightDirection = Vector3.Normalize(new Vector3(-0.6f, -0.75f, -0.5f));

        BuildCameraRig();
        BuildRoom();
        HomeGarden.Build();
        var home = new GameObject("MainSceneController").AddComponent<MainSceneController>();
        HomeMenus.Build(home);
        BuildSpots();
        BuildDog();
        BuildDressing();
    }

    private static void BuildSpots()
    {
        var inside = new GameObject("DogPosInside") { Tag = Tags.DogInside };
        inside.Transform.Position = DogSpot;
        inside.Transform.Rotation = Facing(DogSpot, MainCameraPosition);
        var outside = new GameObject("DogPosOutside") { Tag = Tags.DogOutside };
        outside.Transform.Position = PorchSpot;
        outside.Transform.Rotation = Facing(PorchSpot, PettingCameraPosition);
    }

    /// <summary>Turned on the level toward <paramref name="target"/>.</summary>
    private static Quaternion Facing(Vector3 from, Vector3 target)
    {
        var to = target - from;
        return MathQ.Euler(0f, MathF.Atan2(to.X, to.Z) * MathQ.Rad2Deg);
    }

    private static void BuildDog()
    {
        var dog = new GameObject("DogRig");
        dog.Transform.Position = DogSpot;
        dog.Transform.Rotation = Facing(DogSpot, MainCameraPosition);
        var pivot = new GameObject("ScratchPivot", dog.Transform);
        var animated = new GameObject("Models", pivot.Transform);
        animated.Transform.LocalScale = new Vector3(DogScale);
        var animator = animated.AddComponent(new Animator { Controller = HomeAnimators.Dog() });
        var rig = new DogMain { animComp = animator };
        pivot.AddComponent(new ScratchPose { animator = animator, rig = rig });
        foreach (var entry in DogCatalog.All)
        {
            var model = entry.Build(animated.Transform);
            model.SetActive(false);
            model.AddComponent(new DogType { dogType = entry.Family, dogId = entry.Id, size = DogBreeds.All[entry.Number].Size });
            rig.dogs.Add(model);
        }
        var collar = new GameObject("Collar", animated.Transform);
        rig.collarMesh = collar.AddComponent<MeshRenderer>();
        rig.collarMesh.Mesh = CollarMeshes.Get(0);
        rig.collars.AddRange(CollarMeshes.All());
        animated.AddComponent(new DogPoser { animator = animator, collar = collar.Transform });
        animated.AddComponent(new ShowroomScale { roomScale = DogScale, rig = rig });

        var hand = new GameObject("Hand", dog.Transform);
        var handModel = new GameObject("HandModel", hand.Transform);
        var handRenderer = handModel.AddComponent<MeshRenderer>();
        handRenderer.Mesh = PettingHand.Mesh;
        handRenderer.CastShadow = true;
        var handAnimator = hand.AddComponent(new Animator { Controller = HomeAnimators.Hand() });
        rig.hand = hand;
        rig.handAnimComp = handAnimator;
        dog.AddComponent(rig);
        hand.AddComponent(new HandPoser { animator = handAnimator, rig = rig, model = handModel.Transform });
    }

    private static void BuildDressing()
    {
        var root = new GameObject("BoughtItems");
        var dressing = new RoomDressing
        {
            cages = Place(root.Transform, HomeItems.Cages),
            furniture = Place(root.Transform, HomeItems.Furniture),
        };
        root.AddComponent(dressing);
    }

    private static GameObject?[] Place(Transform parent, HomeItem[] items)
    {
        var placed = new GameObject?[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            var holder = new GameObject(items[i].Name, parent);
            holder.Transform.Position = items[i].Spot;
            holder.Transform.Rotation = MathQ.Euler(0f, items[i].Yaw);
            items[i].Attach(holder.Transform);
            holder.SetActive(false);
            placed[i] = holder;
        }
        return placed;
    }

    private static void BuildCameraRig()
    {
        var rig = new GameObject("CameraRig");
        // where the main framing lies, so the first frame does not glide in from the origin
        rig.Transform.Position = MainCameraPosition;
        rig.Transform.Rotation = MathQ.Euler(20f, 246f);
        var camera = rig.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.ClearColor = World.Current.RenderSettings.BackgroundColor;
        rig.AddComponent(new CameraController { cameraComp = camera });
    }

    private static void BuildRoom()
    {
        var room = new GameObject("Room").Transform;
        // the room lies ahead of the main framing, which looks down and to the left from near the door
        // closed on every side and above: a wide window or a tall one shows more of the room, never the sky
        Box(room, "Floor", new Vector3(-6f, -0.05f, 0f), new Vector3(20f, 0.1f, 16.6f), Floor);
        // the walls show their own colours: lit, the light's headroom would grey the cream down to tan
        Paint(Box(room, "BackWall", new Vector3(-16f, 5f, 0f), new Vector3(0.3f, 10f, 16.6f), Wall));
        Paint(Box(room, "SideWall", new Vector3(-6f, 5f, -8f), new Vector3(20f, 10f, 0.3f), WallSide));
        Paint(Box(room, "FrontWall", new Vector3(-6f, 5f, 8f), new Vector3(20f, 10f, 0.3f), WallFront)).CastShadow = false;
        Paint(Box(room, "DoorWall", new Vector3(4f, 5f, 0f), new Vector3(0.3f, 10f, 16.6f), Wall)).CastShadow = false;
        Paint(Box(room, "Ceiling", new Vector3(-6f, 10.05f, 0f), new Vector3(20.3f, 0.1f, 16.6f), Ceiling));
        Box(room, "SkirtingFront", new Vector3(-6f, 0.15f, 7.85f - SkirtingGap - SkirtingDepth / 2f), new Vector3(20f, 0.3f, SkirtingDepth), Skirting);
        Box(room, "Door", new Vector3(-9.5f, 2.2f, 7.82f), new Vector3(2.4f, 4.4f, 0.1f), Wood);
        Box(room, "DoorKnob", new Vector3(-8.6f, 2.1f, 7.74f), new Vector3(0.16f, 0.16f, 0.1f), Color.Hex(0xFFD23F));
        var frontWindow = Box(room, "FrontWindow", new Vector3(-3.5f, 4f, 7.82f), new Vector3(3f, 2.4f, 0.1f), Color.Hex(0xBFE3F5));
        frontWindow.Emissive = true;
        Box(room, "FrontWindowFrame", new Vector3(-3.5f, 4f, 7.84f), new Vector3(3.3f, 2.7f, 0.08f), Skirting);
        // the skirting stands a hair off the walls (a shared face flickers), and is deep enough that its top edge
        // is more than a pixel wide from the home camera, or it breaks up into dashes
        float skirtBack = WallFaceBack + SkirtingGap + SkirtingDepth / 2f;
        float skirtSide = WallFaceSide + SkirtingGap + SkirtingDepth / 2f;
        Box(room, "SkirtingBack", new Vector3(skirtBack, 0.15f, 0f), new Vector3(SkirtingDepth, 0.3f, 16f), Skirting);
        Box(room, "SkirtingSide", new Vector3(-6f, 0.15f, skirtSide), new Vector3(20f, 0.3f, SkirtingDepth), Skirting);
        var window = Box(room, "Window", new Vector3(-15.8f, 3.6f, 4.5f), new Vector3(0.1f, 2.4f, 3.2f), Color.Hex(0xBFE3F5));
        window.Emissive = true;
        Box(room, "WindowFrame", new Vector3(-15.82f, 3.6f, 4.5f), new Vector3(0.08f, 2.7f, 3.5f), Skirting);
        Box(room, "Picture", new Vector3(-15.8f, 3.8f, -1.2f), new Vector3(0.1f, 1.4f, 1.9f), Color.Hex(0xF2CC8F));
        Box(room, "PictureFrame", new Vector3(-15.82f, 3.8f, -1.2f), new Vector3(0.08f, 1.6f, 2.1f), Wood);
        Box(room, "Rug", new Vector3(-8f, 0.02f, 0.5f), new Vector3(6f, 0.04f, 4.5f), Rug);

        // sofa against the back wall
        var sofa = Group(room, "Sofa", new Vector3(-14.3f, 0f, 0.5f));
        Box(sofa, "Seat", new Vector3(0f, 0.5f, 0f), new Vector3(1.8f, 0.7f, 4.2f), SofaBody);
        Box(sofa, "Back", new Vector3(-0.7f, 1.3f, 0f), new Vector3(0.45f, 1.4f, 4.2f), SofaBody);
        Box(sofa, "ArmLeft", new Vector3(0f, 0.9f, -2.2f), new Vector3(1.8f, 1f, 0.4f), SofaBody);
        Box(sofa, "ArmRight", new Vector3(0f, 0.9f, 2.2f), new Vector3(1.8f, 1f, 0.4f), SofaBody);
        Box(sofa, "CushionA", new Vector3(0.1f, 0.95f, -1f), new Vector3(1.4f, 0.25f, 1.9f), SofaCushion);
        Box(sofa, "CushionB", new Vector3(0.1f, 0.95f, 1f), new Vector3(1.4f, 0.25f, 1.9f), SofaCushion);

        // armchair by the side wall
        var chair = Group(room, "Armchair", new Vector3(-8.5f, 0f, -6.4f));
        Box(chair, "Seat", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 0.7f, 1.7f), ArmchairBody);
        Box(chair, "Back", new Vector3(0f, 1.3f, -0.65f), new Vector3(2f, 1.4f, 0.4f), ArmchairBody);
        Box(chair, "ArmLeft", new Vector3(-1.05f, 0.9f, 0f), new Vector3(0.35f, 1f, 1.7f), ArmchairBody);
        Box(chair, "ArmRight", new Vector3(1.05f, 0.9f, 0f), new Vector3(0.35f, 1f, 1.7f), ArmchairBody);

        // coffee table, lamp, plant
        var table = Group(room, "CoffeeTable", new Vector3(-9f, 0f, 0.5f));
        Box(table, "Top", new Vector3(0f, 0.7f, 0f), new Vector3(1.6f, 0.12f, 2.6f), Wood);
        foreach (var (x, z) in new[] { (-0.65f, -1.1f), (0.65f, -1.1f), (-0.65f, 1.1f), (0.65f, 1.1f) })
            Box(table, "Leg", new Vector3(x, 0.32f, z), new Vector3(0.12f, 0.64f, 0.12f), Wood);

        var lamp = Group(room, "FloorLamp", new Vector3(-14.8f, 0f, -4f));
        Shape(lamp, "Pole", Mesh.Cylinder, new Vector3(0f, 1.6f, 0f), new Vector3(0.12f, 1.6f, 0.12f), Wood);
        var shade = Shape(lamp, "Shade", Mesh.Cone, new Vector3(0f, 3.4f, 0f), new Vector3(1.1f, 0.8f, 1.1f), LampShade);
        shade.Emissive = true;

        var shelf = Group(room, "Bookshelf", new Vector3(-12.5f, 0f, -7.4f));
        Box(shelf, "Case", new Vector3(0f, 1.6f, 0f), new Vector3(2.4f, 3.2f, 0.8f), Wood);
        Color[] books = [Palette.Coral, Palette.Sky, Palette.Sun, Palette.Grass, Palette.Plum];
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 5; i++)
                Box(shelf, "Book", new Vector3(-0.85f + i * 0.42f, 0.75f + row * 0.95f, 0.3f), new Vector3(0.3f, 0.7f, 0.3f),
                    books[(i + row * 2) % books.Length]);

        var plant = Group(room, "Plant", new Vector3(-3f, 0f, -6.8f));
        Shape(plant, "Pot", Mesh.Cylinder, new Vector3(0f, 0.4f, 0f), new Vector3(0.8f, 0.4f, 0.8f), Color.Hex(0xC65D3B));
        Shape(plant, "Leaves", Mesh.Sphere, new Vector3(0f, 1.5f, 0f), new Vector3(1.5f, 1.7f, 1.5f), Plant);
    }

    private static MeshRenderer Paint(MeshRenderer wall)
    {
        wall.Emissive = true;
        return wall;
    }

    private static Transform Group(Transform parent, string name, Vector3 position)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        return go.Transform;
    }

    private static MeshRenderer Box(Transform parent, string name, Vector3 position, Vector3 size, Color color) =>
        Shape(parent, name, Mesh.Cube, position, size, color);

    private static MeshRenderer Shape(Transform parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Color color) =>
        Primitive(parent, name, mesh, position, scale, color, castShadow: mesh != Mesh.Cube || scale.Y > 0.3f);

    /// <summary>A coloured primitive under <paramref name="parent"/>, placed and scaled in its space.</summary>
    internal static MeshRenderer Primitive(Transform parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Color color,
        bool castShadow)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = color;
        r.CastShadow = castShadow;
        return r;
    }
}
