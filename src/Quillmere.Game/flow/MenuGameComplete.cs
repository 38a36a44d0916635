using Quillmere.Engine;

namespace Quillmere;

/// <summary>Marks the level-complete panel.</summary>
public sealed class MenuGameComplete : Behaviour;
