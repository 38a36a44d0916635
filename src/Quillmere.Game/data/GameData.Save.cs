using Quillmere.Engine;

namespace Quillmere;

public static partial class GameData
{
    internal const string SaveFileName = "savedata.dat";

    /// <summary>
    /// Saves go beside the main file (to the backup's name) when something stands in its place that the load
    /// had to leave alone: a folder, a pipe, a damaged file that could not be moved aside.
    /// </summary>
    private static bool saveBesideMain;

    /// <summary>
    /// The backup may hold a game this run's data did not come from (it could not be read, or not moved
    /// aside): saves never turn another file into the backup over it.
    /// </summary>
    private static bool keepBackup;

    /// <summary>Real time, since the world started, that is already in <see cref="playTime"/>.</summary>
    private static double playTimeCountedUntil;

    /// <summary>
    /// The load stopped on a fault of the game or its install, not of the file: what this run holds is not the
    /// player's game, so no save may replace the file (or, at the next save, its backup) with it.
    /// </summary>
    private static bool loadFailed;

    /// <summary>Where saves go and the play time counted, back to their process-start state.</summary>
    internal static void ForgetSaveState()
    {
        saveBesideMain = false;
        keepBackup = false;
        playTimeCountedUntil = 0;
        loadFailed = false;
    }

    /// <summary>
    /// Reads the save file, or starts new data when there is none, repairs the arrays and writes the file back.
    /// A main file that is missing or cannot be read in any way gives way to the backup of the last save
    /// before new data starts; no save file, readable or not, is ever deleted.
    /// </summary>
    public static void LoadGameData() => LoadGameData(SaveReading.Default);

    internal static void LoadGameData(SaveReading reading)
    {
        CheckDirectories();
        saveBesideMain = false;
        keepBackup = false;
        loadFailed = false;
        try
        {
            LoadOrStartNew(reading);
        }
        catch
        {
            loadFailed = true;
            throw;
        }
        // a held run has said why once; its own first save would only say it again
        if (!loadFailed) SaveGameData();
    }

    private static void LoadOrStartNew(SaveReading reading)
    {
        string path = saveFilePath;
        if (string.IsNullOrEmpty(path))
        {
            NewGameData();
        }
        else
        {
            SaveFileStore.DeleteStaleTemporaries(path);
            switch (SaveFileReader.Examine(path, reading, out var record, out string problem))
            {
                case SaveFileStatus.Good:
                    ApplyRecord(record);
                    break;
                case SaveFileStatus.Unreadable:
                    HoldSaves("Save file", path, problem);
                    break;
                case SaveFileStatus.Missing:
                    LoadBackupOrNew(path, mainWasThere: false, reading);
                    break;
                case SaveFileStatus.NotAFile:
                    Log.Warning($"Save file {path} cannot be read ({problem}); it is left as it is and saves go to {SaveFileStore.BackupPath(path)}");
                    saveBesideMain = true;
                    LoadBackupOrNew(path, mainWasThere: true, reading);
                    break;
                default:
                    KeepAside(path, problem);
                    LoadBackupOrNew(path, mainWasThere: true, reading);
                    break;
            }
        }
    }

    /// <summary>
    /// A save that cannot be read now (no rights, a disk error, held by another program) is no damaged one and
    /// may be whole: it stays where it is, nothing is loaded over it, and this run writes nothing that could
    /// replace it or the backup that would be rotated over it.
    /// </summary>
    private static void HoldSaves(string what, string path, string problem)
    {
        Log.Error($"{what} {path} cannot be read now ({problem}); it is left as it is, new data starts and this run saves nothing");
        loadFailed = true;
        NewGameData();
    }

    /// <summary>Writes every saved field to the save file, replacing the file as a whole.</summary>
    public static void SaveGameData() => SaveGameData(SaveWriting.Default);

    internal static void SaveGameData(SaveWriting writing)
    {
        CheckDirectories();

        string path = saveFilePath;
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("Platform save file path not found");
            return;
        }
        if (loadFailed)
        {
            Log.Error($"Save file {path} is not written: this run could not load it, and it stays as it is");
            return;
        }

