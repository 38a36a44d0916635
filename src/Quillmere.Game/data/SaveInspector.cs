using System.Text;
using System.Text.Json;

namespace Quillmere;

/// <summary>Prints a save file as JSON for a person to read. It only reads: the file is never changed or moved.</summary>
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
        if (!File.Exists(saveFilePath))
        {
            output.WriteLine($"No save file at {saveFilePath}.");
            return ExitNoReadableSave;
        }

        DataQM data;
        string problem;
        try
        {
            if (!SaveFileReader.TryRead(saveFilePath, out data, out problem))
            {
                output.WriteLine($"Save file {saveFilePath} is damaged: {problem}.");
                return ExitNoReadableSave;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"Save file {saveFilePath} cannot be opened: {e.Message}");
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
            var names = DataQM.MemberNames;
            var kinds = DataQM.MemberKinds;
            for (int i = 0; i < names.Length; i++)
            {
                json.WritePropertyName(names[i]);
                switch (kinds[i])
                {
                    case DataQM.MemberKind.Int32: json.WriteNumberValue(data.GetInt32(i)); break;
                    case DataQM.MemberKind.Boolean: json.WriteBooleanValue(data.GetBoolean(i)); break;
                    case DataQM.MemberKind.Single:
                        if (float.IsFinite(data.playTime)) json.WriteNumberValue(data.playTime);
                        else json.WriteStringValue(data.playTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
                        break;
                    default:
                        var array = data.GetArray(i);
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
}
