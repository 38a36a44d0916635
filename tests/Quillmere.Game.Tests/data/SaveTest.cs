using System.Globalization;
using Quillmere.Engine;

namespace Quillmere.Game.Tests.Data;

/// <summary>Game data back at its process-start values, the boot's build and the platform's save path.</summary>
public abstract class SaveTest : GameTest
{
    protected static readonly DateTime FixedNow = new(2026, 12, 22, 20, 45, 0, DateTimeKind.Utc);
    protected const string FixedStamp = "20261222T204500Z";

    private readonly CultureInfo previousCulture = CultureInfo.CurrentCulture;

    protected SaveTest()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        AsBooted();
    }

    /// <summary>Every static back at its start value, then the boot's build, save path and a pinned clock.</summary>
    protected void AsBooted()
    {
        GameState.Reset();
        World.Sdk.Clock = new TestClock(FixedNow);
        GameData.init = false;
        GameData.build = 1;
        GameData.saveFilePath = GameData.SaveFilePathFor(World.Platform);
    }

    protected string SavePath => GameData.saveFilePath;
    protected string DataFolder => Path.GetDirectoryName(SavePath)!;
    protected string BackupPath => SavePath + ".bak";
    protected string DamagedPath => SavePath + ".damaged-" + FixedStamp;

    protected void WriteSave(byte[] bytes)
    {
        Directory.CreateDirectory(DataFolder);
        File.WriteAllBytes(SavePath, bytes);
    }

    /// <summary>The saved fields of game data as one line, to compare whole states.</summary>
    protected static string Snapshot() => SaveInspector.ToJson(DataQM.FromGameData());

    protected string[] Warnings()
    {
        var found = new List<string>();
        foreach (var (level, message) in LogLines.Lines)
            if (level != LogLevel.Information) found.Add(message);
        return found.ToArray();
    }

    public override void Dispose()
    {
        CultureInfo.CurrentCulture = previousCulture;
        base.Dispose();
    }
}
