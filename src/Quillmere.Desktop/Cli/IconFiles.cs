using System.Buffers.Binary;
using System.Globalization;
using Quillmere.Desktop.Rendering;
using Quillmere.Engine;
using Raylib_cs;

namespace Quillmere.Desktop.Cli;

/// <summary>
/// --write-icons DIR: the game's icon as the desktops want it, painted by the game itself in a hidden window:
/// quillmere-N.png at the usual sizes (the Linux icon theme), quillmere.ico (Windows) and quillmere.icns (macOS).
/// </summary>
internal static class IconFiles
{
    public static readonly int[] PngSizes = [16, 24, 32, 48, 64, 128, 256, 512, 1024];
    private static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];
    // the PNG-holding entries of an icon set, by their pixel size
    private static readonly (string Type, int Size)[] IcnsEntries =
        [("ic11", 32), ("ic12", 64), ("ic07", 128), ("ic08", 256), ("ic13", 256), ("ic09", 512), ("ic14", 512), ("ic10", 1024)];

    public static string PngName(int size) => "quillmere-" + size.ToString(CultureInfo.InvariantCulture) + ".png";

    public static int Run(string folder, TextWriter output, TextWriter error)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"quillmere: --write-icons: the folder cannot be made ({e.GetType().Name})");
            return CommandLine.ExitUsage;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "Quillmere icons");
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("quillmere: the icons need a drawing context, and no window could be opened");
            return CommandLine.ExitUsage;
        }
        var png = new Dictionary<int, byte[]>();
        try
        {
            var painted = GameIcon.Paint(PngSizes[^1]);
            foreach (int size in PngSizes)
            {
                var image = GameIcon.Scaled(painted, size);
                png[size] = WindowCapture.Encode(image);
                Raylib.UnloadImage(image);
            }
            Raylib.UnloadImage(painted);
        }
        finally
        {
            Raylib.CloseWindow();
        }
        foreach (int size in PngSizes)
            if (!Write(Path.Combine(folder, PngName(size)), png[size], error)) return 1;
        if (!Write(Path.Combine(folder, "quillmere.ico"), Ico(IcoSizes, png), error)) return 1;
        if (!Write(Path.Combine(folder, "quillmere.icns"), Icns(png), error)) return 1;
        output.WriteLine($"icons written to {Path.GetFullPath(folder)}: {PngSizes.Length} PNG sizes, quillmere.ico, quillmere.icns");
        return 0;
    }

    /// <summary>
    /// True, with one line, when a symbolic link stands at one of the names in <paramref name="folder"/>: told
    /// before a window is opened or anything painted (the writes refuse a link again, should one appear since).
    /// </summary>
    public static bool RefusesAName(string folder, TextWriter error)
    {
        foreach (var name in FileNames())
        {
            if (!IsLink(Path.Combine(folder, name))) continue;
            error.WriteLine($"quillmere: --write-icons: {name} {SafeFile.Refusal(FileEntryKind.SymbolicLink)}");
            return true;
        }
        return false;
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false; // not to be looked at: the write says why
        }
    }

    private static IEnumerable<string> FileNames()
    {
        foreach (int size in PngSizes) yield return PngName(size);
        yield return "quillmere.ico";
        yield return "quillmere.icns";
    }

    // never through a link at the name, nor into a pipe, as every file the game makes
    private static bool Write(string path, byte[] bytes, TextWriter error)
    {
        try
        {
            using var file = SafeFile.OpenReplacing(path);
            file.Write(bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the file's own name only: the folder is the user's argument
            string why = e is SafeFileException ? e.Message : $"could not be written ({e.GetType().Name})";
            error.WriteLine($"quillmere: --write-icons: {Path.GetFileName(path)} {why}");
            return false;
        }
    }

    /// <summary>A Windows icon file whose images are PNG streams (read by every Windows since Vista).</summary>
    internal static byte[] Ico(int[] sizes, IReadOnlyDictionary<int, byte[]> png)
    {
        using var buffer = new MemoryStream();
        using var w = new BinaryWriter(buffer);
        w.Write((ushort)0);
        w.Write((ushort)1); // an icon, not a cursor
        w.Write((ushort)sizes.Length);
        int offset = 6 + 16 * sizes.Length;
        foreach (int size in sizes)
        {
            // a side of 256 is written as 0
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(png[size].Length);
            w.Write(offset);
            offset += png[size].Length;
        }
        foreach (int size in sizes) w.Write(png[size]);
        w.Flush();
        return buffer.ToArray();
    }

    /// <summary>A macOS icon set: big-endian, a header then one typed entry per image, each a PNG stream.</summary>
    internal static byte[] Icns(IReadOnlyDictionary<int, byte[]> png)
    {
        int total = 8;
        foreach (var (_, size) in IcnsEntries) total += 8 + png[size].Length;
        var bytes = new byte[total];
        "icns"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), total);
        int at = 8;
        foreach (var (type, size) in IcnsEntries)
        {
            for (int i = 0; i < 4; i++) bytes[at + i] = (byte)type[i];
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4), 8 + png[size].Length);
            png[size].CopyTo(bytes, at + 8);
            at += 8 + png[size].Length;
        }
        return bytes;
    }
}
