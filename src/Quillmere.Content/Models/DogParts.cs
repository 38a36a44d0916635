using System.Numerics;
using Quillmere.Engine;

namespace Quillmere.Content.Models;

/// <summary>
/// The movable pieces of one dog model, found once by the poser: legs swing about their hips, the head and
/// tail about their roots. The neck point is where the collar sits, in the model's own frame.
/// </summary>
public sealed class DogParts : Component
{
    public Transform body = null!;
    public Transform head = null!;
    public Transform tail = null!;
    public Transform legFrontLeft = null!;
    public Transform legFrontRight = null!;
    public Transform legBackLeft = null!;
    public Transform legBackRight = null!;
    /// <summary>Collar centre relative to the model root.</summary>
    public Vector3 neck;
    /// <summary>Collar ring scale for this dog (1 = a labrador's neck).</summary>
    public float collarScale = 1f;
    /// <summary>Hip height, so a squat or a hop can be scaled to the dog.</summary>
    public float legLength = 0.7f;
    /// <summary>Every renderer of the model, so the hurt blink of the body reaches all of them.</summary>
    public MeshRenderer[] renderers = [];
}