        CountPlayTime();
        byte[] bytes = SaveFileWriter.ToBytes(DataQM.FromGameData());
        string backup = SaveFileStore.BackupPath(path);
        string target = saveBesideMain ? backup : path;
        if (saveBesideMain && keepBackup)
        {
            Log.Error($"Save file {path} could not be written: neither it nor its backup {backup} may be replaced");
            return;
        }
        string temporary;
        try
        {
            temporary = SaveFileStore.WriteTemporary(path, bytes, writing);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // disk full, folder gone, no rights, a failed flush: the previous file is still whole; the game goes on
            Log.Error($"Save file {target} could not be written: {e.Message}");
            return;
        }
        // the file replaced becomes the backup only when it is this run's or was loaded as good
        bool rotate = !saveBesideMain && !keepBackup && SafeFile.Classify(backup, out _) is FileEntryKind.Missing or FileEntryKind.Regular;
        try
        {
            SaveFileStore.Commit(temporary, target, rotate ? backup : null);
            return;
        }
        catch (Exception e) when (rotate && e is IOException or UnauthorizedAccessException)
        {
            // a backup that cannot be replaced (read-only, immutable) fails the replace before the main file
            // is touched; without this every save of the run would fail and its progress be lost. Only when the
            // rename without it goes through was the backup the trouble
            try
            {
                SaveFileStore.Commit(temporary, target, null);
                keepBackup = true;
                Log.Warning($"Backup save file {backup} could not be replaced ({e.Message}); it is left as it is and saves go on without it");
                return;
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Save file {target} could not be written: {again.Message}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Save file {target} could not be written: {e.Message}");
        }
        SaveFileStore.DeleteTemporary(temporary);
    }

    /// <summary>
    /// Adds the real time since the last save to the play time, so a run that ends without a clean quit keeps
    /// all but its last minutes. What a float cannot take in yet stays uncounted for the next save.
    /// </summary>
    private static void CountPlayTime()
    {
        if (!(playTime >= 0f) || float.IsPositiveInfinity(playTime))
        {
            // from a damaged save: no time would ever be added to it again
            Log.Warning($"Play time {playTime.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not a time; it starts again at 0");
            playTime = 0f;
        }
        double now = World.Current.Time.RealtimeSinceStartup;
        if (now < playTimeCountedUntil) playTimeCountedUntil = 0; // a new world, a new clock
        float before = playTime;
        playTime = (float)(playTime + (now - playTimeCountedUntil));
        playTimeCountedUntil += playTime - before;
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
        var members = SavedMembers.All;
        for (int i = 0; i < members.Length; i++) members[i].StartNew();
    }

    /// <summary>Moves a main file that cannot be read aside; one it cannot move stays and saves go beside it.</summary>
    private static void KeepAside(string path, string problem)
    {
        try
        {
            string aside = SaveFileStore.MoveAside(path);
            Log.Warning($"Save file {path} could not be read ({problem}); it was kept as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            saveBesideMain = true;
            Log.Warning($"Save file {path} could not be read ({problem}) nor moved aside ({e.Message}); it is left as it is and saves go to {SaveFileStore.BackupPath(path)}");
        }
    }

    private static void LoadBackupOrNew(string path, bool mainWasThere, SaveReading reading)
    {
        string backup = SaveFileStore.BackupPath(path);
        string either = mainWasThere ? " either" : "";
        switch (SaveFileReader.Examine(backup, reading, out var record, out string problem))
        {
            case SaveFileStatus.Good:
                if (!mainWasThere) Log.Warning($"Save file {path} is missing");
                ApplyRecord(record);
                Log.Warning($"Loaded the previous save from {backup}");
                return;
            case SaveFileStatus.Missing:
                break;
            case SaveFileStatus.Unreadable:
                HoldSaves("Backup save file", backup, problem);
                return;
            case SaveFileStatus.NotAFile:
                keepBackup = true;
                Log.Warning($"Backup save file {backup} could not be read{either} ({problem}); it is left as it is; starting new data");
                break;
            default:
                // moved aside as well: a save would otherwise turn another file into the backup over it
                string kept;
                try
                {
                    kept = "it was kept as " + SaveFileStore.MoveAside(backup);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    keepBackup = true;
                    kept = "it could not be moved aside (" + e.Message + ") and is left as it is";
                }
                Log.Warning($"Backup save file {backup} could not be read{either} ({problem}); {kept}; starting new data");
                break;
        }
        NewGameData();
    }

    private static void ApplyRecord(DataQM record)
    {
        // The stored build is only compared: no build so far changes the data on its way up, and the running
        // build is what the next save writes.
        var members = SavedMembers.All;
        for (int i = 0; i < members.Length; i++) members[i].Apply(record);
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
