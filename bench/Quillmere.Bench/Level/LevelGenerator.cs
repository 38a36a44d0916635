/*
 * Makes LevelData in memory for measurements, with no level file written or read here. Repeat lays
 * copies of a loaded level end to end, so cost can be compared across street lengths with the same
 * mix of content. Dense fills a street of fixed length from a seeded random source, so equal
 * arguments give equal levels. Both fill the lists of a fresh LevelData and hand it to the caller;
 * nothing is kept between calls.
 */
using Quillmere.Content.Level;

namespace Quillmere.Bench.Level;

/// <summary>A level as many times longer as asked, its content repeated along the street.</summary>
internal static class LevelGenerator
{
    public static LevelData Repeat(LevelData basis, int times)
    {
        // Copies are spaced by FinishZ, not Length, so each begins at the finish of the one before
        // and the stretch past the finish occurs once. With FinishZ 100, Length 120 and times 3,
        // the result has FinishZ 300 and Length 320.
        float stretch = basis.FinishZ;
        var level = new LevelData
        {
            Name = $"{basis.Name}x{times}",
            Length = basis.Length + stretch * (times - 1),
            FinishZ = basis.FinishZ + stretch * (times - 1),
            Themes = basis.Themes,
            LeashLength = basis.LeashLength,
            Dressing = basis.Dressing,
        };
        for (int k = 0; k < times; k++)
        {
            // Zero for the first copy, which therefore keeps the positions of the basis.
            float dz = k * stretch;
            // The with expression makes a shifted copy, so the entries of the basis keep their own
            // Z.
            foreach (var c in basis.Coins) level.Coins.Add(c with { Z = c.Z + dz });
            foreach (var t in basis.Targets) level.Targets.Add(t with { Z = t.Z + dz });
            foreach (var h in basis.Hazards) level.Hazards.Add(h with { Z = h.Z + dz });
            foreach (var c in basis.Crossings) level.Crossings.Add(c with { Z = c.Z + dz });
            foreach (var p in basis.Props) level.Props.Add(p with { Z = p.Z + dz });
            foreach (var d in basis.StandbyDogs) level.StandbyDogs.Add(d with { Z = d.Z + dz });
        }
        return level;
    }

    /// <summary>
    /// A level as full as the file format allows where it matters to the bot: <paramref name="coins"/> coins in
    /// rows of 40, 2000 hazards, 2000 props and 60 targets along a 1200-long street, placed by a fixed seed.
    /// </summary>
    public static LevelData Dense(string name, int coins, int seed)
    {
        // Coins, hazards, targets and props draw from this one sequence in that order, so adding
        // or moving a draw changes the place of everything after it.
        var random = new System.Random(seed);
        float Lane() => (float)(random.NextDouble() * 20.0 - 10.0);
        var level = new LevelData { Name = name, Length = 1200f, FinishZ = 1150f, Themes = [0, 1, 2, 3], Dressing = 1 };
        // Rounds up, so 41 coins need 2 rows; coins beyond MaxEntries full rows are dropped.
        int rows = Math.Min(LevelLoader.MaxEntries, (coins + 39) / 40);
        for (int i = 0; i < rows; i++)
        {
            // The last row takes the remainder: 90 coins give rows of 40, 40 and 10.
            int count = Math.Min(40, coins - i * 40);
            level.Coins.Add(new CoinRow(Lane(), 20f + 1100f * i / rows, count, 0.5f, 0f));
        }
        for (int i = 0; i < LevelLoader.MaxEntries; i++)
            level.Hazards.Add(new HazardPlace(i % 2 == 0 ? GameData.DogHazardType.mud : GameData.DogHazardType.poop, Lane(), 30f + 1100f * i / 2000f, 0f));
        // Every third target is grass, giving 20 grass and 40 lamps about 18.3 apart.
        for (int i = 0; i < 60; i++)
            level.Targets.Add(new TargetPlace(i % 3 == 0 ? GameData.DogTargetType.grass : GameData.DogTargetType.lamp, Lane(), 40f + 1100f * i / 60f));
        // Sides alternate at 20 to 50 from the middle, clear of the lanes, which stay within 10.
        for (int i = 0; i < LevelLoader.MaxEntries; i++)
            level.Props.Add(new PropPlace(PropKind.tree, (i % 2 == 0 ? -1f : 1f) * (20f + (float)random.NextDouble() * 30f), 1200f * i / 2000f, 0f, 0.7f, 1.1f));
        return level;
    }
}
