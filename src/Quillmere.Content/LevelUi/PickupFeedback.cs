using System.Globalization;
using System.Numerics;
using Quillmere.Content.Ui;
using Quillmere.Engine;

namespace Quillmere.Content.LevelUi;

/// <summary>
/// What a player sees when the coins change on a walk: a gain ("+5" for a coin, a pee or a poop) pops a ring of
/// sparkles at the dog and a number that rises and fades; a loss (poop, mud) floats a red "−3". Everything is
/// made when the level is built and reused, so a pickup costs no allocation; it only reads the coins.
/// </summary>
public sealed class PickupFeedback : Behaviour
{
    public const int Popups = 6;
    public const int Bursts = 3;
    public const int SparksPerBurst = 8;
    public const float PopupSeconds = 0.9f;
    public const float BurstSeconds = 0.45f;
    private const float Rise = 170f;        // reference pixels over a popup's life
    private const float BurstRadius = 120f;
    private const float DogHeadHeight = 2.2f;

    private readonly UiText[] texts = new UiText[Popups];
    private readonly CanvasGroup[] textGroups = new CanvasGroup[Popups];
    private readonly float[] textAge = new float[Popups];
    private readonly Vector2[] textFrom = new Vector2[Popups];
    private readonly UiImage[] sparks = new UiImage[Bursts * SparksPerBurst];
    private readonly CanvasGroup[] burstGroups = new CanvasGroup[Bursts];
    private readonly float[] burstAge = new float[Bursts];
    private readonly Vector2[] burstAt = new Vector2[Bursts];
    private int nextText, nextBurst;
    private int lastCoins;
    private GameObject? dog;
    private Canvas? canvas;

    // a walk's own amounts: a coin, a pee or a poop gains them, a hazard costs them
    private const int Gain = 5, Loss = -3;
    // made with the level for the walk's own amounts, so even the first pickup allocates nothing; others once each
    private readonly Dictionary<int, string> labels = new();

