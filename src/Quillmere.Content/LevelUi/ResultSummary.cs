using System.Globalization;
using Quillmere.Engine;

namespace Quillmere.Content.LevelUi;

/// <summary>
/// Tallies the coins a level brings and costs (every rise and fall of the player's coins while the level is
/// loaded) and writes them on the result screen when it shows. It only reads the coins; the result screen's
/// timing and buttons are the level controller's.
/// </summary>
public sealed class ResultSummary : Behaviour
{
    /// <summary>The true minus sign: a hyphen reads as a dash next to a number.</summary>
    public const string Minus = "\u2212";

    public static readonly Color LostColor = Color.Hex(0xFF6B6B);
    public static readonly Color NothingLostColor = Color.Hex(0xFFF8E7).WithAlpha(0.7f);

    public UiText? title;
    public UiText? earnedText;
    public UiText? lostText;
    public GameObject? resultScreen;

    /// <summary>Seconds the earned coins take to count up from nothing on the result screen.</summary>
    public const float CountUpSeconds = 0.8f;
    // a tick per step shown, not per frame: steps of a coin pickup's worth
    private const int CountStep = 5;

    private int lastCoins;
    private bool written;
    private float countedFor = -1f;
    private int shownEarned;

    public int Earned { get; private set; }
    public int Lost { get; private set; }

    protected override void Start()
    {
        lastCoins = GameData.coins;
        if (title != null)
            // in long arithmetic: a level number from a save may be the highest an int holds
            title.Text = "LEVEL " + (GameData.level + 1L).ToString(CultureInfo.InvariantCulture) + " COMPLETE";
    }

    protected override void Update()
    {
        int now = GameData.coins;
        if (now != lastCoins)
        {
            if (now > lastCoins) Earned += now - lastCoins;
            else Lost += lastCoins - now;
            lastCoins = now;
        }
        bool shown = resultScreen != null && resultScreen.ActiveInHierarchy;
        if (shown && !written) Write();
        written = shown;
        if (shown) CountUp();
    }

    // the earned coins climb to their sum with a tick each step, the result screen's moment
    private void CountUp()
    {
        if (countedFor < 0f) return;
        countedFor += Time.UnscaledDeltaTime;
        int target = Earned;
        int steps = (target + CountStep - 1) / CountStep;
        int now = countedFor >= CountUpSeconds || steps == 0 ? target
            : Math.Min(target, (int)(steps * countedFor / CountUpSeconds) * CountStep);
        if (now != shownEarned)
        {
            shownEarned = now;
            Sound.Play(SoundEffect.ResultCount, 1f, 1f + 0.5f * now / Math.Max(1, target));
            if (earnedText != null) earnedText.Text = "+" + now.ToString(CultureInfo.InvariantCulture);
        }
        if (now == target) countedFor = -1f;
    }

    private void Write()
    {
        shownEarned = 0;
        countedFor = 0f;
        if (earnedText != null) earnedText.Text = "+0";
        if (lostText == null) return;
        lostText.Text = Lost > 0 ? Minus + Lost.ToString(CultureInfo.InvariantCulture) + " LOST" : "NONE LOST";
        lostText.Color = Lost > 0 ? LostColor : NothingLostColor;
    }
}
