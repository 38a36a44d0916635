using Quillmere.Engine;

namespace Quillmere;

public static partial class GameData
{
    /// <summary>Reads the save file (or starts new data), repairs it and writes it straight back.</summary>
    public static void LoadGameData()
    {
        // filled in with the save file reader
    }

    /// <summary>Writes every saved field to the save file.</summary>
    public static void SaveGameData()
    {
        if (string.IsNullOrEmpty(saveFilePath))
        {
            Log.Error("Platform save file path not found");
        }
    }

    /// <summary>The save file's path on <paramref name="platform"/>, or empty where the game cannot save.</summary>
    public static string SaveFilePathFor(PlatformInfo platform) => string.Empty;
}
