using Quillmere.Engine;
using Raylib_cs;

namespace Quillmere.Desktop.Rendering;

/// <summary>
/// Screen capture for the game. A window shot is taken at the end of the frame being drawn (the back buffer
/// holds nothing useful between frames); a camera shot renders off screen at once.
/// </summary>
internal sealed unsafe class WindowCapture : IScreenCapture
{
    private readonly World world;
    private readonly SceneRenderer scene;
    private readonly List<(string Path, Action<bool>? Written)> pending = new();

    public WindowCapture(World world, SceneRenderer scene)
    {
        this.world = world;
        this.scene = scene;
    }

    public void CaptureScreenshot(string path, Action<bool>? written = null) => pending.Add((path, written));

    /// <summary>Writes the requested window shots; called after the UI is drawn, before the buffers swap.</summary>
    public void WritePending()
    {
        if (pending.Count == 0) return;
        // text drawn last is still in the batch until flushed
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        // taken out first: a callback may ask for the next shot
        var shots = pending.ToArray();
        pending.Clear();
        foreach (var (path, written) in shots)
        {
            bool ok = Export(img, path);
            written?.Invoke(ok);
        }
        Raylib.UnloadImage(img);
    }

    private static bool Export(Image img, string path)
    {
        try
        {
            var bytes = Encode(img);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            {
                Log.Error($"Screenshot {path} not written: folder {dir} does not exist");
                return false;
            }
            // never through a link at the name, nor into a pipe
            using (var file = SafeFile.OpenReplacing(path)) file.Write(bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"Screenshot {path} not written: {e.Message}");
            return false;
        }
    }

    public byte[] RenderCameraToPng(Camera camera, int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), $"Image size {width}x{height} is outside 1..16384");
        var rt = Raylib.LoadRenderTexture(width, height);
        try
        {
            Raylib.BeginTextureMode(rt);
            var clear = camera.ClearColor ?? world.RenderSettings.BackgroundColor;
            scene.Draw(world, ViewSetup.Of(camera), width, height, clear);
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(rt.Texture);
            Raylib.ImageFlipVertical(ref img);
            var bytes = Encode(img);
            Raylib.UnloadImage(img);
            return bytes;
        }
        finally
        {
            Raylib.UnloadRenderTexture(rt);
        }
    }

    internal static byte[] Encode(Image img)
    {
        int size = 0;
        byte* data;
        fixed (byte* ext = ".png\0"u8)
            data = Raylib.ExportImageToMemory(img, (sbyte*)ext, &size);
        if (data == null || size <= 0) throw new InvalidOperationException("PNG encoding failed");
        var result = new ReadOnlySpan<byte>(data, size).ToArray();
        Raylib.MemFree(data);
        return result;
    }
}
