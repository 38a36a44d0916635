using Quillmere.Content.Models;
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Level;

/// <summary>The walked dog's model turns toward its way; the dog object itself keeps facing the street.</summary>
public sealed class DogHeadingTests : LevelTest
{
    private DogPoser Poser => Dog.GameObject.GetComponentInChildren<DogPoser>()!;

    private float ModelYaw()
    {
        var parts = Dog.GameObject.GetComponentInChildren<DogParts>()!;
        return MathQ.PitchYawOf(parts.Transform.Forward).Yaw;
    }

    private List<float> Walk(Vector3 towardFromDog, int frames)
    {
        var headings = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            PointAt(Dog.Transform.Position + towardFromDog);
            Tick();
            headings.Add(Poser.Heading);
        }
        return headings;
    }

    [Theory]
    // pointer ahead and to one side: the model turns that way, gradually, and no further than the limit
    [InlineData(8f, 1f)]
    [InlineData(-8f, -1f)]
    public void Steering_to_a_side_turns_the_model_there_smoothly_and_within_the_limit(float side, float sign)
    {
        Play(Street());
        var straight = Walk(new Vector3(0f, 0f, 8f), 40);
        Assert.InRange(straight[^1], -2f, 2f);

        var turning = Walk(new Vector3(side, 0f, 5f), 30);
        Assert.True(sign * turning[0] < DogPoser.MaxHeading * 0.5f, "the model turns over several frames, not at once");
        Assert.True(turning.Max(h => sign * h) > 15f, "the model turns toward its way");
        Assert.All(turning, h => Assert.InRange(MathF.Abs(h), 0f, DogPoser.MaxHeading + 0.01f));
        Assert.Equal(MathF.Sign(turning[^1]), MathF.Sign(sign));
        Assert.Equal(Poser.Heading, NormalizedYaw(ModelYaw()), 1);
        // what the game logic turns is left alone: the dog object still faces the street
        Assert.Equal(0f, MathQ.PitchYawOf(Dog.Transform.Forward).Yaw, 1);

        Release();
        Tick(60);
        Assert.InRange(Poser.Heading, -1f, 1f);
    }

    private static float NormalizedYaw(float yaw) => yaw > 180f ? yaw - 360f : yaw;
}
