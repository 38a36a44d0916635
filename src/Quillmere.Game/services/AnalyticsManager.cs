using System.Globalization;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// Reports level starts and ends as progression events. It remembers the level it reported as started, because
/// by the time a level ends the saved level number has already moved on.
/// </summary>
public static class AnalyticsManager
{
    public static int currentLevel;
    public static int subLevel;
    public static bool progressionActive;
    public static bool useSublevels = false;

    /// <summary>Reports the start of level <paramref name="lvl"/> (zero-based).</summary>
    public static void LevelProgression(int lvl)
    {
        // past level 50 only every tenth level is worth a start event
        if (lvl > 50 && (lvl + 1L) % 10 != 0) return;
        currentLevel = lvl;
        subLevel = 1;
        progressionActive = true;
        DoLevelProgression("start");
    }

    /// <summary>Reports the end of the started level as won or lost; every end closes the progression.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "callers pass it; it changes nothing")]
    public static void LevelProgression(bool win, bool close)
    {
        if (!progressionActive) return;
        DoLevelProgression(win ? "complete" : "fail");
        progressionActive = false;
    }

    private static void DoLevelProgression(string progressionType)
    {
        string label = (currentLevel + 1L).ToString(CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(progressionType)) return;
        ProgressionStatus status;
        switch (progressionType)
        {
            case "start": status = ProgressionStatus.Start; break;
            case "complete": status = ProgressionStatus.Complete; break;
            case "fail": status = ProgressionStatus.Fail; break;
            default: return;
        }
        var sdk = World.HasCurrent ? World.Current.Sdk.Analytics : null;
        sdk?.ProgressionEvent(status, label);
    }
}
