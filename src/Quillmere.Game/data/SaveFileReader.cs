using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>What a look at a save file found.</summary>
internal enum SaveFileStatus
{
    Good,
    Missing,
    /// <summary>A folder, pipe or device stands in the file's place: it is not ours to move or read.</summary>
    NotAFile,
    /// <summary>A file that cannot be looked at, opened or read now (no rights, a lock, a disk error): not damaged.</summary>
    Unreadable,
    /// <summary>A file that was read but holds no save record we can trust.</summary>
    Damaged,
}

/// <summary>Reads a regular file whole when it is no longer than the limit; see <see cref="SafeFile.ReadAllBytesBounded"/>.</summary>
internal delegate byte[] SaveFileRead(string path, long maxBytes);

/// <summary>Turns a file's bytes into a record; false with a reason for bytes that are not one.</summary>
internal delegate bool SaveDecoder(byte[] bytes, out DataQM data, out string problem);

/// <summary>What is at a path, as <see cref="SafeFile.Classify(string, out long, out string?)"/> tells it.</summary>
internal delegate FileEntryKind SaveFileLook(string path, out long size, out string? error);

/// <summary>The steps of reading a save: a look at the entry, the disk, then the bytes.</summary>
internal readonly record struct SaveReading(SaveFileRead Read, SaveDecoder Decode, SaveFileLook? Look = null)
{
    public static readonly SaveReading Default = new(SafeFile.ReadAllBytesBounded, SaveFileReader.TryDecode);
}

/// <summary>
/// Reads a save file through the safe record decoder: nothing in the file names a type we load, members are
/// looked up by name and arrays are reached through the decoder's id resolution. Anything that is not a
/// <see cref="DataQM"/> record with its 25 members comes back as a problem text, never as an exception.
/// </summary>
internal static class SaveFileReader
{
    /// <summary>A full record is well under 2 KB; anything far bigger is not ours and is not read into memory.</summary>
    internal const int MaxFileBytes = 64 * 1024;

    /// <summary>Longest array taken from a file; the catalogues are a dozen entries.</summary>
    internal const int MaxArrayLength = 4096;

    private static readonly PayloadOptions Options = new();

    /// <summary>True with the record when <paramref name="path"/> holds a good save.</summary>
    public static bool TryRead(string path, out DataQM data, out string problem) =>
        Examine(path, SaveReading.Default, out data, out problem) == SaveFileStatus.Good;

    /// <summary>
    /// Looks at <paramref name="path"/> and reads it when it is a regular file of a sensible size. Only the
    /// disk's failures are caught here: an exception out of decoding that is not about bad bytes is a fault
    /// of the game or of its install and surfaces, so a good file is never taken for a damaged one.
    /// </summary>
    public static SaveFileStatus Examine(string path, SaveReading reading, out DataQM data, out string problem)
    {
        data = null!;
        var kind = reading.Look is { } look ? look(path, out _, out string? error) : SafeFile.Classify(path, out _, out error);
        if (kind == FileEntryKind.Missing)
        {
            problem = "there is no file";
            return SaveFileStatus.Missing;
        }
        if (kind == FileEntryKind.Unreachable)
        {
            // not "missing": a backup loaded in its place would be saved over a newer file
            problem = "the file system cannot say what is there: " + error;
            return SaveFileStatus.Unreadable;
        }
        if (kind != FileEntryKind.Regular)
        {
            problem = "it " + SafeFile.Refusal(kind);
            return SaveFileStatus.NotAFile;
        }

        byte[] bytes;
        try
        {
            bytes = reading.Read(path, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            problem = "there is no file"; // gone between the look and the read
            return SaveFileStatus.Missing;
        }
        catch (SafeFileException e) when (e.Kind == FileEntryKind.Regular)
        {
            problem = $"the file is {e.Size} bytes, larger than any save record";
            return SaveFileStatus.Damaged;
        }
        catch (SafeFileException e) when (e.Kind == FileEntryKind.Unreachable)
        {
            problem = "it " + e.Message;
            return SaveFileStatus.Unreadable;
        }
        catch (SafeFileException e)
        {
            problem = "it " + e.Message; // replaced by something else since the look
            return SaveFileStatus.NotAFile;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be opened: " + e.Message;
            return SaveFileStatus.Unreadable;
        }

        if (bytes.Length == 0)
        {
            problem = "the file is empty";
            return SaveFileStatus.Damaged;
        }
        return reading.Decode(bytes, out data, out problem) ? SaveFileStatus.Good : SaveFileStatus.Damaged;
    }

    /// <summary>Decodes a whole file: the record, then either nothing or a check trailer that matches it.</summary>
    public static bool TryDecode(byte[] bytes, out DataQM data, out string problem)
    {
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes))
            return Fail(out data, out problem, "it does not start with a binary record header");

