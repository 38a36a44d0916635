using System.Numerics;
using Quillmere.Content.Models;
using Quillmere.Content.Scenes;
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Flow;

public sealed class MainSceneTests : FlowTest
{
    private void LoadMain()
    {
        World.Scenes.Register(MainScene.Name, MainScene.Build);
        World.Scenes.LoadSceneImmediately(MainScene.Name);
    }

    private Bounds BoundsOf(string name) => World.Objects.Single(o => o.Name == name).GetComponent<MeshRenderer>()!.WorldBounds;

    [Theory]
    [InlineData(9)]
    [InlineData(0)]
    [InlineData(17)]
    public void The_room_shows_the_current_dog_idle_on_the_rug_facing_the_camera(int number)
    {
        LoadMain();
        // the save arrives after the scene is built: the dog is chosen before the first frame
        GameData.currentDog = number;
        Tick(30);

        var room = World.Objects.Single(o => o.Name == "RoomDog");
        var model = room.GetComponent<RoomDog>()!.model!;
        Assert.Equal(DogCatalog.Get(number).Name, model.Name);
        Assert.NotNull(model.GetComponent<DogParts>());
        Assert.Equal("idle", room.GetComponent<Animator>()!.CurrentStateName);

        var rug = BoundsOf("Rug");
        var at = room.Transform.Position;
        Assert.InRange(at.X, rug.Min.X, rug.Max.X);
        Assert.InRange(at.Z, rug.Min.Z, rug.Max.Z);
        Assert.Equal(rug.Max.Y, at.Y, 3);
        var toCamera = CameraController.instance!.GetCamera()!.Transform.Position - at;
        toCamera.Y = 0f;
        Assert.True(Vector3.Dot(Vector3.Normalize(toCamera), room.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void With_no_level_at_all_WALK_stays_home_and_tells_the_player_why()
    {
        BuildController("Init"); // no level scene registered: every level file was broken
        World.Scenes.Register(MainScene.Name, MainScene.Build);
        World.Scenes.LoadSceneImmediately(MainScene.Name);
        Tick();
        var message = World.Objects.Single(o => o.Name == "NoLevelMessage");
        var hint = World.Objects.Single(o => o.Name == "Hint");
        Assert.Equal((false, true), (message.ActiveInHierarchy, hint.ActiveInHierarchy));
        int loads = 0;
        World.Scenes.SceneLoaded += _ => loads++;

        for (int press = 0; press < 3; press++)
        {
            World.Ui.FindButton("WALK")!.OnClick!();
            Tick(10);
        }

        Assert.Equal((0, "Main"), (loads, World.Scenes.ActiveSceneName));
        Assert.Equal((true, false), (message.ActiveInHierarchy, hint.ActiveInHierarchy));
        Assert.Equal(NoLevelNotice.Message, message.GetComponent<UiText>()!.Text);
        Assert.Equal(3, LogLines.Count(LogLevel.Error, "New level not found"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(18)]
    public void A_dog_number_outside_the_catalogue_leaves_the_room_empty(int number)
    {
        LoadMain();
        GameData.currentDog = number;
        Tick();
        var room = World.Objects.Single(o => o.Name == "RoomDog");
        Assert.Null(room.GetComponent<RoomDog>()!.model);
        Assert.Equal(0, room.Transform.ChildCount);
        Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Warning);
    }

    [Theory]
    [InlineData("SkirtingBack", "BackWall", 0)]
    [InlineData("SkirtingSide", "SideWall", 2)]
    public void The_skirting_stands_clear_of_its_wall(string skirting, string wall, int axis)
    {
        LoadMain();
        var s = BoundsOf(skirting);
        var w = BoundsOf(wall);
        // the room side of the wall is its max face on that axis; no face may be shared with it
        float gap = s.Min[axis] - w.Max[axis];
        Assert.InRange(gap, 0.005f, 0.05f);
    }
}
