/*
 * Plays simulated adverts on behalf of the DesktopAdSdk given to Attach, which must be called
 * before the first Update or Show. Show resets the state and opens the panel, Update runs the
 * countdown, and Close, from a button, the skip delay or a caller, ends it. Events go back through
 * the sdk in a fixed order: displayed, then the reward if a rewarded countdown ran out, then
 * hidden. The panel and the banner are each built once and reused, so Show must undo whatever the
 * previous advert left hidden.
 */
using System.Globalization;
using System.Numerics;
using Quillmere.Engine;
using static Quillmere.Engine.UiFactory;

namespace Quillmere;

/// <summary>
/// The desktop stand-in's visible side: a full-screen advert over everything, with a countdown, a skip button
/// while it runs (skipping forfeits a reward) and a close button once it ends; and the bottom banner strip.
/// It also drives the stand-in's clock every frame, in real time.
/// </summary>
public sealed class DesktopAdOverlay : Behaviour
{
    public const string CloseLabel = "CLOSE";
    public const string SkipLabel = "SKIP";
    /// <summary>
    /// The advert's canvas order; the banner's canvas takes one less, 9999, so a full-screen advert
    /// covers it.
    /// </summary>
    public const int SortOrder = 10000;

    private static readonly Color Night = Color.Hex(0x14142B);
    private static readonly Color Sun = Color.Hex(0xFFC93C);
    private static readonly Color Ink = Color.Hex(0x2B2D42);
    private static readonly Color Cream = Color.Hex(0xFFF8E7);
    private static readonly Color Coral = Color.Hex(0xFF6B6B);
    private static readonly Color Grass = Color.Hex(0x5CC26A);
    private static readonly Color Slate = Color.Hex(0x8D99AE);

    private DesktopAdSdk sdk = null!;
    private World world = null!;

    private GameObject? panel;
    private UiImage? ring;
    private UiText? countdownText;
    private UiText? note;
    private GameObject? ringBack;
    private GameObject? doneMark;
    private UiButton? skipButton;
    private UiButton? closeButton;
    private GameObject? banner;
    private UiImage? bannerStrip;

    private bool showing;
    private bool rewarded;
    /// <summary>
    /// Makes the displayed event go out once per advert, from the first Update after Show or from
    /// Close, whichever comes first.
    /// </summary>
    private bool displayedSent;
    /// <summary>
    /// Set once the countdown has run out; from then on Update leaves the advert alone and Skip
    /// does nothing.
    /// </summary>
    private bool countdownOver;
    private string unit = "";
    private string? placement;
    private float remaining;
    /// <summary>
    /// The whole second now written on the ring. It is -1 before the first update, which no
    /// countdown value equals, so the text is always written at the start.
    /// </summary>
    private int shownSecond = -1;
    private bool skipped;
    private float closeIn;

    /// <summary>Seconds the "no reward" word stays up after SKIP before the advert closes itself.</summary>
    public const float SkippedSeconds = 1.4f;
    public const string SkippedNote = "Skipped: no reward this time";

    public bool IsShowing => showing;
    public bool IsRewarded => rewarded;
    /// <summary>Seconds left before the advert may be closed (and a rewarded one pays out).</summary>
    public bool CountdownOver => showing && countdownOver;
    /// <summary>
    /// False until CreateBanner has run, and afterwards follows SetBannerVisible.
    /// </summary>
    public bool BannerVisible => banner != null && banner.ActiveSelf;
    public Color BannerColor => bannerStrip?.Color ?? Color.Clear;
    public UiButton? CloseButton => closeButton;

    internal void Attach(DesktopAdSdk owner, World w)
    {
        sdk = owner;
        world = w;
    }

