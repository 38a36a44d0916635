using System.Numerics;
using Quillmere.Engine;
using static Quillmere.Engine.UiFactory;

namespace Quillmere;

/// <summary>
/// A reminder that falls due while the game runs, shown as a card at the top of the window for a few seconds.
/// It lets every press through, so play goes on beneath it; several due at once follow one another.
/// </summary>
public sealed class DesktopNotificationToast : Behaviour
{
    public const float ShowSeconds = 4f;
    public const float CheckSeconds = 0.5f;
    public const int SortOrder = 9000;

    private static readonly Color Card = Color.Hex(0x2B2D42);
    private static readonly Color Cream = Color.Hex(0xFFF8E7);
    private static readonly Color Sun = Color.Hex(0xFFC93C);

    private DesktopNotifications service = null!;
    private readonly List<PlannedNotification> queue = new();
    private GameObject? card;
    private UiText? titleText;
    private UiText? bodyText;
    private float untilCheck;
    private float shownFor;

    internal void Attach(DesktopNotifications schedule) => service = schedule;

    /// <summary>The reminder on screen now, if any.</summary>
    public PlannedNotification? Showing { get; private set; }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        untilCheck -= dt;
        if (untilCheck <= 0f)
        {
            untilCheck = CheckSeconds;
            service.CollectDue(queue);
        }
        if (Showing != null)
        {
            shownFor += dt;
            if (shownFor < ShowSeconds) return;
            Showing = null;
            card!.SetActive(false);
        }
        if (queue.Count == 0) return;
        Show(queue[0]);
        queue.RemoveAt(0);
    }

    private void Show(PlannedNotification n)
    {
        Build();
        Showing = n;
        shownFor = 0f;
        titleText!.Text = ForDisplay(n.Title);
        bodyText!.Text = ForDisplay(n.Text);
        card!.SetActive(true);
    }

    /// <summary>
    /// The text without the emoji the reminders carry: the window's font has none and would show a box or a
    /// question mark for each. A phone shows them; here the card's paw stands in.
    /// </summary>
    public static string ForDisplay(string text)
    {
        var b = new System.Text.StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value > 0xFFFF || rune.Value is 0xFE0F or 0x200D) continue;
            if (rune.Value == ' ' && (b.Length == 0 || b[^1] == ' ')) continue;
            b.Append(rune.ToString());
        }
        return b.ToString().TrimEnd();
    }

    private void Build()
    {
        if (card != null) return;
        var canvasObject = new GameObject("NotificationCanvas", Transform);
        canvasObject.AddComponent<Canvas>().SortOrder = SortOrder;
        // an image that takes no presses: the game beneath keeps its pointer
        var image = Image(canvasObject.Transform, "NotificationToast", Top, new Vector2(1000f, 230f), new Vector2(0f, -150f), Card,
            cornerRadius: 48f);
        image.RaycastTarget = false;
        card = image.GameObject;
        var t = card.Transform;
        Image(t, "NotificationIcon", new Vector2(0f, 0.5f), new Vector2(120f, 120f), new Vector2(95f, 0f), Sun,
            Picture.IconOf("paw", Sun), cornerRadius: 60f).RaycastTarget = false;
        titleText = Text(t, "NotificationTitle", "", 54f, new Vector2(0.5f, 0.5f), new Vector2(780f, 80f), new Vector2(70f, 45f),
            Sun, TextAlign.Left, outline: false);
        bodyText = Text(t, "NotificationText", "", 42f, new Vector2(0.5f, 0.5f), new Vector2(780f, 80f), new Vector2(70f, -40f),
            Cream, TextAlign.Left, outline: false);
        card.SetActive(false);
    }
}
