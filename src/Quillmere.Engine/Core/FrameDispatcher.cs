namespace Quillmere.Engine;

/// <summary>
/// The per-frame walks: Update, the animators' state machines, LateUpdate. Each walk has its own dispatch
/// list holding only the behaviours that take part, in the order they were switched on; list changes made
/// during a walk are carried out by <see cref="Apply"/> between phases.
/// </summary>
internal sealed class FrameDispatcher
{
    private readonly World world;
    private readonly DispatchList updates = new(DispatchPhase.Update);
    private readonly DispatchList lates = new(DispatchPhase.Late);
    private readonly DispatchList animators = new(DispatchPhase.Animate);

    public FrameDispatcher(World world) => this.world = world;

    /// <summary>A behaviour was switched on: it joins the walks its type takes part in.</summary>
    public void Add(Behaviour b)
    {
        var d = b.Dispatch;
        if (d.HasUpdate) updates.Add(b);
        if (d.HasLateUpdate) lates.Add(b);
        if (d.IsAnimator) animators.Add(b);
    }

    /// <summary>A behaviour was switched off: it leaves every walk (at once for the caller, in the lists at the next apply).</summary>
    public void Remove(Behaviour b)
    {
        updates.Remove(b);
        lates.Remove(b);
        animators.Remove(b);
    }

    public void Apply()
    {
        updates.Apply();
        lates.Apply();
        animators.Apply();
    }

    // One protected region around the whole walk instead of one per call: a failure is logged, and the walk
    // resumes with the next behaviour. This keeps the per-behaviour cost close to a bare virtual call.
    public void RunUpdates()
    {
        int n = updates.Count;
        for (int i = 0; i < n; i++)
        {
            try
            {
                for (; i < n; i++)
                {
                    var b = updates[i];
                    if (b.IsOn && b.UpdateSlot == DispatchList.Live) b.Update();
                }
            }
            catch (Exception e) when (!world.ThrowOnCallbackException)
            {
                world.LogFailure(updates[i], "Update", e);
            }
        }
    }

    /// <summary>Advances the state machines right after Update, so their state behaviours see this frame's parameters.</summary>
    public void RunAnimators(float dt)
    {
        // one switched on during Update takes its first step this frame
        animators.Apply();
        int n = animators.Count;
        for (int i = 0; i < n; i++)
        {
            try
            {
                for (; i < n; i++)
                {
                    var a = (Animator)animators[i];
                    if (a.IsOn && a.AnimateSlot == DispatchList.Live) a.Advance(dt);
                }
            }
            catch (Exception e) when (!world.ThrowOnCallbackException)
            {
                world.LogFailure(animators[i], "animator", e);
            }
        }
    }

    public void RunLates()
    {
        int n = lates.Count;
        for (int i = 0; i < n; i++)
        {
            try
            {
                for (; i < n; i++)
                {
                    var b = lates[i];
                    if (b.IsOn && b.LateSlot == DispatchList.Live) b.LateUpdate();
                }
            }
            catch (Exception e) when (!world.ThrowOnCallbackException)
            {
                world.LogFailure(lates[i], "LateUpdate", e);
            }
        }
    }
}