    protected override void Update()
    {
        // Unscaled time keeps the advert running while the game is frozen with a time scale of 0.
        float dt = world.Time.UnscaledDeltaTime;
        sdk.Tick(dt);
        if (!showing) return;
        // Raised here and not in Show, so the call that started the advert has normally returned
        // before its listeners hear of it.
        if (!displayedSent)
        {
            displayedSent = true;
            sdk.RaiseDisplayed(rewarded, unit, placement);
        }
        // Returns before the countdown is touched, so a skipped advert can never reach the reward
        // below. With frames of 0.5 seconds, closeIn goes 0.9, 0.4, -0.1 and the advert closes on
        // the third.
        if (skipped)
        {
            closeIn -= dt;
            if (closeIn <= 0f) Close();
            return;
        }
        // The advert now waits for the close button; it does not close by itself.
        if (countdownOver) return;
        remaining -= dt;
        if (remaining > 0f)
        {
            ShowCountdown();
            return;
        }
        // This flag lets the steps below run once per advert, so the reward is raised once. With a
        // countdown of 0 seconds they run on the first Update.
        countdownOver = true;
        ShowCountdown();
        // the ring has run out: a tick takes its place, so no empty ring is left beside the close button
        ring!.GameObject.SetActive(false);
        countdownText!.GameObject.SetActive(false);
        doneMark!.SetActive(true);
        skipButton!.GameObject.SetActive(false);
        closeButton!.GameObject.SetActive(true);
        if (rewarded)
        {
            note!.Text = "REWARD EARNED!";
            note.Color = Grass;
            // Raised when the countdown ends, before the player can press the close button, so the
            // reward comes ahead of the hidden event.
            sdk.RaiseReward(unit, placement);
        }
        else
        {
            note!.Text = "Thanks for watching";
        }
    }

    internal void Show(bool isRewarded, string adUnitId, string shownUnit, string? where)
    {
        // Must come first: the lines below use the panel's parts without null checks.
        BuildAdvert();
        showing = true;
        rewarded = isRewarded;
        // Events carry adUnitId; shownUnit is used only in the log line below.
        unit = adUnitId;
        placement = where;
        displayedSent = false;
        countdownOver = false;
        remaining = sdk.Settings.CountdownSeconds;
        shownSecond = -1;
        skipped = false;
        // what a player of a real advert never sees goes to the log
        Log.Info((isRewarded ? "Rewarded" : "Interstitial") + " advert shown by the desktop stand-in: unit " + Log.Quote(shownUnit) +
                 (where == null ? "" : ", placement " + Log.Quote(where)));
        // The previous advert may have ended with the ring, its number or the whole ring group
        // hidden and the tick showing, so each is put back.
        ring!.GameObject.SetActive(true);
        countdownText!.GameObject.SetActive(true);
        doneMark!.SetActive(false);
        ringBack!.SetActive(true);
        note!.Text = rewarded ? "Watch to the end to earn your reward" : "Your game continues after this advert";
        note.Color = Cream;
        // Only a rewarded advert can be skipped; an interstitial offers no button until its
        // countdown ends.
        skipButton!.GameObject.SetActive(rewarded);
        closeButton!.GameObject.SetActive(false);
        // Fills the ring and writes the number before the panel appears, so no leftover from the
        // last advert is seen.
        ShowCountdown();
        panel!.SetActive(true);
        // Keeps the pointer from the game while the advert is up. Close gives it back, and
        // OnDisable does so if the overlay is switched off first.
        world.Input.PointerHiddenFromGame = true;
    }

    /// <summary>
    /// SKIP: a rewarded advert cut short pays nothing, and says so for a moment before it closes; the countdown
    /// stops, so the reward cannot arrive meanwhile.
    /// </summary>
    private void Skip()
    {
        // Once the countdown is over the reward has already been raised, so a late press must not
        // announce that there is none.
        if (!showing || countdownOver || skipped) return;
        if (!rewarded)
        {
            Close();
            return;
        }
        // From here Update counts closeIn down instead of the remaining time.
        skipped = true;
        closeIn = SkippedSeconds;
        skipButton!.GameObject.SetActive(false);
        ringBack!.SetActive(false);
        note!.Text = SkippedNote;
        note.Color = Coral;
    }

    /// <summary>Closes the advert as the player would: before the countdown ends a rewarded one pays nothing.</summary>
    public void Close()
    {
        if (!showing) return;
        // Cleared before any event goes out, so a listener that calls Close again returns at once,
        // and one that starts a new advert on the hidden event does not have its state
        // overwritten.
        showing = false;
        skipped = false;
        panel!.SetActive(false);
        world.Input.PointerHiddenFromGame = false;
        // An advert closed before its first Update still reports displayed before hidden.
        if (!displayedSent)
        {
            displayedSent = true;
            sdk.RaiseDisplayed(rewarded, unit, placement);
        }
        sdk.RaiseHidden(rewarded, unit, placement);
    }

