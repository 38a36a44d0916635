/*
 * Checks the override values that the cheat component offers to the game, which reads them through
 * GameController: they start neutral, only the component itself can set them, and they outlive a
 * scene load.
 */
using System.Reflection;
using Quillmere.Game.Tests.Flow;

namespace Quillmere.Game.Tests.Devtools;

public sealed class CheatOverrideTests : FlowTest
{
    [Fact]
    public void Overrides_start_neutral_and_are_read_through_the_controller()
    {
        BuildController("Main");
        var cheats = GameController.instance!.GetCheatController();
        Assert.Same(Cheats, cheats);
        Assert.Equal((false, 0, false, 0, 0, true),
            (cheats.cheatDogActive, cheats.cheatDog, cheats.cheatCollarActive, cheats.cheatCollar, cheats.cheatTheme,
                cheats.cheatShowGameplayGUI));
    }

    [Fact]
    public void Only_the_cheat_component_can_change_an_override()
    {
        string[] names =
        [
            nameof(CheatController.cheatDogActive), nameof(CheatController.cheatDog), nameof(CheatController.cheatCollarActive),
            nameof(CheatController.cheatCollar), nameof(CheatController.cheatTheme), nameof(CheatController.cheatShowGameplayGUI),
        ];
        // The names come from nameof, so a renamed property breaks the build instead of turning up
        // as a null lookup here.
        foreach (var name in names)
        {
            var property = typeof(CheatController).GetProperty(name, BindingFlags.Instance | BindingFlags.Public)!;
            Assert.True(property.GetMethod!.IsPublic, name);
            Assert.True(property.SetMethod!.IsPrivate, name);
        }
    }

    [Fact]
    public void Overrides_survive_scene_loads_with_the_controller()
    {
        BuildController("Main", 0);
        // The setter is private, so it is returned only with nonPublic: true. The value 2 differs
        // from the starting 0, so a controller rebuilt during the load would be noticed.
        typeof(CheatController).GetProperty(nameof(CheatController.cheatTheme))!.GetSetMethod(nonPublic: true)!
            .Invoke(Cheats, [2]);
        World.Scenes.LoadScene("Level_0");
        Tick();
        Assert.Equal(2, GameController.instance!.GetCheatController().cheatTheme);
    }
}
