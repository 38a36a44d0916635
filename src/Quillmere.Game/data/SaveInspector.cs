using System.Text;
using System.Text.Json;

namespace Quillmere;

/// <summary>
/// Prints a save file as JSON for a person to read. It only reads, and only a regular file: the file is never
/// changed or moved, and a pipe in its place is named, not opened.
/// </summary>
public static class SaveInspector
{
    public const int ExitOk = 0;
    public const int ExitNoReadableSave = 2;

    /// <summary>
    /// Prints the save at <paramref name="saveFilePath"/>, or, when there is none, its backup, which is what the
    /// next start loads: then a line saying so goes to <paramref name="notes"/> (to the output when null).
    /// </summary>
    public static int Show(string saveFilePath, TextWriter output, TextWriter? notes = null)
    {
        if (string.IsNullOrEmpty(saveFilePath))
        {
            output.WriteLine("No save file path on this platform.");
            return ExitNoReadableSave;
        }
        string backup = SaveFileStore.BackupPath(saveFilePath);
        switch (SaveFileReader.Examine(saveFilePath, SaveReading.Default, out var data, out string problem))
        {
            case SaveFileStatus.Good:
                break;
            case SaveFileStatus.Missing:
                switch (SaveFileReader.Examine(backup, SaveReading.Default, out data, out problem))
                {
                    case SaveFileStatus.Good:
                        (notes ?? output).WriteLine($"No save file at {saveFilePath}; its backup {backup} holds the game the next start loads:");
                        break;
                    case SaveFileStatus.Missing:
                        output.WriteLine($"No save file at {saveFilePath}.");
                        return ExitNoReadableSave;
                    case SaveFileStatus.Damaged:
                        output.WriteLine($"No save file at {saveFilePath}; its backup {backup} is damaged: {Sentence(problem)}");
                        return ExitNoReadableSave;
                    default:
                        output.WriteLine($"No save file at {saveFilePath}; its backup {backup} cannot be read: {Sentence(problem)}");
                        return ExitNoReadableSave;
                }
                break;
            case SaveFileStatus.Damaged:
                output.WriteLine($"Save file {saveFilePath} is damaged: {Sentence(problem)}");
                TellSoundBackup(backup, output);
                return ExitNoReadableSave;
            default:
                output.WriteLine($"Save file {saveFilePath} cannot be read: {Sentence(problem)}");
                TellSoundBackup(backup, output);
                return ExitNoReadableSave;
        }

        output.WriteLine(ToJson(data));
        return ExitOk;
    }

    // the main file gives way to a sound backup at the next start
    private static void TellSoundBackup(string backup, TextWriter output)
    {
        if (SaveFileReader.Examine(backup, SaveReading.Default, out _, out _) == SaveFileStatus.Good)
            output.WriteLine($"Its backup {backup} is sound: the next start loads it.");
    }

    /// <summary>Every member in file order, arrays as JSON arrays and missing arrays as null.</summary>
    internal static string ToJson(DataQM data)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            var members = SavedMembers.All;
            for (int i = 0; i < members.Length; i++)
            {
                json.WritePropertyName(members[i].Name);
                switch (members[i])
                {
                    case SavedValue<int> m: json.WriteNumberValue(m.In(data)); break;
                    case SavedValue<bool> m: json.WriteBooleanValue(m.In(data)); break;
                    case SavedValue<float> m:
                        float f = m.In(data);
                        if (float.IsFinite(f)) json.WriteNumberValue(f);
                        else json.WriteStringValue(f.ToString(System.Globalization.CultureInfo.InvariantCulture));
                        break;
                    case SavedFlags m:
                        var array = m.In(data);
                        if (array == null)
                        {
                            json.WriteNullValue();
                            break;
                        }
                        json.WriteStartArray();
                        for (int k = 0; k < array.Length; k++) json.WriteBooleanValue(array[k]);
                        json.WriteEndArray();
                        break;
                }
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    // a problem may end in the decoder's own sentence, full stop included
    private static string Sentence(string problem) => problem.EndsWith('.') ? problem : problem + ".";
}
