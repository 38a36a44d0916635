using System.Numerics;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// Turns a swipe into a petting animation. One direction per press, announced on <see cref="Swipe"/> and
/// passed to the home controller as a scratch number. A touch decides on the first two frames of its movement;
/// a mouse decides once the drag has gone a few pixels, or at the release, since a hand pressing a button has
/// not moved yet on the second frame. Sits on the petting menu, so closing that menu stops the petting.
/// </summary>
public sealed class PetDog : Behaviour
{
    public enum SwipeDirection { Up = 0, Down = 1, Right = 2, Left = 3 }

    /// <summary>Every decided swipe, shared by all detectors.</summary>
    public static event Action<SwipeDirection>? Swipe;

    public bool swiping;
    public bool eventSent;
    public Vector2 lastPosition;

    /// <summary>How far a mouse drag goes before its direction is decided, in pixels of a 1080-wide window.</summary>
    public const float MouseDragThreshold = 24f;

    private Vector2 lastHeld;
    private static readonly float[] PettingPitches = [1f, 1.12f, 0.89f];

    private Action<SwipeDirection>? listener;

    /// <summary>Drops every subscriber (a new run of the game starts with none).</summary>
    public static void ResetSwipe() => Swipe = null;

    protected override void OnEnable() => Swipe += listener ??= SwipeListener;

    protected override void OnDisable()
    {
        Swipe -= listener;
        MainSceneController.instance?.StopPettingDog();
    }

    protected override void Update()
    {
        if (World.Current.Platform.IsPhone) TouchStep();
        else MouseStep();
    }

    private void TouchStep()
    {
        if (Input.TouchCount == 0) return;
        if (Input.TouchDelta.LengthSquared() == 0f)
        {
            swiping = false;
            eventSent = false;
            return;
        }
        if (!swiping)
        {
            swiping = true;
            lastPosition = Input.PointerPosition;
            return;
        }
        if (eventSent || Swipe == null) return;
        Decide(Input.TouchPosition);
    }

    private void MouseStep()
    {
        var at = Input.PointerPosition;
        if (!Input.PointerHeld || at == Vector2.Zero)
        {
            // a press let go before it dragged far: its small movement (or none: a belly rub) decides
            if (swiping && !eventSent && Swipe != null) Decide(lastHeld);
            swiping = false;
            eventSent = false;
            return;
        }
        lastHeld = at;
        if (!swiping)
        {
            swiping = true;
            lastPosition = at;
            return;
        }
        if (eventSent || Swipe == null) return;
        float threshold = MouseDragThreshold * Math.Max(1, Input.ScreenWidth) / 1080f;
        if ((at - lastPosition).LengthSquared() > threshold * threshold) Decide(at);
    }

    private void Decide(Vector2 current)
    {
        var direction = DirectionOf(current - lastPosition);
        Swipe?.Invoke(direction);
        int scratch = ScratchFor(direction);
        if (scratch >= 0)
        {
            // each scratch its own happy note
            Sound.Play(SoundEffect.Petting, 1f, PettingPitches[scratch]);
            PettingDog(scratch);
        }
        eventSent = true;
    }

    /// <summary>The stronger axis wins; a tie counts as vertical, and no vertical movement as down.</summary>
    public static SwipeDirection DirectionOf(Vector2 delta)
    {
        if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) return delta.X > 0f ? SwipeDirection.Right : SwipeDirection.Left;
        return delta.Y > 0f ? SwipeDirection.Up : SwipeDirection.Down;
    }

    /// <summary>The scratch a direction plays, or -1 for none (up).</summary>
    public static int ScratchFor(SwipeDirection direction) => direction switch
    {
        SwipeDirection.Right => 1,
        SwipeDirection.Left => 0,
        SwipeDirection.Down => 2,
        _ => -1,
    };

    // the detector's own subscriber: it keeps the notification live while the petting menu is open
    private static void SwipeListener(SwipeDirection _) { }

    private static void PettingDog(int scratch) => MainSceneController.instance?.PetDog(scratch);
}
