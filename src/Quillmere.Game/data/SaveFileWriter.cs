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

    public static byte[] ToBytes(DataQM data)
    {
        using var buffer = new MemoryStream(1024);
        Write(buffer, data);
        return buffer.ToArray();
    }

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
        w.Write(DataQM.MemberCount);
        var names = DataQM.MemberNames;
        var kinds = DataQM.MemberKinds;
        for (int i = 0; i < names.Length; i++) w.Write(names[i]);
        for (int i = 0; i < kinds.Length; i++)
            w.Write(kinds[i] == DataQM.MemberKind.BooleanArray ? BinaryTypePrimitiveArray : BinaryTypePrimitive);
        for (int i = 0; i < kinds.Length; i++)
            w.Write(kinds[i] switch
            {
                DataQM.MemberKind.Int32 => PrimitiveInt32,
                DataQM.MemberKind.Single => PrimitiveSingle,
                _ => PrimitiveBoolean,
            });
        w.Write(LibraryId);

        int nextArrayId = FirstArrayId;
        for (int i = 0; i < kinds.Length; i++)
        {
            switch (kinds[i])
            {
                case DataQM.MemberKind.Int32: w.Write(data.GetInt32(i)); break;
                case DataQM.MemberKind.Boolean: w.Write(data.GetBoolean(i)); break;
                case DataQM.MemberKind.Single: w.Write(data.playTime); break;
                default:
                    if (data.GetArray(i) == null)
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
        for (int i = 0; i < kinds.Length; i++)
        {
            if (kinds[i] != DataQM.MemberKind.BooleanArray) continue;
            var array = data.GetArray(i);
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
