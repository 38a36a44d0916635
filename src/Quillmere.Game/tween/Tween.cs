/*
 * Animates one float: a caller builds a tween, chains the setters and hooks the callbacks, and
 * TweenManager steps it once per frame until it completes, throws or is stopped. The constructor
 * already adds the tween to the manager's list, so the setters belong right after it, before the
 * next step. Update advances the clock and passes the eased value from GetValue to OnUpdate; at
 * the end it runs OnComplete and Stop.
 */
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// Moves one value from <c>start</c> to <c>end</c> over <c>maxTime</c> seconds after <c>delay</c>, easing it, and
/// hands it to <see cref="OnUpdate"/> every frame. Runs from construction until it completes or is stopped.
/// </summary>
public sealed class Tween
{
    public enum Ease
    {
        None = 0,
        Custom = 1,
        Linear = 2,
        InQuad = 3,
        OutQuad = 4,
        InOutQuad = 5,
        InCubic = 6,
        OutCubic = 7,
        InOutCubic = 8,
        Exponential = 9,
    }

    public delegate void Callback();

    /// <summary>
    /// Here v is the eased value and t the seconds since the delay ended, not a 0..1 fraction; on
    /// the last step t can exceed maxTime.
    /// </summary>
    public delegate void UpdateCallback(float v, float t);

    // nearest single to e^-4 - 1
    private const float ExpK = -0.9816844f;

    public Callback? OnStart;
    public UpdateCallback? OnUpdate;
    public Callback? OnComplete;

    private float start;
    private float end;
    /// <summary>Curve sampled over 0..1 by <see cref="Ease.Custom"/>; the builder has no setter for it.</summary>
    private Func<float, float>? customEase = null;
    private Ease ease;
    private float delay;
    private float maxTime;
    /// <summary>
    /// Counts the delay too, so the tween ends at maxTime + delay.
    /// </summary>
    private float currentTime;
    private bool paused = false;
    private bool ignoreGameSpeed = false;
    private bool destroyOnLoad;

    public Tween()
    {
        end = 1f;
        maxTime = 1f;
        destroyOnLoad = true;
        var manager = TweenManager.instance;
        if (Component.IsNullOrDestroyed(manager))
        {
            Log.Error("Attempted to make Tween without a TweenManager, so making one first");
            var go = new GameObject("TweenManager");
            manager = go.AddComponent<TweenManager>();
            // the manager registers itself on creation; inside a batch that waits, so register now
            if (!ReferenceEquals(TweenManager.instance, manager)) manager.Register();
        }
        manager!.tweens.Add(this);
    }

    public Tween SetStart(float value)
    {
        start = value;
        return this;
    }

    public Tween SetEnd(float value)
    {
        end = value;
        return this;
    }

    public Tween SetTime(float value)
    {
        maxTime = value;
        return this;
    }

    public Tween SetDelay(float value)
    {
        delay = value;
        return this;
    }

    public Tween SetEase(Ease value)
    {
        ease = value;
        return this;
    }

    public Tween SetOnUpdate(UpdateCallback callback)
    {
        OnUpdate = callback;
        return this;
    }

    public bool GetDestroyOnLoad() => destroyOnLoad;

    /// <summary>Takes the tween out of the running set; it gets no more updates or callbacks.</summary>
    public void Stop()
    {
        var manager = TweenManager.instance;
        if (manager != null) manager.tweens.Remove(this);
    }

    /// <summary>One frame step; the manager calls it.</summary>
    public void Update()
    {
        try
        {
            // Runs on the first step, before the delay has passed.
            if (currentTime == 0f && OnStart != null) OnStart();
            if (!paused)
            {
                var clock = World.Current.Time;
                float dt = ignoreGameSpeed ? clock.UnscaledDeltaTime : clock.DeltaTime;
                currentTime += dt;
                float e = currentTime - delay;
                // No update comes during the delay, and e > 0 keeps a maxTime of 0 from giving
                // 0/0: the quotient is then infinite and clamps to 1. With delay 1, maxTime 2 and
                // Linear from 0 to 10, currentTime 2 gives n = 0.5 and the value 5.
                if (e > 0f && OnUpdate != null) OnUpdate(GetValue(Clamp01(e / maxTime)), e);
            }
            if (currentTime >= maxTime + delay - float.Epsilon)
            {
                OnComplete?.Invoke();
                Stop();
            }
        }
        catch (Exception)
        {
            // A throwing callback ends only its own tween: the exception goes no further, so the
            // manager's walk carries on, and it is logged only with debug set.
            var manager = TweenManager.instance;
            if (manager != null && manager.debug) Log.Info("Caught An Exception in a tween, so it's being stopped.");
            Stop();
        }
    }

    private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    private float GetValue(float n)
    {
        float c = end - start;
        switch (ease)
        {
            case Ease.Custom:
                return customEase == null ? 0f : start + c * customEase(n);
            case Ease.Linear:
                return start + c * n;
            case Ease.InQuad:
                return start + c * (n * n);
            case Ease.OutQuad:
                return start - c * (n * n) * (n - 2f);
            case Ease.InOutQuad:
                {
                    // Two parabolas joined at n = 0.5. For n = 0.75, u is 1.5 and w is 0.5, which
                    // gives start + 0.875 * c.
                    float u = 2f * n;
                    if (u < 1f) return start + c / 2f * (u * u);
                    float w = u - 1f;
                    return start - c / 2f * (w * (w - 2f) - 1f);
                }
            case Ease.InCubic:
                return start + c * (n * n * n);
            case Ease.OutCubic:
                return start - c * (n * n * n) * (n - 2f);
            case Ease.InOutCubic:
                {
                    float u = 2f * n;
                    if (u < 1f) return start + c / 2f * (u * u * u);
                    float w = u - 2f;
                    return start + c / 2f * (w * w * w + 2f);
                }
            case Ease.Exponential:
                {
                    // Dividing by ExpK makes the curve land on end at n = 1, where exp(-4) - 1
                    // equals ExpK.
                    float q = c / ExpK;
                    return start + MathF.Exp(-4f * n) * q - q;
                }
            // None, the ease of a tween without SetEase, lands here and gives 0 whatever start and
            // end are.
            default:
                return 0f;
        }
    }
}
