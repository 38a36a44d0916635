using System.Globalization;
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// A price the player may not be able to pay: drawn dimmed while the coins fall short, and a tap on it then
/// shakes it and says on the menu's line how many coins are missing. Follows the balance as it changes.
/// </summary>
public sealed class PriceTag : Behaviour
{
    public const float ShakeSeconds = 0.45f;
    public const float MessageSeconds = 2f;
    private const float ShakePixels = 18f;

    public int price;
    /// <summary>A button that is the price itself (the dog's BUY); dimmed as a whole.</summary>
    public UiButton? button;
    /// <summary>Or the price's own pill on a bigger button, faded with what is on it.</summary>
    public UiImage? pill;

    /// <summary>How much of a dimmed pill shows.</summary>
    public const float DimmedAlpha = 0.45f;
    /// <summary>What shakes; the pill or the button when not set.</summary>
    public UiElement? shaken;
    /// <summary>The menu's line that says what is missing.</summary>
    public UiText? message;

    private readonly Action<int> onCoins;
    private CanvasGroup? pillGroup;
    private Vector2 rest;
    private double shakeEnd = double.NegativeInfinity, messageEnd = double.NegativeInfinity;
    private string shownText = "";

    public PriceTag() => onCoins = OnCoins;

    /// <summary>True while the coins do not cover the price.</summary>
    public bool Dimmed { get; private set; }

    /// <summary>The line a tap on a price out of reach shows.</summary>
    public static string MissingText(int missing) =>
        missing == 1 ? "1 MORE COIN NEEDED" : missing.ToString(CultureInfo.InvariantCulture) + " MORE COINS NEEDED";

    protected override void OnEnable()
    {
        Purchases.CoinsChanged += onCoins;
        Refresh();
    }

    protected override void OnDisable()
    {
        Purchases.CoinsChanged -= onCoins;
        StopShake();
        if (message != null && message.Text == shownText) message.GameObject.SetActive(false);
        messageEnd = double.NegativeInfinity;
    }

    private void OnCoins(int _) => Refresh();

    /// <summary>Dims or brightens the price for the coins the player has now.</summary>
    public void Refresh()
    {
        Dimmed = Purchases.Missing(price) > 0;
        if (button != null) button.Dimmed = Dimmed;
        if (pill != null)
        {
            pillGroup ??= pill.GameObject.GetComponent<CanvasGroup>() ?? pill.GameObject.AddComponent<CanvasGroup>();
            pillGroup.Alpha = Dimmed ? DimmedAlpha : 1f;
        }
    }

    /// <summary>
    /// The answer to a tap that could not buy: when the coins fall short, shakes the price, says how many are
    /// missing and plays the refusal; true if it did.
    /// </summary>
    public bool Refuse()
    {
        Refresh();
        int missing = Purchases.Missing(price);
        if (missing <= 0) return false;
        var target = Shaken;
        if (target != null && shakeEnd < Now) rest = target.AnchoredPosition;
        shakeEnd = Now + ShakeSeconds;
        if (message != null)
        {
            shownText = MissingText(missing);
            message.Text = shownText;
            message.GameObject.SetActive(true);
            messageEnd = Now + MessageSeconds;
        }
        Sound.Play(SoundEffect.NotEnoughCoins);
        return true;
    }

    private UiElement? Shaken => shaken ?? (UiElement?)pill ?? button;

    private static double Now => World.Current.Time.UnscaledTime;

    protected override void Update()
    {
        if (shakeEnd > double.NegativeInfinity)
        {
            double left = shakeEnd - Now;
            if (left <= 0) StopShake();
            else if (Shaken is { } target)
            {
                // a quick side-to-side that dies away
                float k = (float)(left / ShakeSeconds);
                target.AnchoredPosition = rest + new Vector2(MathF.Sin((float)left * 55f) * ShakePixels * k, 0f);
            }
        }
        if (messageEnd > double.NegativeInfinity && Now >= messageEnd)
        {
            messageEnd = double.NegativeInfinity;
            if (message != null && message.Text == shownText) message.GameObject.SetActive(false);
        }
    }

    private void StopShake()
    {
        if (shakeEnd == double.NegativeInfinity) return;
        shakeEnd = double.NegativeInfinity;
        if (Shaken is { } target) target.AnchoredPosition = rest;
    }
}