    private void OnCardClicked()
    {
        // Only reports the press; the advert stays up and its countdown goes on.
        if (showing) sdk.RaiseClicked(rewarded, unit, placement);
    }

    private void ShowCountdown()
    {
        float total = sdk.Settings.CountdownSeconds;
        // The ring shrinks smoothly while the number changes once a second: with 3.2 of 5 seconds
        // left the fill is 0.64 and the text "4". The test on total avoids dividing by zero.
        ring!.FillAmount = total > 0f ? MathF.Max(0f, remaining) / total : 0f;
        int second = (int)MathF.Ceiling(MathF.Max(0f, remaining));
        // Called every frame of the countdown, so the text is rebuilt only when the second
        // changes.
        if (second == shownSecond) return;
        shownSecond = second;
        countdownText!.Text = second > 0 ? second.ToString(CultureInfo.InvariantCulture) : "";
    }

    protected override void OnDisable()
    {
        // Only while showing, so the overlay does not touch the flag when no advert of its own has
        // set it; this also covers a disable before Attach, when world is still null.
        if (showing) world.Input.PointerHiddenFromGame = false;
    }

    // ---- banner ----

    internal void CreateBanner(string shownUnit, BannerPosition position)
    {
        // The first call fixes the unit and the position; later calls change nothing.
        if (banner != null) return;
        var canvas = NewCanvas("AdvertBannerCanvas", SortOrder - 1);
        banner = new GameObject("AdvertBanner", canvas.Transform);
        bannerStrip = banner.AddComponent<UiImage>();
        // Any position other than TopCenter is placed at the bottom.
        bool top = position == BannerPosition.TopCenter;
        // Anchors from 0 to 1 with a width of 0 in SizeDelta span the screen, and the pivot on the
        // same edge keeps the 160-high strip inside it.
        bannerStrip.AnchorMin = new Vector2(0f, top ? 1f : 0f);
        bannerStrip.AnchorMax = new Vector2(1f, top ? 1f : 0f);
        bannerStrip.Pivot = new Vector2(0.5f, top ? 1f : 0f);
        bannerStrip.SizeDelta = new Vector2(0f, 160f);
        bannerStrip.AnchoredPosition = Vector2.Zero;
        bannerStrip.Color = Color.Black;
        Log.Info("Banner advert placed by the desktop stand-in: unit " + Log.Quote(shownUnit));
        var label = Text(banner.Transform, "AdvertBannerText", "ADVERT  ·  CRUNCHY BONE BISCUITS", 34f, new Vector2(0.5f, 0.5f),
            new Vector2(1000f, 60f), Vector2.Zero, Slate);
        label.Outline = false;
        // Created hidden; SetBannerVisible brings it up.
        banner.SetActive(false);
    }

    internal void SetBannerColor(Color color)
    {
        // Has no effect before CreateBanner, so the banner must be created first.
        if (bannerStrip != null) bannerStrip.Color = color;
    }

    internal void SetBannerVisible(bool visible) => banner?.SetActive(visible);

    // ---- the advert's look ----

    private Canvas NewCanvas(string name, int order)
    {
        var go = new GameObject(name, Transform);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = order;
        return canvas;
    }

