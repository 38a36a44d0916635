namespace Quillmere;

/// <summary>The panel shown while a level is played.</summary>
public sealed class MenuGameplay : GameplayGuiPanel;
