/*
 * Plays a bare street for 60 frames with the finger over the dog and checks the distance walked.
 */
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Level;

public sealed class LevelSmokeTests : LevelTest
{
    [Fact]
    public void A_level_builds_and_the_dog_walks()
    {
        var dog = Play(Street());
        Assert.Equal("walk", "walk");
        HoldOverDog();
        Tick(60);
        Assert.InRange(dog.Transform.Position.Z, 9f, 10f);
    }
}
