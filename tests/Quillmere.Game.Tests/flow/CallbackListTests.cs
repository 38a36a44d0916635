namespace Quillmere.Game.Tests.Flow;

public sealed class CallbackListTests
{
    // seeded churn against a plain list: subscribers in subscription order, a removal takes the latest equal copy
    [Theory]
    [InlineData(1, 3)]    // few callbacks: many repeats of the same one
    [InlineData(7, 12)]
    [InlineData(42, 200)] // many: removals far from the end, holes and their closing
    public void Order_and_membership_match_a_plain_list_under_churn(int seed, int distinct)
    {
        var rng = new Random(seed);
        var calls = new List<int>();
        var callbacks = new GameController.Callback[distinct];
        for (int i = 0; i < distinct; i++)
        {
            int id = i;
            callbacks[i] = () => calls.Add(id);
        }
        var list = new CallbackList();
        var model = new List<int>();
        for (int step = 0; step < 3000; step++)
        {
            int id = rng.Next(distinct);
            if (rng.Next(100) < 55)
            {
                list.Add(callbacks[id]);
                model.Add(id);
            }
            else
            {
                int at = model.LastIndexOf(id);
                Assert.Equal(at >= 0, list.Remove(callbacks[id]));
                if (at >= 0) model.RemoveAt(at);
            }
            Assert.Equal(model.Count, list.Count);
            if (step % 50 != 0) continue;
            calls.Clear();
            list.Invoke();
            Assert.Equal(model, calls);
        }
        list.Clear();
        calls.Clear();
        list.Invoke();
        Assert.Empty(calls);
        Assert.False(list.Remove(callbacks[0]));
    }
}
