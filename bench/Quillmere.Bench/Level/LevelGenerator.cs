using Quillmere.Content.Level;

namespace Quillmere.Bench.Level;

/// <summary>A level as many times longer as asked, its content repeated along the street.</summary>
internal static class LevelGenerator
{
    public static LevelData Repeat(LevelData basis, int times)
    {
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
            float dz = k * stretch;
            foreach (var c in basis.Coins) level.Coins.Add(c with { Z = c.Z + dz });
            foreach (var t in basis.Targets) level.Targets.Add(t with { Z = t.Z + dz });
            foreach (var h in basis.Hazards) level.Hazards.Add(h with { Z = h.Z + dz });
            foreach (var c in basis.Crossings) level.Crossings.Add(c with { Z = c.Z + dz });
            foreach (var p in basis.Props) level.Props.Add(p with { Z = p.Z + dz });
            foreach (var d in basis.StandbyDogs) level.StandbyDogs.Add(d with { Z = d.Z + dz });
        }
        return level;
    }
}
