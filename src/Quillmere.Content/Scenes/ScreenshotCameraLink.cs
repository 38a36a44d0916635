using Quillmere.Engine;

namespace Quillmere.Content.Scenes;

/// <summary>
/// The screenshot tool rides on the object that survives every scene; each scene brings its own camera, so
/// after every load the tool is pointed at the camera the window shows.
/// </summary>
public sealed class ScreenshotCameraLink : Behaviour
{
    public ScreenshotCapture? capture;

    private readonly Action<Scene> onSceneLoaded;

    public ScreenshotCameraLink() => onSceneLoaded = Link;

    protected override void OnEnable()
    {
        World.Current.Scenes.SceneLoaded += onSceneLoaded;
        Link(World.Current.Scenes.ActiveScene);
    }

    protected override void OnDisable() => World.Current.Scenes.SceneLoaded -= onSceneLoaded;

    private void Link(Scene scene)
    {
        _ = scene;
        if (capture != null) capture.cameraComp = Camera.Main;
    }
}
