using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

namespace Quillmere;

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

    /// <summary>
    /// Reads and decodes <paramref name="path"/>. I/O failures other than a short file propagate: the caller
    /// decides what an unreadable disk means.
    /// </summary>
    public static bool TryRead(string path, out DataQM data, out string problem)
    {
        byte[] bytes;
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1))
        {
            long length = file.Length;
            if (length == 0)
                return Fail(out data, out problem, "the file is empty");
            if (length > MaxFileBytes)
                return Fail(out data, out problem, $"the file is {length} bytes, larger than any save record");
            bytes = new byte[length];
            file.ReadExactly(bytes);
        }
        return TryDecode(bytes, out data, out problem);
    }

    public static bool TryDecode(byte[] bytes, out DataQM data, out string problem)
    {
        if (!NrbfDecoder.StartsWithPayloadHeader(bytes))
            return Fail(out data, out problem, "it does not start with a binary record header");

        SerializationRecord root;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            root = NrbfDecoder.Decode(stream, Options, leaveOpen: true);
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
        var names = DataQM.MemberNames;
        var kinds = DataQM.MemberKinds;
        for (int i = 0; i < names.Length; i++)
        {
            string name = names[i];
            if (!record.HasMember(name))
                return Fail(out data, out problem, $"member '{name}' is missing");
            try
            {
                switch (kinds[i])
                {
                    case DataQM.MemberKind.Int32: result.SetInt32(i, record.GetInt32(name)); break;
                    case DataQM.MemberKind.Boolean: result.SetBoolean(i, record.GetBoolean(name)); break;
                    case DataQM.MemberKind.Single: result.playTime = record.GetSingle(name); break;
                    default:
                        var value = record.GetSerializationRecord(name);
                        if (value == null)
                        {
                            result.SetArray(i, null); // a missing array is repaired on load
                            break;
                        }
                        if (value is not SZArrayRecord<bool> array)
                            return Fail(out data, out problem, $"member '{name}' is not a bool array");
                        // check the claimed length before the values are copied out
                        if (array.Length > MaxArrayLength)
                            return Fail(out data, out problem, $"member '{name}' claims {array.Length} entries");
                        // copied: the record hands out one cached array, which two members could share
                        result.SetArray(i, (bool[])array.GetArray().Clone());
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
