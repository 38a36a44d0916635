using Quillmere.Engine;

namespace Quillmere;

public static partial class GameData
{
    internal const string SaveFileName = "savedata.dat";

    /// <summary>
    /// Reads the save file, or starts new data when there is none, repairs the arrays and writes the file back.
    /// A file that cannot be read is moved aside and the backup of the last save is tried before new data.
    /// </summary>
    public static void LoadGameData()
    {
        CheckDirectories();

        string path = saveFilePath;
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            if (!string.IsNullOrEmpty(path)) SaveFileStore.DeleteStaleTemporary(path);
            NewGameData();
        }
        else
        {
            SaveFileStore.DeleteStaleTemporary(path);
            if (TryReadFile(path, out var record, out string problem))
            {
                ApplyRecord(record);
            }
            else
            {
                KeepAside(path, problem);
                LoadBackupOrNew(path);
            }
        }

        SaveGameData();
    }

    /// <summary>Writes every saved field to the save file, replacing the file as a whole.</summary>
    public static void SaveGameData()
    {
        CheckDirectories();

        string path = saveFilePath;
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("Platform save file path not found");
            return;
        }

        byte[] bytes = SaveFileWriter.ToBytes(DataQM.FromGameData());
        try
        {
            SaveFileStore.WriteAtomically(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // disk full, folder gone, no rights: the previous file is still whole; the game goes on
            Log.Error($"Save file {path} could not be written: {e.Message}");
        }
    }

    /// <summary>
    /// The save file's path on <paramref name="platform"/>, or empty where the game cannot save. Editors keep
    /// it under the application's folder, phones and desktop players under the player's data folder.
    /// </summary>
    public static string SaveFilePathFor(PlatformInfo platform)
    {
        string? folder = DataFolderFor(platform);
        return folder == null ? string.Empty : Path.Combine(folder, SaveFileName);
    }

    private static string? DataFolderFor(PlatformInfo platform)
    {
        if (platform.IsEditor)
            return string.IsNullOrEmpty(platform.DataPath) ? null : Path.Combine(platform.DataPath, "User", "Data");
        if (platform.IsPhone || platform.IsDesktopPlayer)
            return string.IsNullOrEmpty(platform.PersistentDataPath) ? null : Path.Combine(platform.PersistentDataPath, "Data");
        return null;
    }

    private static void CheckDirectories()
    {
        var platform = World.Current.Platform;
        if (DataFolderFor(platform) == null)
        {
            Log.Error("Platform not found");
            return;
        }

        if (platform.IsEditor)
        {
            string user = Path.Combine(platform.DataPath, "User");
            CreateIfMissing(user);
            CreateIfMissing(Path.Combine(user, "Data"));
            CreateIfMissing(Path.Combine(user, "Screenshots"));
        }
        else
        {
            CreateIfMissing(Path.Combine(platform.PersistentDataPath, "Data"));
        }
    }

    private static void CreateIfMissing(string folder)
    {
        if (Directory.Exists(folder)) return;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a file in the folder's place, a read-only disk: the save that follows reports its own failure
            Log.Error($"Save folder {folder} could not be made: {e.Message}");
        }
    }

    private static void NewGameData()
    {
        CheckDirectories();
        currentDog = 9;
        currentCollar = 0;
        gifNumber = 0;
        screenshotNumber = 0;
        screenshotResolution = 2;
        screenShake = 10;
        vibrationsActive = true;
        soundsActive = true;
        tutorialPeeShown = false;
        tutorialPooShown = false;
        musicVolume = 0;
        sfxVolume = 0;
        playTime = 0f;
        coins = 0;
        level = 0;
        noAdsPurchased = false;
        currentProgressionUnlock = 0;
        progressionNumberOfLevelsUntilNextUnlock = 2;
        dogsCommon = new bool[numberOfCommonDogs];
        dogsCommon[0] = true;
        dogsRare = new bool[numberOfRareDogs];
        dogsEpic = new bool[numberOfEpicDogs];
        dogCollars = new bool[numberOfDogCollars];
        dogCollars[0] = true;
        itemsFurniture = new bool[numberOfFurnitureItems];
        itemsDogCages = new bool[numberOfDogCages];
    }

    private static void KeepAside(string path, string problem)
    {
        try
        {
            string aside = SaveFileStore.MoveAside(path);
            Log.Warning($"Save file {path} could not be read ({problem}); it was kept as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // left where it is: the next save keeps it as the backup instead of deleting it
            Log.Warning($"Save file {path} could not be read ({problem}) nor moved aside ({e.Message})");
        }
    }

    private static void LoadBackupOrNew(string path)
    {
        string backup = SaveFileStore.BackupPath(path);
        if (File.Exists(backup))
        {
            if (TryReadFile(backup, out var record, out string problem))
            {
                ApplyRecord(record);
                Log.Warning($"Loaded the previous save from {backup}");
                return;
            }
            // moved aside as well: the next save would turn the current file into the backup over it
            string kept;
            try
            {
                kept = "it was kept as " + SaveFileStore.MoveAside(backup);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                kept = "it could not be moved aside (" + e.Message + ")";
            }
            Log.Warning($"Backup save file {backup} could not be read either ({problem}); {kept}; starting new data");
        }
        NewGameData();
    }

    private static bool TryReadFile(string path, out DataQM record, out string problem)
    {
        try
        {
            return SaveFileReader.TryRead(path, out record, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            record = null!;
            problem = "it cannot be opened: " + e.Message;
            return false;
        }
    }

    private static void ApplyRecord(DataQM record)
    {
        // The stored build is only compared: no build so far changes the data on its way up, and the running
        // build is what the next save writes.
        currentDog = record.currentDog;
        currentCollar = record.currentCollar;
        gifNumber = record.gifNumber;
        screenshotNumber = record.screenshotNumber;
        screenshotResolution = record.screenshotResolution;
        screenShake = record.screenShake;
        vibrationsActive = record.vibrationsActive;
        soundsActive = record.soundsActive;
        tutorialPeeShown = record.tutorialPeeShown;
        tutorialPooShown = record.tutorialPooShown;
        musicVolume = record.musicVolume;
        sfxVolume = record.sfxVolume;
        playTime = record.playTime;
        coins = record.coins;
        level = record.level;
        noAdsPurchased = record.noAdsPurchased;
        currentProgressionUnlock = record.currentProgressionUnlock;
        progressionNumberOfLevelsUntilNextUnlock = record.progressionNumberOfLevelsUntilNextUnlock;

        dogsCommon = RepairArray(record.dogsCommon, numberOfCommonDogs, firstAlwaysOwned: true);
        dogsRare = RepairArray(record.dogsRare, numberOfRareDogs, firstAlwaysOwned: false);
        dogsEpic = RepairArray(record.dogsEpic, numberOfEpicDogs, firstAlwaysOwned: false);
        dogCollars = RepairArray(record.dogCollars, numberOfDogCollars, firstAlwaysOwned: true);
        itemsFurniture = RepairArray(record.itemsFurniture, numberOfFurnitureItems, firstAlwaysOwned: false);
        itemsDogCages = RepairArray(record.itemsDogCages, numberOfDogCages, firstAlwaysOwned: false);
    }

    /// <summary>
    /// Fits a stored array to its catalogue size, keeping what it has. A rebuilt list of common dogs or collars
    /// always owns its first entry, so a player can never end up with nothing; a list of the right length is
    /// taken as it is.
    /// </summary>
    internal static bool[] RepairArray(bool[]? stored, int length, bool firstAlwaysOwned)
    {
        if (stored != null && stored.Length == length) return stored;
        var rebuilt = new bool[length];
        if (stored != null) Array.Copy(stored, rebuilt, Math.Min(stored.Length, length));
        if (firstAlwaysOwned) rebuilt[0] = true;
        return rebuilt;
    }
}