    /// <summary>How many popups are showing now.</summary>
    public int ActivePopups
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Popups; i++) if (textAge[i] < PopupSeconds) n++;
            return n;
        }
    }

    /// <summary>The newest popup's text widget (its words and colour), showing or faded.</summary>
    public UiText LastPopup => texts[(nextText + Popups - 1) % Popups];

    /// <summary>Builds the feedback layer under the level root: its own canvas just above the level's screens.</summary>
    public static PickupFeedback Build(Transform levelRoot, int sortOrder)
    {
        var c = UiFactory.Canvas("FeedbackCanvas", sortOrder, levelRoot);
        var feedback = c.GameObject.AddComponent<PickupFeedback>();
        feedback.canvas = c;
        var origin = new Vector2(0f, 0f);
        for (int i = 0; i < Popups; i++)
        {
            var t = UiFactory.Text(c.Transform, "Popup" + i, "", 78, origin, new Vector2(260, 100), default, Palette.Sun);
            feedback.texts[i] = t;
            feedback.textGroups[i] = UiFactory.Group(t.GameObject);
            feedback.textGroups[i].Alpha = 0f;
            feedback.textGroups[i].BlocksRaycasts = false;
            feedback.textAge[i] = PopupSeconds;
        }
        for (int b = 0; b < Bursts; b++)
        {
            var burst = new GameObject("Burst" + b, c.Transform);
            burst.AddComponent<UiElement>().Stretch();
            feedback.burstGroups[b] = UiFactory.Group(burst);
            feedback.burstGroups[b].Alpha = 0f;
            feedback.burstGroups[b].BlocksRaycasts = false;
            feedback.burstAge[b] = BurstSeconds;
            for (int s = 0; s < SparksPerBurst; s++)
            {
                var color = (s & 1) == 0 ? Palette.Sun : Palette.Cream;
                feedback.sparks[b * SparksPerBurst + s] = UiFactory.Image(burst.Transform, "Spark" + s, origin,
                    new Vector2(44, 44), default, color, Picture.IconOf("star", color));
            }
        }
        feedback.Label(Gain);
        feedback.Label(Loss);
        return feedback;
    }

    protected override void Start()
    {
        lastCoins = GameData.coins;
        dog = GameObject.FindWithTag(Tags.Dog);
    }

    protected override void Update()
    {
        int now = GameData.coins;
        if (now != lastCoins)
        {
            Show(now - lastCoins);
            lastCoins = now;
        }
        // real time: a pickup just before a tutorial freezes the game still plays out
        float dt = World.Current.Time.UnscaledDeltaTime;
        for (int i = 0; i < Popups; i++) StepPopup(i, dt);
        for (int b = 0; b < Bursts; b++) StepBurst(b, dt);
    }

    private void Show(int change)
    {
        var at = DogOnScreen();
        int i = nextText;
        nextText = (nextText + 1) % Popups;
        texts[i].Text = Label(change);
        texts[i].Color = change > 0 ? Palette.Sun : Palette.Loss;
        // one pickup after another alternates sides, so quick ones stand apart as they rise
        textFrom[i] = at + new Vector2((i & 1) == 0 ? -60f : 60f, 40f);
        textAge[i] = 0f;
        StepPopup(i, 0f);
        if (change <= 0) return;
        int b = nextBurst;
        nextBurst = (nextBurst + 1) % Bursts;
        burstAt[b] = at;
        burstAge[b] = 0f;
        StepBurst(b, 0f);
    }

    private void StepPopup(int i, float dt)
    {
        if (textAge[i] >= PopupSeconds) return;
        textAge[i] += dt;
        float k = MathQ.Clamp01(textAge[i] / PopupSeconds);
        // a quick pop in size, then a slow rise that fades over the last half
        float ease = 1f - (1f - k) * (1f - k);
        texts[i].AnchoredPosition = textFrom[i] + new Vector2(0f, Rise * ease);
        texts[i].FontSize = 78f * (k < 0.15f ? 0.7f + 2f * k + 0.3f * MathF.Sin(k / 0.15f * MathF.PI) : 1f);
        textGroups[i].Alpha = k < 0.5f ? 1f : MathQ.Clamp01((1f - k) * 2f);
        if (textAge[i] >= PopupSeconds) textGroups[i].Alpha = 0f;
    }

    private void StepBurst(int b, float dt)
    {
        if (burstAge[b] >= BurstSeconds) return;
        burstAge[b] += dt;
        float k = MathQ.Clamp01(burstAge[b] / BurstSeconds);
        float reach = BurstRadius * (1f - (1f - k) * (1f - k) * (1f - k));
        float size = 44f * (1f - 0.7f * k);
        for (int s = 0; s < SparksPerBurst; s++)
        {
            float angle = (s + 0.5f * b) * MathF.Tau / SparksPerBurst;
            float r = reach * ((s & 1) == 0 ? 1f : 0.7f);
            var spark = sparks[b * SparksPerBurst + s];
            spark.AnchoredPosition = burstAt[b] + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
            spark.SizeDelta = new Vector2(size, size);
        }
        burstGroups[b].Alpha = burstAge[b] >= BurstSeconds ? 0f : 1f - k * k;
    }

    /// <summary>The dog's head on the canvas, in reference pixels from the bottom-left; the screen's middle without a camera.</summary>
    private Vector2 DogOnScreen()
    {
        float scale = canvas != null ? canvas.ScaleFactor : 1f;
        var input = World.Current.Input;
        var middle = new Vector2(input.ScreenWidth * 0.5f, input.ScreenHeight * 0.5f) / scale;
        var cam = CameraController.instance?.GetCamera();
        if (cam == null || dog == null || dog.IsDestroyed) return middle;
        var p = cam.WorldToScreenPoint(dog.Transform.Position + new Vector3(0f, DogHeadHeight, 0f));
        return p.Z > 0f ? new Vector2(p.X, p.Y) / scale : middle;
    }

    private string Label(int change)
    {
        if (!labels.TryGetValue(change, out var s))
        {
            var n = Math.Abs(change).ToString(CultureInfo.InvariantCulture);
            s = change > 0 ? "+" + n : ResultSummary.Minus + n;
            labels[change] = s;
        }
        return s;
    }
}
