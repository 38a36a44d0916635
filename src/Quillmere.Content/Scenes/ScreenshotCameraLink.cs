using Quillmere.Engine;

namespace Quillmere.Content.Scenes;

/// <summary>
/// The screenshot tool rides on the object that survives every scene; each scene brings its own camera, so
/// after every load the tool is pointed at the camera the window shows.
/// </summary>
public sealed class ScreenshotCameraLink : SceneFollower
{
    public ScreenshotCapture? capture;

    protected override void Follow(Scene scene)
    {
        if (capture != null) capture.cameraComp = Camera.Main;
    }
}
