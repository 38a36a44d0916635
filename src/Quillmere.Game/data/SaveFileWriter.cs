using System.Text;

namespace Quillmere;

/// <summary>
/// Writes a <see cref="DataQM"/> as one binary remoting message: header, library, the class with its member
/// names and types, the member values, one primitive array record per array, message end.
/// </summary>
internal static class SaveFileWriter
{
    // record types
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ArraySinglePrimitive = 15;

    // binary and primitive types
    private const byte BinaryTypePrimitive = 0;
    private const byte BinaryTypePrimitiveArray = 7;
    private const byte PrimitiveBoolean = 1;
    private const byte PrimitiveInt32 = 8;
    private const byte PrimitiveSingle = 11;

    private const int RootId = 1;
    private const int LibraryId = 2;
    private const int FirstArrayId = 3;

    /// <summary>The game library's display name; readers do not check it.</summary>
    internal static readonly string LibraryName =
        typeof(DataQM).Assembly.GetName().Name + ", Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The record followed by its check trailer: the bytes of a save file.</summary>
    public static byte[] ToBytes(DataQM data)
    {
        using var buffer = new MemoryStream(1024);
        Write(buffer, data);
        int recordLength = (int)buffer.Length;
        using (var w = new BinaryWriter(buffer, Utf8, leaveOpen: true))
            SaveChecksum.Write(w, buffer.GetBuffer().AsSpan(0, recordLength));
        return buffer.ToArray();
    }

    /// <summary>The record alone, as a reader of the plain format expects it.</summary>

    public static void Write(Stream stream, DataQM data)
    {
        using var w = new BinaryWriter(stream, Utf8, leaveOpen: true);

        w.Write(SerializedStreamHeader);
        w.Write(RootId);
        w.Write(-1);
        w.Write(1);
        w.Write(0);

        w.Write(BinaryLibrary);
        w.Write(LibraryId);
        w.Write(LibraryName); // BinaryWriter's 7-bit length prefix is the format's string prefix

        w.Write(ClassWithMembersAndTypes);
        w.Write(RootId);
        w.Write("DataQM");
        var members = SavedMembers.All;
        w.Write(members.Length);
        for (int i = 0; i < members.Length; i++) w.Write(members[i].Name);
        for (int i = 0; i < members.Length; i++)
            w.Write(members[i].Kind == SavedKind.BooleanArray ? BinaryTypePrimitiveArray : BinaryTypePrimitive);
        for (int i = 0; i < members.Length; i++)
            w.Write(members[i].Kind switch
            {
                SavedKind.Int32 => PrimitiveInt32,
                SavedKind.Single => PrimitiveSingle,
                _ => PrimitiveBoolean,
            });
        w.Write(LibraryId);

        int nextArrayId = FirstArrayId;
        for (int i = 0; i < members.Length; i++)
        {
            switch (members[i])
            {
                case SavedValue<int> m: w.Write(m.In(data)); break;
                case SavedValue<bool> m: w.Write(m.In(data)); break;
                case SavedValue<float> m: w.Write(m.In(data)); break;
                case SavedFlags m:
                    if (m.In(data) == null)
                    {
                        w.Write(ObjectNull);
                    }
                    else
                    {
                        w.Write(MemberReference);
                        w.Write(nextArrayId++);
                    }
                    break;
            }
        }

        // referenced arrays follow in member order, with the ids handed out above
        int arrayId = FirstArrayId;
        for (int i = 0; i < members.Length; i++)
        {
            if (members[i] is not SavedFlags m) continue;
            var array = m.In(data);
            if (array == null) continue;
            w.Write(ArraySinglePrimitive);
            w.Write(arrayId++);
            w.Write(array.Length);
            w.Write(PrimitiveBoolean);
            for (int k = 0; k < array.Length; k++) w.Write(array[k]);
        }

        w.Write(MessageEnd);
    }
}
