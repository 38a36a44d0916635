using System.Numerics;
using Quillmere.Engine;
using Raylib_cs;

namespace Quillmere.Desktop.Rendering;

/// <summary>
/// Portraits of 3D models: the picture's template is built once under an inactive holder (so none of its
/// behaviours wake), drawn into a texture by a small camera in front of it, and dropped again. The texture is
/// see-through around the model; the picture's background colour is drawn under it on screen.
/// </summary>
internal sealed class PortraitCache : IDisposable
{
    public const int Size = 256;

    private readonly SceneRenderer scene;
    private readonly List<RenderTexture2D> textures = new();
    private readonly List<MeshRenderer> scratch = new();
    private readonly RenderSettings look = new();
    // scenes build their pictures anew on every load: the same model on the same background is drawn once per
    // run, not once per visit to the home (that cost a 40-90 ms frame and a texture held for good each time)
    private readonly Dictionary<(Prefab Model, Quillmere.Engine.Color Tint), object> byModel = new();

    public PortraitCache(SceneRenderer scene) => this.scene = scene;

    private static readonly object NothingToShow = new();

    private const string SilhouetteVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // the model's coverage only, in the draw colour: its shape without its shading
    private const string SilhouetteFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float coverage = texture(texture0, fragTexCoord).a;
            finalColor = vec4(fragColor.rgb * colDiffuse.rgb, coverage * fragColor.a * colDiffuse.a);
        }
        """;

    private Shader? silhouette;

    /// <summary>Draws a portrait's texture as the model's flat shape in the draw colour; made on first use.</summary>
    public Shader Silhouette => silhouette ??= Raylib.LoadShaderFromMemory(SilhouetteVertex, SilhouetteFragment);

    /// <summary>Portraits rendered so far (each picture once).</summary>
    public int Rendered => textures.Count;

    private sealed class Handle
    {
        public RenderTexture2D Texture;
        public PortraitCache? Owner;
    }

    public bool TryGet(Picture picture, out Texture2D texture)
    {
        // a picture drawn by an earlier cache (disposed with its renderer) holds a freed texture: draw it anew
        if (picture.GpuHandle is Handle h && h.Owner == this)
        {
            texture = h.Texture.Texture;
            return true;
        }
        texture = default;
        if (picture.GpuHandle == NothingToShow || picture.Model == null || !World.HasCurrent) return false;
        var key = (picture.Model, picture.Tint);
        if (!byModel.TryGetValue(key, out var known))
        {
            // a model without meshes stays a plain card; building it again every frame would cost for nothing
            known = Render(picture.Model, picture.Tint) is { } made ? new Handle { Texture = made, Owner = this } : NothingToShow;
            if (known is Handle fresh) textures.Add(fresh.Texture);
            byModel[key] = known;
        }
        picture.GpuHandle = known;
        if (known is not Handle h2) return false;
        texture = h2.Texture.Texture;
        return true;
    }

    private RenderTexture2D? Render(Prefab model, Quillmere.Engine.Color background)
    {
        var holder = new GameObject("Portrait");
        holder.SetActive(false);
        try
        {
            var root = model.Instantiate(Vector3.Zero, Quaternion.Identity, holder.Transform);
            scratch.Clear();
            root.GetComponentsInChildren(scratch, includeInactive: true);
            if (scratch.Count == 0) return null;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var r in scratch)
            {
                if (r.Mesh == null) continue;
                var b = r.Mesh.LocalBounds.Transformed(r.Transform.LocalToWorld);
                min = Vector3.Min(min, b.Min);
                max = Vector3.Max(max, b.Max);
            }
            if (min.X > max.X) return null;
            var center = (min + max) * 0.5f;
            float radius = MathF.Max(((max - min) * 0.5f).Length(), 0.05f);
            const float fov = 30f;
            float dist = radius / MathF.Sin(fov * 0.5f * MathQ.Deg2Rad) * 0.92f;
            // models face +z; look at the face from a little to the side and above
            var eye = center + Vector3.Normalize(new Vector3(0.45f, 0.3f, 1f)) * dist;
            var rot = MathQ.LookRotation(center - eye, MathQ.Up);
            var view = Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rot));
            var rt = Raylib.LoadRenderTexture(Size, Size);
            Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            Raylib.BeginTextureMode(rt);
            // cleared see-through in the background's colour: the model alone is opaque, and its softened edge
            // blends toward the background the screen draws under it
            scene.Draw(scratch, null, look, new ViewSetup(eye, view, fov, 0.05f, dist + radius * 4f), Size, Size,
                background.WithAlpha(0f), false);
            Raylib.EndTextureMode();
            return rt;
        }
        finally
        {
            GameObject.Destroy(holder);
        }
    }

    public void Dispose()
    {
        if (silhouette is { } shader) Raylib.UnloadShader(shader);
        silhouette = null;
        foreach (var t in textures) Raylib.UnloadRenderTexture(t);
        textures.Clear();
    }
}
