/*
 * Compiles the lighting shader in two variants, one for single draws and one for instanced draws,
 * and feeds both their uniforms. The constructor builds the programs, looks up their uniform
 * locations and makes a material for each. After that SetFrame loads the frame's light, fog and
 * camera values into both programs, and SetEmissive switches one program between lit and unlit for
 * the draws that follow.
 */
using Raylib_cs;

namespace Quillmere.Desktop.Rendering;

/// <summary>
/// Our lit look: a directional light, a little sky/ground ambient, material colour times vertex colour, and
/// distance fog. One source, two programs: per-draw model matrix, or one per instance.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// In the single program mvp already holds the model matrix, while the instanced one has to
    /// multiply by its per-instance matrix first. That branch also turns normals by the model
    /// matrix, and the fragment stage's normalize takes out a uniform scale.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            fragNormal = mat3(model) * vertexNormal;
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        #else
            mat4 model = matModel;
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragWorld = (model * vec4(vertexPosition, 1.0)).xyz;
            fragColor = vertexColor;
        }
        """;

    /// <summary>
    /// lightDir is the way the light travels, hence the minus in the dot product, and it must have
    /// unit length. The sky factor runs from 1.02 for a face looking up to 0.78 for one looking
    /// down. Fog is mixed in last, so emissive surfaces fade too: with a range of 10 to 30, a
    /// distance of 20 gives 0.5. The 0.001 keeps an empty range from dividing by zero.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform float emissive;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            float sky = 0.9 + 0.12 * n.y;
            vec3 lit = base.rgb * (ambientColor * sky + lightColor * diffuse * 0.55);
            vec3 c = mix(lit, base.rgb, emissive);
            float d = distance(fragWorld, viewPos);
            float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(c, fogColor, fog), base.a);
        }
        """;

    public readonly Shader Single;
    public readonly Shader Instanced;
    public Material SingleMaterial;
    public Material InstancedMaterial;
    /// <summary>
    /// Locations belong to one program, so each program needs its own set.
    /// </summary>
    private readonly Locations single;
    private readonly Locations instanced;

    private readonly struct Locations
    {
        public readonly int LightDir, LightColor, Ambient, FogColor, FogRange, ViewPos, Emissive;

        /// <summary>
        /// A name the program lacks gives -1, which raylib's setter ignores.
        /// </summary>
        public Locations(Shader s)
        {
            LightDir = Raylib.GetShaderLocation(s, "lightDir");
            LightColor = Raylib.GetShaderLocation(s, "lightColor");
            Ambient = Raylib.GetShaderLocation(s, "ambientColor");
            FogColor = Raylib.GetShaderLocation(s, "fogColor");
            FogRange = Raylib.GetShaderLocation(s, "fogRange");
            ViewPos = Raylib.GetShaderLocation(s, "viewPos");
            Emissive = Raylib.GetShaderLocation(s, "emissive");
        }
    }

    public unsafe LitShader()
    {
        // GLSL wants #version ahead of other code, so the define is slipped in right after it
        // instead of being put in front of the source.
        Single = Raylib.LoadShaderFromMemory(VertexSource.Replace("#version 330", "#version 330\n#define SINGLE"), FragmentSource);
        Instanced = Raylib.LoadShaderFromMemory(VertexSource.Replace("#version 330", "#version 330\n#define INSTANCED"), FragmentSource);
        if (!Raylib.IsShaderValid(Single) || !Raylib.IsShaderValid(Instanced))
            throw new InvalidOperationException("The lit shader did not compile (see the log above)");
        // raylib sends the per-instance matrices to the attribute found at the model-matrix slot
        Instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Instanced, "instanceTransform");
        single = new Locations(Single);
        instanced = new Locations(Instanced);
        // The default material comes with raylib's own shader, which the next line replaces.
        SingleMaterial = Raylib.LoadMaterialDefault();
        SingleMaterial.Shader = Single;
        InstancedMaterial = Raylib.LoadMaterialDefault();
        InstancedMaterial.Shader = Instanced;
    }

    public int InstanceAttribute => GetInstanceLocation();

    private unsafe int GetInstanceLocation() => Instanced.Locs[(int)ShaderLocationIndex.MatrixModel];

    /// <summary>
    /// Uniform values are stored per program, so both get the same lighting whichever one draws.
    /// </summary>
    public void SetFrame(in FrameLighting l)
    {
        SetFrame(Single, single, l);
        SetFrame(Instanced, instanced, l);
    }

    private static void SetFrame(Shader s, in Locations loc, in FrameLighting l)
    {
        Raylib.SetShaderValue(s, loc.LightDir, l.LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, loc.LightColor, l.LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, loc.Ambient, l.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, loc.FogColor, l.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, loc.FogRange, l.FogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s, loc.ViewPos, l.ViewPosition, ShaderUniformDataType.Vec3);
        // Every frame starts lit, so SetEmissive has an effect only when called after SetFrame.
        Raylib.SetShaderValue(s, loc.Emissive, 0f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// The setting stays on for all later draws with that program until it is switched off or
    /// SetFrame runs again.
    /// </summary>
    public void SetEmissive(bool instancedProgram, bool on)
    {
        if (instancedProgram) Raylib.SetShaderValue(Instanced, instanced.Emissive, on ? 1f : 0f, ShaderUniformDataType.Float);
        else Raylib.SetShaderValue(Single, single.Emissive, on ? 1f : 0f, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(Single);
        Raylib.UnloadShader(Instanced);
    }
}

/// <summary>Per-frame shader inputs.</summary>
internal struct FrameLighting
{
    /// <summary>
    /// Points from the light towards the scene.
    /// </summary>
    public System.Numerics.Vector3 LightDirection;
    public System.Numerics.Vector3 LightColor;
    public System.Numerics.Vector3 Ambient;
    public System.Numerics.Vector3 FogColor;
    /// <summary>
    /// X is the distance where fog begins, Y where it hides the surface fully.
    /// </summary>
    public System.Numerics.Vector2 FogRange;
    public System.Numerics.Vector3 ViewPosition;
}
