using System.Globalization;
using System.Reflection;
using System.Text;
using Quillmere.Content.Level;
using Quillmere.Engine;

namespace Quillmere.Bench.Level;

/// <summary>
/// Bytes allocated by each gameplay event once the game is warm: a coin picked up, a pee and a poop (through
/// the dog's own trigger reaction and its animation, the copy of the puddle or pile, the pay-out), a hazard
/// stepped in. Each event is followed by three seconds of frames with the dog standing, so whatever it sets
/// going (timers, feedback, the flash) is counted with it. A first round fills the pools; the second is measured.
/// </summary>
internal static class EventBench
{
    private const int PerKind = 10;
    private const int FramesAfter = 180;
    private static readonly string[] Kinds = ["coin", "pee", "poop", "hazard"];

    public static int Run()
    {
        var level = LevelLoader.Parse(Json(), "Level_Events", "events", out var error);
        if (level == null)
        {
            Console.WriteLine(error);
            return 1;
        }
        var run = LevelRun.Start(level);
        run.Release();
        Frames(run.World, 60);
        var dog = run.Dog.GameObject.GetComponent<DogController>()!;
        foreach (var o in run.World.Objects)
            if (o.GetComponent<Content.LevelUi.PickupFeedback>() is { } f) feedback = f;
        var enter = Handler(dog, "OnTriggerEnter");
        var stay = Handler(dog, "OnTriggerStay");
        var coins = Tagged(Tags.Coin);
        var hazards = Tagged(Tags.Hazard);
        var targets = new List<Collider>();
        var grass = new List<Collider>();
        foreach (var t in Tagged(Tags.Target))
            (t.GetComponent<DogTarget>()!.GetTargetType() == GameData.DogTargetType.grass ? grass : targets).Add(t);

        // [round, kind]; the last kind is the same frames without an event
        var bytes = new long[2, Kinds.Length + 1];
        int coinsBefore = GameData.coins;
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < PerKind; i++)
            {
                int at = round * PerKind + i;
                bytes[round, 0] += Event(run.World, enter, coins[at]);
                bytes[round, 1] += Event(run.World, stay, targets[at]);
                bytes[round, 2] += Event(run.World, stay, grass[at]);
                bytes[round, 3] += Event(run.World, enter, hazards[at]);
                bytes[round, 4] += Event(run.World, null, null);
            }
            // every copy of the first round has come back to its pool (a pile lasts 30 s)
            if (round == 0) Frames(run.World, 32 * 60);
        }
        // each coin, pee and poop pays 5 and each hazard takes 3: a check that every event really happened
        int expected = 2 * PerKind * (5 + 5 + 5 - 3);
        Console.WriteLine($"events: coins {GameData.coins - coinsBefore:+0;-0} (expected {expected:+0;-0}), " +
                          $"{withPopup} of {2 * PerKind * Kinds.Length} showed a feedback popup{(feedback == null ? " (no feedback layer found)" : "")}, " +
                          $"spare puddles {dog.dogPee!.SpareCopies}, spare piles {dog.dogPoop!.SpareCopies}");
        long worst = 0;
        for (int round = 0; round < 2; round++)
        {
            var line = new StringBuilder();
            for (int k = 0; k < Kinds.Length; k++)
            {
                long per = bytes[round, k] / PerKind;
                if (round == 1) worst = Math.Max(worst, per);
                line.Append(CultureInfo.InvariantCulture, $"{(k > 0 ? ", " : "")}{Kinds[k]} {per} B");
            }
            Console.WriteLine($"{(round == 0 ? "first" : "second")} round ({PerKind} of each, {FramesAfter} standing frames after each): " +
                              $"{line}; the same frames without an event {bytes[round, Kinds.Length] / PerKind} B");
        }
        Console.WriteLine($"goal: bytes per gameplay event after warm-up {worst} B (target 0 B)");
        return 0;
    }

    /// <summary>Bytes of one event and the frames after it (0 when not measured).</summary>
    private static long Event(World world, Action<Collider>? reaction, Collider? with)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        if (reaction != null) reaction(with!);
        bool popped = false;
        for (int i = 0; i < FramesAfter; i++)
        {
            world.Step(1f / 60f);
            popped |= feedback is { ActivePopups: > 0 };
        }
        if (reaction != null && popped) withPopup++;
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static Content.LevelUi.PickupFeedback? feedback;
    private static int withPopup;

    private static void Frames(World world, int n)
    {
        for (int i = 0; i < n; i++) world.Step(1f / 60f);
    }

    // the dog's trigger reactions as the physics step calls them, bound once
    private static Action<Collider> Handler(DogController dog, string name) =>
        typeof(DogController).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, [typeof(Collider)])!
            .CreateDelegate<Action<Collider>>(dog);

    private static List<Collider> Tagged(string tag)
    {
        var objects = new List<GameObject>();
        GameObject.FindGameObjectsWithTag(tag, objects);
        var list = new List<Collider>();
        foreach (var o in objects) list.Add(o.GetComponent<Collider>()!);
        // nearest first: all of them are within the stretch of street shown around the dog
        list.Sort(static (a, b) => a.Transform.Position.Z.CompareTo(b.Transform.Position.Z));
        return list;
    }

    /// <summary>A short street with enough fresh coins, targets, grass and hazards close to the start for both rounds.</summary>
    private static string Json()
    {
        string[] kinds = ["bench", "bin", "bush", "lamp", "mailbox", "tree"];
        var targets = new List<string>();
        var grass = new List<string>();
        var hazards = new List<string>();
        for (int i = 0; i < 2 * PerKind; i++)
        {
            float z = 12 + i * 3.5f;
            targets.Add($$"""{ "kind": "{{kinds[i % kinds.Length]}}", "x": {{(i % 2 == 0 ? -9 : 9)}}, "z": {{z.ToString(CultureInfo.InvariantCulture)}} }""");
            grass.Add($$"""{ "x": {{(i % 2 == 0 ? -4 : 4)}}, "z": {{(z + 1).ToString(CultureInfo.InvariantCulture)}} }""");
            hazards.Add($$"""{ "kind": "{{(i % 2 == 0 ? "poop" : "mud")}}", "x": 0, "z": {{(z + 2).ToString(CultureInfo.InvariantCulture)}} }""");
        }
        return $$"""
            { "length": 200, "finish": { "z": 190 }, "dressing": 1,
              "coins": [ { "x": -6, "z": 12, "count": {{2 * PerKind}}, "spacing": 3.5 } ],
              "targets": [ {{string.Join(",", targets)}} ],
              "grass": [ {{string.Join(",", grass)}} ],
              "hazards": [ {{string.Join(",", hazards)}} ] }
            """;
    }
}
