using Quillmere.Engine;

namespace Quillmere;

/// <summary>Keeps its object alive across scene loads.</summary>
public sealed class DontDestroy : Behaviour
{
    protected override void Awake() => GameObject.DontDestroyOnLoad(GameObject);
}
