namespace Quillmere.Engine;

/// <summary>Draws a mesh at its object's scene node in a material colour. The mesh can be replaced at any time.</summary>
public sealed class MeshRenderer : Behaviour
{
    /// <summary>The mesh drawn; nothing is drawn while it is null.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The material colour (multiplies the mesh's vertex colours).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Casts the soft blob shadow on the ground.</summary>
    public bool CastShadow { get; set; }

    /// <summary>Unlit (signs, lamps, UI-like props).</summary>
    public bool Emissive { get; set; }

    /// <summary>A pooled copy's mesh, colour and flags back as its template set them.</summary>
    protected internal override void RestoreSettings(Component fresh)
    {
        var f = (MeshRenderer)fresh;
        Mesh = f.Mesh;
        Color = f.Color;
        CastShadow = f.CastShadow;
        Emissive = f.Emissive;
    }

    internal override void OnEngineEnable() => GameObject.World.Registry.MeshRenderers.Add(this);
    internal override void OnEngineDisable() => GameObject.World.Registry.MeshRenderers.Remove(this);

    /// <summary>World-space box around the mesh, for culling.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            return (Mesh?.LocalBounds ?? new Bounds()).Transformed(m);
        }
    }
}

/// <summary>A two-point line (the leash), drawn as a thick 3D line.</summary>
public sealed class LineRenderer : Behaviour
{
    private readonly System.Numerics.Vector3[] points = new System.Numerics.Vector3[2];

    /// <summary>Thickness of the line in world units.</summary>
    public float Width { get; set; } = 0.1f;
    /// <summary>The line's colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Sets end <paramref name="index"/> (0 or 1) of the line, in world space.</summary>
    public void SetPosition(int index, System.Numerics.Vector3 position) => points[index] = position;
    /// <summary>End <paramref name="index"/> (0 or 1) of the line.</summary>
    public System.Numerics.Vector3 GetPosition(int index) => points[index];

    internal override void OnEngineEnable() => GameObject.World.Registry.LineRenderers.Add(this);
    internal override void OnEngineDisable() => GameObject.World.Registry.LineRenderers.Remove(this);
}

/// <summary>Global look of the 3D view and the render-scale setting the game adapts.</summary>
public sealed class RenderSettings
{
    /// <summary>Fraction of the window's resolution the 3D view is drawn at (1.0 = full).</summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>Light that reaches every surface.</summary>
    public Color AmbientColor { get; set; } = new(0.55f, 0.58f, 0.65f);
    /// <summary>Colour of the sunlight.</summary>
    public Color LightColor { get; set; } = new(1f, 0.96f, 0.88f);
    /// <summary>Direction the sunlight travels (world).</summary>
    public System.Numerics.Vector3 LightDirection { get; set; } = System.Numerics.Vector3.Normalize(new(-0.35f, -1f, 0.45f));
    /// <summary>The sky behind everything.</summary>
    public Color BackgroundColor { get; set; } = Color.Hex(0x9BD3F0);
    /// <summary>What distant things fade into.</summary>
    public Color FogColor { get; set; } = Color.Hex(0xBFE3F5);
    /// <summary>Distance where the fog begins.</summary>
    public float FogStart { get; set; } = 80f;
    /// <summary>Distance where the fog hides everything.</summary>
    public float FogEnd { get; set; } = 160f;
}
