using Quillmere.Engine;

namespace Quillmere.Content.Models;

/// <summary>
/// Sits on a hidden dog model root and builds the model's pieces when the root is first shown: a waiting dog
/// on the street holds several candidates and shows one, so the others never cost their pieces.
/// </summary>
public sealed class DogModelOnShow : Behaviour
{
    /// <summary>The dog number whose model this root becomes.</summary>
    public int number;

    protected override void Awake() => DogModels.Fill(GameObject, number);
}
