using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// Keeps only the stretch of street around the dog alive: the level's content is grouped in segments along z,
/// and a segment is shown while it lies within <see cref="behind"/> and <see cref="ahead"/> of the dog. A long
/// level then costs per frame what a short one does. Everything starts shown, so every behaviour runs its
/// start on the first frame and the engine's lists reach their full size once.
/// </summary>
public sealed class LevelSegments : Behaviour
{
    public List<GameObject> segments = new();
    public float segmentLength = 40f;
    /// <summary>z where the first segment begins.</summary>
    public float origin;
    public float behind = 60f;
    public float ahead = 100f;
    public Transform? target;

    private int shownFirst = 0;
    private int shownLast = int.MaxValue;

    protected override void Start()
    {
        if (target == null) target = GameObject.FindWithTag(Tags.Dog)?.Transform;
        shownFirst = 0;
        shownLast = segments.Count - 1;
    }

    protected override void LateUpdate()
    {
        if (target == null || segments.Count == 0) return;
        float z = target.Position.Z;
        int first = Math.Max(0, (int)MathF.Floor((z - behind - origin) / segmentLength));
        int last = Math.Min(segments.Count - 1, (int)MathF.Floor((z + ahead - origin) / segmentLength));
        if (first == shownFirst && last == shownLast) return;
        // hide what left the window, then show what entered it
        for (int i = shownFirst; i <= shownLast && i < segments.Count; i++)
            if (i < first || i > last) segments[i].SetActive(false);
        for (int i = first; i <= last; i++)
            if (i < shownFirst || i > shownLast) segments[i].SetActive(true);
        shownFirst = first;
        shownLast = last;
    }
}
