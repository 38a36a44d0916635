using System.Buffers.Binary;
using System.Text;
using Quillmere.Desktop.Cli;

namespace Quillmere.Desktop.Tests;

/// <summary>The icon containers, checked the way the systems read them: each entry points at its own image.</summary>
public sealed class IconFilesTests
{
    private static Dictionary<int, byte[]> FakePngs(params int[] sizes)
    {
        var png = new Dictionary<int, byte[]>();
        // a different length and filling per size, so a wrong offset or length shows
        foreach (int size in sizes) png[size] = Enumerable.Repeat((byte)(size % 251), 3 + size % 7).ToArray();
        return png;
    }

    [Fact]
    public void The_windows_icon_lists_each_image_with_its_size_length_and_offset()
    {
        int[] sizes = [16, 48, 256];
        var png = FakePngs(sizes);
        var ico = IconFiles.Ico(sizes, png);
        Assert.Equal((0, 1, 3), (BitConverter.ToUInt16(ico, 0), BitConverter.ToUInt16(ico, 2), BitConverter.ToUInt16(ico, 4)));
        for (int i = 0; i < sizes.Length; i++)
        {
            int entry = 6 + 16 * i;
            // a side of 256 is written as 0
            Assert.Equal(sizes[i] % 256, ico[entry]);
            Assert.Equal(sizes[i] % 256, ico[entry + 1]);
            Assert.Equal(32, BitConverter.ToUInt16(ico, entry + 6));
            int length = BitConverter.ToInt32(ico, entry + 8), offset = BitConverter.ToInt32(ico, entry + 12);
            Assert.Equal(png[sizes[i]], ico[offset..(offset + length)]);
        }
        Assert.Equal(6 + 16 * 3 + png.Values.Sum(p => p.Length), ico.Length);
    }

    [Fact]
    public void The_macos_icon_set_is_a_chain_of_typed_entries_that_adds_up_to_its_length()
    {
        var png = FakePngs(32, 64, 128, 256, 512, 1024);
        var icns = IconFiles.Icns(png);
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new List<string>();
        int at = 8;
        while (at < icns.Length)
        {
            types.Add(Encoding.ASCII.GetString(icns, at, 4));
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            Assert.True(length > 8 && at + length <= icns.Length, $"entry {types[^1]} runs past the file");
            at += length;
        }
        Assert.Equal(icns.Length, at);
        // the 128 to 1024 pixel images that every macOS reads are there
        Assert.Superset(new HashSet<string> { "ic07", "ic08", "ic09", "ic10" }, types.ToHashSet());
    }
}
