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

    public static int Show(string saveFilePath, TextWriter output)
    {
        if (string.IsNullOrEmpty(saveFilePath))
        {
            output.WriteLine("No save file path on this platform.");
            return ExitNoReadableSave;
        }
        switch (SaveFileReader.Examine(saveFilePath, SaveReading.Default, out var data, out string problem))
        {
            case SaveFileStatus.Good:
                break;
            case SaveFileStatus.Missing:
                output.WriteLine($"No save file at {saveFilePath}.");
                return ExitNoReadableSave;
            case SaveFileStatus.Damaged:
                output.WriteLine($"Save file {saveFilePath} is damaged: {Sentence(problem)}");
                return ExitNoReadableSave;
            default:
                output.WriteLine($"Save file {saveFilePath} cannot be read: {Sentence(problem)}");
                return ExitNoReadableSave;
        }

        output.WriteLine(ToJson(data));
        return ExitOk;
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
