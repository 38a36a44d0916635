using Quillmere.Engine;

namespace Quillmere.Content.Ui;

/// <summary>
/// Makes the coin counter answer a change: the pill swells and settles, its number flashes gold on a gain and
/// red on a loss. It only watches the coins; what the counter says is the game controller's.
/// </summary>
public sealed class CounterPulse : Behaviour
{
    public const float Seconds = 0.35f;
    private const float Swell = 0.22f;

    public UiImage? pill;
    public UiImage? icon;
    public UiText? number;
    public Color restColor = Palette.Cream;

    private System.Numerics.Vector2 pillSize, iconSize;
    private float fontSize;
    private int lastCoins;
    private float age = Seconds;
    private Color flash;

    /// <summary>How swollen the counter is now: 1 at rest.</summary>
    public float Scale { get; private set; } = 1f;

    protected override void Start()
    {
        lastCoins = GameData.coins;
        if (pill != null) pillSize = pill.SizeDelta;
        if (icon != null) iconSize = icon.SizeDelta;
        if (number != null) fontSize = number.FontSize;
    }

    protected override void Update()
    {
        int now = GameData.coins;
        if (now != lastCoins)
        {
            flash = now > lastCoins ? Palette.Sun : Palette.Coral;
            lastCoins = now;
            age = 0f;
        }
        if (age >= Seconds && Scale == 1f) return;
        // real time, so a pickup that freezes the game for a tutorial still settles
        age += World.Current.Time.UnscaledDeltaTime;
        float k = MathQ.Clamp01(age / Seconds);
        Scale = k >= 1f ? 1f : 1f + Swell * MathF.Sin(k * MathF.PI) * (1f - 0.4f * k);
        if (pill != null) pill.SizeDelta = pillSize * Scale;
        if (icon != null) icon.SizeDelta = iconSize * Scale;
        if (number != null)
        {
            number.FontSize = fontSize * Scale;
            number.Color = k >= 1f ? restColor : Color.Lerp(flash, restColor, k * k);
        }
    }
}
