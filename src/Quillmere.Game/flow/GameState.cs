using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// Every static of the game in one list. The host's boot starts from here so a second world in the same
/// process (tools, benchmarks, tests) starts exactly like the first; a static added anywhere in the game, a
/// singleton's <c>instance</c> or a static event, is put back here too.
/// </summary>
public static class GameState
{
    /// <summary>Puts every static of the game back to its process-start value.</summary>
    public static void Reset()
    {
        ResetGameData();

        GameSettings.Current = GameSettings.FromValues([]);

        AnalyticsManager.currentLevel = 0;
        AnalyticsManager.subLevel = 0;
        AnalyticsManager.progressionActive = false;
        AnalyticsManager.useSublevels = false;

        // singletons of an earlier world are not live in the next one; left set, they would make the new
        // scene's own copies remove themselves
        GameController.instance = null;
        CameraController.instance = null;
        AdManager.instance = null;
        TweenManager.instance = null;
        MainSceneController.instance = null;
        NotificationManager.Instance = null;
        PetDog.ResetSwipe();
        Sound.Reset();
        Purchases.ResetEvents();

        GameLogFile.Close();
        GameData.ForgetSaveState();
    }

    private static void ResetGameData()
    {
        GameData.init = true;
        GameData.saveFilePath = string.Empty;
        // every saved field, from the table the save file is written from
        var members = SavedMembers.All;
        for (int i = 0; i < members.Length; i++) members[i].Clear();
    }
}
