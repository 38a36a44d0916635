namespace Quillmere.Engine;

/// <summary>
/// Integer values by text key, kept in one small file in the persistent data folder.
/// Writes go through a temporary file and a rename so a crash never leaves half a file.
/// </summary>
public sealed class Preferences
{
    /// <summary>Far more than any game writes; a larger file is not ours.</summary>
    public const long MaxFileBytes = 1L << 20;

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly string? filePath;
    // set when the file is there but the system would not give it: writing would put this run's few values over it
    private bool heldForRun;

    /// <summary>Preferences kept in <paramref name="filePath"/> (read now if it exists), or only in memory when null.</summary>
    public Preferences(string? filePath)
    {
        this.filePath = filePath;
        Load();
    }

    /// <summary>Whether a value is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>.</summary>
    public void SetInt(string key, int value)
    {
        values[key] = value;
        Save();
    }

    /// <summary>Forgets the value under <paramref name="key"/>.</summary>
    public void DeleteKey(string key)
    {
        if (values.Remove(key)) Save();
    }

    private void Load()
    {
        if (filePath is null) return;
        SafeFile.DeleteStaleTemporaries(filePath);
        if (SafeFile.Classify(filePath, out _) == FileEntryKind.Missing) return;
        try
        {
            foreach (var line in SafeFile.ReadAllTextBounded(filePath, MaxFileBytes).Split('\n'))
            {
                int tab = line.LastIndexOf('\t');
                if (tab <= 0) continue;
                if (int.TryParse(line.AsSpan(tab + 1), System.Globalization.NumberStyles.Integer,
                        System.Globalization.CultureInfo.InvariantCulture, out var v))
                    values[Uri.UnescapeDataString(line[..tab])] = v;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // no rights, an input/output error: the file may be whole, so this run keeps its values in memory
            if (e is not SafeFileException || e is SafeFileException { Kind: FileEntryKind.Unreachable })
            {
                heldForRun = true;
                Log.Warning($"Preferences file {filePath} cannot be read now ({e.Message}); it is left as it is and this run keeps its preferences in memory");
                return;
            }
            Log.Warning($"Preferences file {filePath} could not be read ({e.Message}); starting with none");
        }
    }

    private void Save()
    {
        if (filePath is null || heldForRun) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            string tmp;
            using (var file = SafeFile.CreateTemporary(filePath, out tmp))
            {
                using (var w = new StreamWriter(file, leaveOpen: true))
                {
                    foreach (var (k, v) in values)
                        w.Write(Uri.EscapeDataString(k) + "\t" + v.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
                }
                // on the disk before the rename, or a crash can leave an empty file under the real name
                file.Flush(flushToDisk: true);
            }
            File.Move(tmp, filePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences file {filePath} could not be written ({e.Message})");
        }
    }
}