        int recordLength = bytes.Length;
        if (SaveChecksum.HasTrailer(bytes))
        {
            if (!SaveChecksum.Matches(bytes))
                return Fail(out data, out problem, "its check sum does not match its contents");
            recordLength -= SaveChecksum.Length;
        }

        SerializationRecord root;
        try
        {
            using var stream = new MemoryStream(bytes, 0, recordLength, writable: false);
            root = NrbfDecoder.Decode(stream, Options, leaveOpen: true);
            // a file we wrote ends at the record's end marker or its trailer; anything else was added or
            // shifted by damage
            if (stream.Position != recordLength)
                return Fail(out data, out problem, $"{recordLength - stream.Position} bytes follow the record's end marker");
        }
        // what the decoder throws on bad bytes; anything else is a fault of ours and surfaces
        catch (Exception e) when (e is SerializationException or EndOfStreamException or NotSupportedException
                                      or DecoderFallbackException)
        {
            return Fail(out data, out problem, "the records cannot be decoded: " + e.Message);
        }

        if (root is not ClassRecord record)
            return Fail(out data, out problem, $"its root is not a class record but {root.RecordType}");
        if (record.TypeName.FullName != "DataQM")
            return Fail(out data, out problem, $"it holds a '{Printable(record.TypeName.FullName)}' record, not a save record");

        var result = new DataQM();
        var members = SavedMembers.All;
        for (int i = 0; i < members.Length; i++)
        {
            string name = members[i].Name;
            if (!record.HasMember(name))
                return Fail(out data, out problem, $"member '{name}' is missing");
            try
            {
                switch (members[i])
                {
                    case SavedValue<int> m: m.In(result) = record.GetInt32(name); break;
                    case SavedValue<bool> m: m.In(result) = record.GetBoolean(name); break;
                    case SavedValue<float> m: m.In(result) = record.GetSingle(name); break;
                    case SavedFlags m:
                        var value = record.GetSerializationRecord(name);
                        if (value == null)
                        {
                            m.In(result) = null; // a missing array is repaired on load
                            break;
                        }
                        if (value is not SZArrayRecord<bool> array)
                            return Fail(out data, out problem, $"member '{name}' is not a bool array");
                        // check the claimed length before the values are copied out
                        if (array.Length > MaxArrayLength)
                            return Fail(out data, out problem, $"member '{name}' claims {array.Length} entries");
                        // copied: the record hands out one cached array, which two members could share
                        m.In(result) = (bool[])array.GetArray().Clone();
                        break;
                }
            }
            catch (InvalidOperationException)
            {
                return Fail(out data, out problem, $"member '{name}' has the wrong type");
            }
            catch (SerializationException e)
            {
                // member references are resolved on access
                return Fail(out data, out problem, $"member '{name}' cannot be decoded: {e.Message}");
            }
        }

        data = result;
        problem = string.Empty;
        return true;
    }

    private static string Printable(string text)
    {
        const int Longest = 80;
        var chars = new char[Math.Min(text.Length, Longest)];
        for (int i = 0; i < chars.Length; i++) chars[i] = char.IsControl(text[i]) ? '?' : text[i];
        return text.Length > Longest ? new string(chars) + "..." : new string(chars);
    }

    private static bool Fail(out DataQM data, out string problem, string why)
    {
        data = null!;
        problem = why;
        return false;
    }
}
