using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Content.Scenes;

/// <summary>
/// While the dog choice or the collar menu is open the home dog grows, from its feet, so it reads large in
/// those views and a bought collar is more than a few pixels; the smallest breeds grow the most. Back to the
/// room's size in the other menus. Sits on the models' holder (the poser moves the model inside it).
/// </summary>
public sealed class ShowroomScale : Behaviour
{
    public const float ChoiceBoost = 1.3f, CollarBoost = 1.6f, SmallestBoost = 1.6f;
    private const float Rate = 8f;

    public float roomScale = 1f;
    public DogMain? rig;

    /// <summary>The view's size for a dog of <paramref name="size"/> (a labrador is 1) in a menu that shows it off.</summary>
    public static float Boost(float menuBoost, float size) =>
        menuBoost * Math.Clamp(MathF.Pow(1f / MathF.Max(size, 0.1f), 0.8f), 1f, SmallestBoost);

    protected override void LateUpdate()
    {
        var home = MainSceneController.instance;
        float menu = home == null ? 1f
            : home.menuChooseDogCollar is { ActiveSelf: true } ? CollarBoost
            : home.menuPickADog is { ActiveSelf: true } ? ChoiceBoost
            : 1f;
        float size = rig?.ShownDogType()?.size ?? 1f;
        float target = roomScale * (menu > 1f ? Boost(menu, size) : 1f);
        float now = Transform.LocalScale.X;
        float k = MathQ.Clamp01(Rate * World.Current.Time.UnscaledDeltaTime);
        float next = MathF.Abs(target - now) < 1e-3f ? target : now + (target - now) * k;
        if (next != now) Transform.LocalScale = new Vector3(next);
    }
}
