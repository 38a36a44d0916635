using System.Buffers.Binary;

namespace Quillmere;

/// <summary>
/// The check that follows a save record: a four-byte tag and the CRC-32 of every byte before it. A reader of
/// the plain record stops at its end marker and never sees it; our reader uses it to tell a file changed on
/// disk from one we wrote. Files without it (written by the phone game) are read as they are.
/// </summary>
internal static class SaveChecksum
{
    public const int Length = 8;

    private static ReadOnlySpan<byte> Tag => "QSUM"u8;

    private static readonly uint[] Table = MakeTable();

    /// <summary>The trailer for <paramref name="record"/>.</summary>
    public static void Write(BinaryWriter w, ReadOnlySpan<byte> record)
    {
        w.Write(Tag);
        w.Write(Crc32(record));
    }

    /// <summary>True when <paramref name="file"/> ends in a trailer (whether or not it matches).</summary>
    public static bool HasTrailer(ReadOnlySpan<byte> file) =>
        file.Length >= Length && file.Slice(file.Length - Length, 4).SequenceEqual(Tag);

    /// <summary>True when the trailer at the end of <paramref name="file"/> matches the bytes before it.</summary>
    public static bool Matches(ReadOnlySpan<byte> file) =>
        BinaryPrimitives.ReadUInt32LittleEndian(file[^4..]) == Crc32(file[..^Length]);

    /// <summary>The common CRC-32 (reflected, polynomial 0xEDB88320), as zip files use it.</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFFu;
        var table = Table;
        for (int i = 0; i < bytes.Length; i++) crc = table[(crc ^ bytes[i]) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
