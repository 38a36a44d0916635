using Quillmere.Engine;

namespace Quillmere.Content.Scenes;

/// <summary>
/// Between the room and the porch the camera cuts instead of gliding: the glide went through the house's front
/// wall, a flat cream screen under the next menu. A quick veil fading off hides the jump.
/// </summary>
public sealed class RoomPorchCut : Behaviour
{
    public const float FadeSeconds = 0.3f;

    public UiImage? veil;

    private bool wasOnPorch;
    private double fadeStart = double.NegativeInfinity;

    private static bool OnPorch(GameData.CameraType type) => type == GameData.CameraType.dogInteraction;

    protected override void Start()
    {
        wasOnPorch = CameraController.instance is { } rig && OnPorch(rig.cameraType);
        if (veil != null) veil.GameObject.SetActive(false);
    }

    // before the camera's own late step, so it starts this frame from the far framing
    protected override void Update()
    {
        var rig = CameraController.instance;
        if (rig != null)
        {
            bool onPorch = OnPorch(rig.cameraType);
            if (onPorch != wasOnPorch)
            {
                wasOnPorch = onPorch;
                rig.SnapToFraming();
                fadeStart = World.Current.Time.UnscaledTime;
            }
        }
        if (veil == null) return;
        float t = (float)((World.Current.Time.UnscaledTime - fadeStart) / FadeSeconds);
        bool shown = t < 1f;
        if (veil.GameObject.ActiveSelf != shown) veil.GameObject.SetActive(shown);
        if (shown) veil.Color = veil.Color.WithAlpha(1f - t * t);
    }
}
