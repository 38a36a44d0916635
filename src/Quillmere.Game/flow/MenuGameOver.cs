using Quillmere.Engine;

namespace Quillmere;

/// <summary>Marks the game-over panel.</summary>
public sealed class MenuGameOver : Behaviour;
