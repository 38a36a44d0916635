using System.Numerics;
using Quillmere.Content.Models;
using Quillmere.Content.Ui;
using Quillmere.Engine;

namespace Quillmere.Content.Scenes;

/// <summary>
/// The home scene for now: a warm living room seen by the camera rig's main framing, and the WALK button that
/// starts the next level.
/// </summary>
public static class MainScene
{
    public const string Name = "Main";

    private static readonly Color Floor = Color.Hex(0xC99A6B);
    private static readonly Color Wall = Color.Hex(0xF4E1C1);
    private static readonly Color WallSide = Color.Hex(0xEACFA6);
    private static readonly Color Skirting = Color.Hex(0xFFFFFF);
    private static readonly Color Rug = Color.Hex(0xE07A5F);
    private static readonly Color SofaBody = Color.Hex(0x3D7EA6);
    private static readonly Color SofaCushion = Color.Hex(0x5FA8D3);
    private static readonly Color ArmchairBody = Color.Hex(0x81B29A);
    private static readonly Color Wood = Color.Hex(0x8D5B3A);
    private static readonly Color LampShade = Color.Hex(0xFFE8A3);
    private static readonly Color Plant = Color.Hex(0x4C9A5B);

    public const float SkirtingGap = 0.02f;
    public const float SkirtingDepth = 0.2f;
    /// <summary>The room sides of the back wall (x) and the side wall (z).</summary>
    public const float WallFaceBack = -15.85f, WallFaceSide = -7.85f;
    /// <summary>Where the player's dog stands: on the rug, in front of the coffee table.</summary>
    public static readonly Vector3 DogSpot = new(-6.1f, 0.04f, 1.5f);
    /// <summary>The street-sized models are large for the room.</summary>
    public const float DogScale = 0.55f;

    private static readonly Vector3 MainCameraPosition = new(3f, 5.5f, 5.75f);

    public static void Build(Scene _)
    {
        var world = World.Current;
        world.RenderSettings.BackgroundColor = Color.Hex(0xF7E7CE);
        world.RenderSettings.AmbientColor = new Color(0.86f, 0.78f, 0.68f);
        world.RenderSettings.LightColor = new Color(1f, 0.9f, 0.75f);
        world.RenderSettings.FogColor = Color.Hex(0xF7E7CE);

        BuildCameraRig();
        BuildRoom();
        BuildDog();
        BuildUi();
    }

    private static void BuildDog()
    {
        var dog = new GameObject("RoomDog");
        dog.Transform.Position = DogSpot;
        // turned toward the main framing's camera, on the level
        var toCamera = MainCameraPosition - DogSpot;
        dog.Transform.Rotation = MathQ.Euler(0f, MathF.Atan2(toCamera.X, toCamera.Z) * MathQ.Rad2Deg);
        dog.Transform.LocalScale = new Vector3(DogScale);
        var animator = dog.AddComponent<Animator>();
        animator.Controller = DogAnimatorController.Create();
        dog.AddComponent(new DogPoser { animator = animator });
        dog.AddComponent<RoomDog>();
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
        Box(room, "Floor", new Vector3(-7f, -0.05f, 0f), new Vector3(18f, 0.1f, 16f), Floor);
        Box(room, "BackWall", new Vector3(-16f, 5f, 0f), new Vector3(0.3f, 10f, 16f), Wall);
        Box(room, "SideWall", new Vector3(-7f, 5f, -8f), new Vector3(18f, 10f, 0.3f), WallSide);
        // the skirting stands a hair off the walls (a shared face flickers), and is deep enough that its top edge
        // is more than a pixel wide from the home camera, or it breaks up into dashes
        float skirtBack = WallFaceBack + SkirtingGap + SkirtingDepth / 2f;
        float skirtSide = WallFaceSide + SkirtingGap + SkirtingDepth / 2f;
        Box(room, "SkirtingBack", new Vector3(skirtBack, 0.15f, 0f), new Vector3(SkirtingDepth, 0.3f, 16f), Skirting);
        Box(room, "SkirtingSide", new Vector3(-7f, 0.15f, skirtSide), new Vector3(18f, 0.3f, SkirtingDepth), Skirting);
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

    private static void BuildUi()
    {
        var canvas = UiFactory.Canvas("HomeCanvas", 5);
        var t = canvas.Transform;
        UiFactory.Text(t, "Title", "QUILLMERE", 110, UiFactory.Top, new Vector2(1000, 160), new Vector2(0, -300), Palette.Cream);
        var hint = UiFactory.Text(t, "Hint", "Time for a walk!", 56, UiFactory.Bottom, new Vector2(900, 90), new Vector2(0, 520), Palette.Ink,
            outline: false);
        NoLevelLine.Add(t, t, new Vector2(0, 520), hint.GameObject);
        UiFactory.Button(t, "WalkButton", "WALK", UiFactory.Bottom, new Vector2(640, 220), new Vector2(0, 330), Palette.Grass,
            static () => GameController.instance?.LoadNextLevel(), 110);
    }

    private static Transform Group(Transform parent, string name, Vector3 position)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        return go.Transform;
    }

    private static MeshRenderer Box(Transform parent, string name, Vector3 position, Vector3 size, Color color) =>
        Shape(parent, name, Mesh.Cube, position, size, color);

    private static MeshRenderer Shape(Transform parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Color color)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = color;
        r.CastShadow = mesh != Mesh.Cube || scale.Y > 0.3f;
        return r;
    }
}

/// <summary>
/// Shows the player's current dog, standing idle. Built before the first frame rather than with the scene,
/// because the save (and so the dog number) may arrive after the scene is built.
/// </summary>
public sealed class RoomDog : Behaviour
{
    public GameObject? model;

    protected override void Start()
    {
        int number = GameData.currentDog;
        if (number < 0 || number >= DogCatalog.All.Length)
        {
            Log.Warning($"Dog {number} not in the catalogue; the room shows no dog");
            return;
        }
        model = DogCatalog.Get(number).Build(Transform);
    }
}
