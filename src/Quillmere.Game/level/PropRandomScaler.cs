using Quillmere.Engine;

namespace Quillmere;

/// <summary>Multiplies the scene's scale of its object by one random factor, so repeated props differ.</summary>
public sealed class PropRandomScaler : Behaviour
{
    public float minScale = 0.7f;
    public float maxScale = 1.1f;

    protected override void Start()
    {
        float r = Quillmere.Engine.Random.Range(minScale, maxScale);
        Transform.LocalScale *= r;
    }
}
