using System.Numerics;

namespace Quillmere.Engine;

/// <summary>A half line from <c>Origin</c> along <c>Direction</c>.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point <paramref name="distance"/> along the ray (for a unit direction, in world units).</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>An off-screen image a camera can render into (screenshots, portraits).</summary>
public sealed class RenderTexture
{
    /// <summary>An image of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public RenderTexture(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
}

/// <summary>
/// A perspective camera looking along its node's forward axis. Screen points are pixels with the origin at the
/// bottom-left and y up; the screen is the window unless a target texture is set.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Distance to the near clip plane.</summary>
    public float NearClip { get; set; } = 0.3f;
    /// <summary>Distance to the far clip plane.</summary>
    public float FarClip { get; set; } = 400f;
    /// <summary>The camera with the highest depth is the one the window shows.</summary>
    public int Depth { get; set; }
    /// <summary>Renders into this image instead of the window when set.</summary>
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>The colour the view is cleared to; the scene's background when null.</summary>
    public Color? ClearColor { get; set; }

    internal override void OnEngineEnable() => GameObject.World.Registry.Cameras.Add(this);
    internal override void OnEngineDisable() => GameObject.World.Registry.Cameras.Remove(this);

    /// <summary>The enabled camera with the highest depth (what the window shows).</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in World.Current.Registry.Cameras)
                if (c.IsOn && c.TargetTexture == null && (best == null || c.Depth > best.Depth)) best = c;
            return best;
        }
    }

    /// <summary>Width of what the camera renders into, in pixels.</summary>
    public int PixelWidth => TargetTexture?.Width ?? Math.Max(1, GameObject.World.Input.ScreenWidth);
    /// <summary>Height of what the camera renders into, in pixels.</summary>
    public int PixelHeight => TargetTexture?.Height ?? Math.Max(1, GameObject.World.Input.ScreenHeight);
    /// <summary>Width over height.</summary>
    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>World point to (pixel x, pixel y, depth along the view axis).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float halfH = PixelHeight * 0.5f;
        float f = halfH / MathF.Tan(FieldOfView * 0.5f * MathQ.Deg2Rad);
        float z = local.Z;
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        return new Vector3(PixelWidth * 0.5f + local.X / z * f, halfH + local.Y / z * f, local.Z);
    }

    /// <summary>A ray from the near plane through a pixel (x, y; z ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        float halfH = PixelHeight * 0.5f;
        float t = MathF.Tan(FieldOfView * 0.5f * MathQ.Deg2Rad);
        var dirLocal = new Vector3((screen.X - PixelWidth * 0.5f) / halfH * t, (screen.Y - halfH) / halfH * t, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(dirLocal, Transform.Rotation));
        var forward = Transform.Forward;
        float along = Vector3.Dot(dir, forward);
        var origin = Transform.Position + dir * (NearClip / MathF.Max(along, 1e-4f));
        return new Ray(origin, dir);
    }

    /// <summary>View matrix (world to camera, forward = +z, right = +x, up = +y).</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var rot = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));
            return Matrix4x4.CreateTranslation(-Transform.Position) * rot;
        }
    }
}

/// <summary>Screen capture, given by the window; null when headless.</summary>
public interface IScreenCapture
{
    /// <summary>
    /// Saves the window's frame as a PNG file at its normal size. The window writes it once the frame is drawn;
    /// <paramref name="written"/> is then told whether the file was written (a failure is logged by the window).
    /// </summary>
    void CaptureScreenshot(string path, Action<bool>? written = null);

    /// <summary>Renders one camera into an off-screen image of the given size and returns it PNG-encoded.</summary>
    byte[] RenderCameraToPng(Camera camera, int width, int height);
}
