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

    private int lastCoins;
    private bool written;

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
    }

    private void Write()
    {
        if (earnedText != null) earnedText.Text = "+" + Earned.ToString(CultureInfo.InvariantCulture);
        if (lostText == null) return;
        lostText.Text = Lost > 0 ? Minus + Lost.ToString(CultureInfo.InvariantCulture) + " LOST" : "NONE LOST";
        lostText.Color = Lost > 0 ? LostColor : NothingLostColor;
    }
}
