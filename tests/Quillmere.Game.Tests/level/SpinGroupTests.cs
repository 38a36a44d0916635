using System.Numerics;
using Quillmere.Content.Level;
using Quillmere.Engine;

namespace Quillmere.Game.Tests;

public sealed class SpinGroupTests : GameTest
{
    // counts on both sides of a vector's width (four or eight lanes), so a part-filled block is turned too
    [Theory]
    [InlineData(1, 0f, 180f)]
    [InlineData(11, -55f, 180f)]
    [InlineData(17, 20f, -40f)]
    public void Each_object_turns_exactly_as_a_spinner_of_its_own_would(int count, float pitch, float speed)
    {
        var holder = new GameObject("Stretch");
        var group = holder.AddComponent(new SpinGroup { pitch = pitch, degreesPerSecond = speed });
        var grouped = new GameObject[count];
        var alone = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3(i * 0.7f, 1.4f, i * 3.7f - 5f);
            grouped[i] = new GameObject("Grouped", holder.Transform);
            grouped[i].Transform.Position = at;
            group.Add(grouped[i].Transform);
            alone[i] = new GameObject("Alone");
            alone[i].Transform.Position = at;
            alone[i].AddComponent(new Spinner { pitch = pitch, degreesPerSecond = speed });
        }
        Tick(5);
        // the first hidden a while (it waits), one in the middle picked up (the last takes its place)
        int picked = count > 2 ? count / 2 : -1;
        grouped[0].SetActive(false);
        alone[0].SetActive(false);
        if (picked > 0)
        {
            GameObject.Destroy(grouped[picked]);
            GameObject.Destroy(alone[picked]);
        }
        Tick(40, 1f / 30f);
        grouped[0].SetActive(true);
        alone[0].SetActive(true);
        Tick(7, 1f / 50f);

        for (int i = 0; i < count; i++)
            if (i != picked) Assert.Equal(alone[i].Transform.LocalRotation, grouped[i].Transform.LocalRotation);
        Assert.Equal(picked > 0 ? count - 1 : count, group.Count);
        Assert.NotEqual(Quaternion.Identity, grouped[0].Transform.LocalRotation);
    }
}
