namespace Quillmere;

/// <summary>The main in-game panel.</summary>
public sealed class MenuMain : GameplayGuiPanel;
