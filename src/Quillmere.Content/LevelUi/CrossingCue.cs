using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Content.LevelUi;

/// <summary>
/// "WAIT" over the road while a crossing's lights are red ahead of the dog: tiny red lamps at the street's
/// edges were easy to miss. The sign stands on the near kerb in the middle of the street, where the finger
/// steers, and goes once the car is gone.
/// </summary>
public sealed class CrossingCue : Behaviour
{
    public UiElement? sign;
    public Canvas? canvas;

    private readonly List<CarCrossingController> crossings = new();
    private Transform? dog;

    protected override void Start()
    {
        var objects = World.Current.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].GetComponent<CarCrossingController>() is { } c) crossings.Add(c);
        dog = GameObject.FindWithTag(Tags.Dog)?.Transform;
        sign?.GameObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (sign == null) return;
        var at = RedAhead();
        var cam = CameraController.instance?.GetCamera();
        bool show = at != null && cam != null && dog != null;
        Vector3 screen = default;
        if (show)
        {
            screen = cam!.WorldToScreenPoint(at!.Value);
            show = screen.Z > 0f;
        }
        if (sign.GameObject.ActiveSelf != show) sign.GameObject.SetActive(show);
        if (!show) return;
        float scale = canvas != null ? MathF.Max(canvas.ScaleFactor, 1e-3f) : 1f;
        sign.AnchoredPosition = new Vector2(screen.X, screen.Y) / scale;
    }

    /// <summary>The near kerb of the first crossing ahead whose lights are red, in the street's middle.</summary>
    private Vector3? RedAhead()
    {
        if (dog == null) return null;
        for (int i = 0; i < crossings.Count; i++)
        {
            var c = crossings[i];
            if (IsNullOrDestroyed(c) || !c.active || c.stage < 1 || c.stage > 2 || c.checkColliderComp == null) continue;
            float near = c.checkColliderComp.Transform.Position.Z - c.checkColliderComp.Size.Z * 0.5f;
            if (dog.Position.Z > near) continue;
            return new Vector3(0f, 2.5f, near - 1.5f);
        }
        return null;
    }
}