    private void BuildAdvert()
    {
        // Built at the first Show and kept; a set panel means that all its parts exist.
        if (panel != null) return;
        var canvas = NewCanvas("AdvertCanvas", SortOrder);
        panel = new GameObject("AdvertPanel", canvas.Transform);
        var back = panel.AddComponent<UiImage>();
        back.Stretch();
        back.Color = Night;
        back.RaycastTarget = true; // nothing beneath takes a press while the advert is up
        var p = panel.Transform;

        var stripe = Image(p, "AdvertStripe", new Vector2(0.5f, 1f), new Vector2(1080f, 230f), new Vector2(0f, -115f), Sun);
        // across the whole top, whatever the window's shape
        stripe.AnchorMin = new Vector2(0f, 1f);
        stripe.AnchorMax = new Vector2(1f, 1f);
        stripe.SizeDelta = new Vector2(0f, 230f);
        var title = Text(stripe.Transform, "AdvertTitle", "ADVERT", 130f, new Vector2(0.5f, 0.5f), new Vector2(900f, 160f),
            Vector2.Zero, Ink);
        title.Outline = false;

        var card = new GameObject("AdvertCard", p).AddComponent<UiButton>();
        // a column from the top: stripe, skip, card, countdown, note, close; nothing overlaps another
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(860f, 860f), new Vector2(0f, 150f));
        card.Color = Cream;
        card.CornerRadius = 56f;
        card.OnClick = OnCardClicked;
        var c = card.Transform;
        var badge = Image(c, "AdvertBadge", new Vector2(0.5f, 1f), new Vector2(330f, 70f), new Vector2(0f, -80f), Coral);
        badge.CornerRadius = 35f;
        Text(badge.Transform, "AdvertBadgeText", "SPONSORED", 40f, new Vector2(0.5f, 0.5f), new Vector2(320f, 60f), Vector2.Zero,
            Color.White).Outline = false;
        var product = Image(c, "AdvertProduct", new Vector2(0.5f, 0.5f), new Vector2(380f, 380f), new Vector2(0f, 60f), Sun,
            new Picture("advert-product", PictureKind.Circle, Sun));
        Text(product.Transform, "AdvertProductText", "WOOF!", 96f, new Vector2(0.5f, 0.5f), new Vector2(360f, 140f),
            Vector2.Zero, Ink).Outline = false;
        Text(c, "AdvertHeadline", "CRUNCHY BONE BISCUITS", 62f, new Vector2(0.5f, 0f), new Vector2(820f, 90f),
            new Vector2(0f, 220f), Ink).Outline = false;
        Text(c, "AdvertTagline", "Every good dog deserves one", 40f, new Vector2(0.5f, 0f), new Vector2(820f, 60f),
            new Vector2(0f, 150f), Slate).Outline = false;

        var back2 = Image(p, "AdvertCountdownBack", new Vector2(0.5f, 0f), new Vector2(230f, 230f), new Vector2(0f, 505f),
            Color.White.WithAlpha(0.15f), new Picture("advert-ring-back", PictureKind.Circle, Color.White));
        // The ring, its number and the tick are all children of this disc, so Skip hides them
        // together by hiding it.
        ringBack = back2.GameObject;
        ring = Image(back2.Transform, "AdvertCountdownRing", new Vector2(0.5f, 0.5f), new Vector2(230f, 230f), Vector2.Zero,
            Sun, new Picture("advert-ring", PictureKind.Circle, Sun));
        ring.FillMethod = FillMethod.Radial360;
        // A disc of 180 in the background colour over one of 230 leaves a visible band 25 wide,
        // which turns the filled circle into a ring.
        var hole = Image(back2.Transform, "AdvertCountdownHole", new Vector2(0.5f, 0.5f), new Vector2(180f, 180f),
            Vector2.Zero, Night, new Picture("advert-ring-hole", PictureKind.Circle, Night));
        countdownText = Text(hole.Transform, "AdvertCountdownText", "", 100f, new Vector2(0.5f, 0.5f), new Vector2(180f, 140f),
            Vector2.Zero, Color.White);
        // As large as the ring, so it takes up the same place when the countdown ends.
        doneMark = Image(back2.Transform, "AdvertDone", new Vector2(0.5f, 0.5f), new Vector2(230f, 230f), Vector2.Zero, Grass,
            new Picture("advert-done", PictureKind.Circle, Grass)).GameObject;
        Image(doneMark.Transform, "AdvertDoneTick", new Vector2(0.5f, 0.5f), new Vector2(130f, 130f), Vector2.Zero, Color.White,
            Picture.IconOf("check", Color.White));
        doneMark.SetActive(false);
        note = Text(p, "AdvertNote", "", 46f, new Vector2(0.5f, 0f), new Vector2(1000f, 70f), new Vector2(0f, 335f), Cream);

        skipButton = Button(p, "AdvertSkip", SkipLabel, new Vector2(1f, 1f), new Vector2(200f, 90f), new Vector2(-130f, -300f),
            Slate, Skip, 40f);
        closeButton = Button(p, "AdvertClose", CloseLabel, new Vector2(0.5f, 0f), new Vector2(620f, 170f), new Vector2(0f, 185f),
            Grass, Close, 70f);
        panel.SetActive(false);
    }
}
