using System.Numerics;
using Quillmere.Engine;
using Raylib_cs;
using Color = Quillmere.Engine.Color;
using Mesh = Quillmere.Engine.Mesh;

namespace Quillmere.Desktop.Rendering;

/// <summary>Where the 3D view is seen from.</summary>
internal readonly record struct ViewSetup(Vector3 Position, Matrix4x4 View, float FieldOfView, float Near, float Far)
{
    public static ViewSetup Of(Camera c) => new(c.Transform.Position, c.WorldToCamera, c.FieldOfView, c.NearClip, c.FarClip);
}

/// <summary>Counts of the last frame drawn.</summary>
internal struct RenderStats
{
    public int Visible;
    public int Culled;
    public int DrawCalls;
    public int Instanced;
    public int Vertices;
}

/// <summary>
/// Draws the mesh renderers and lines of a world with the lit shader: frustum culling against world bounds,
/// repeated mesh and colour pairs drawn instanced, blob shadows under shadow casters, then see-through meshes
/// back to front.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Groups smaller than this are drawn one by one (an instanced call has its own set-up cost).</summary>
    public const int DefaultInstanceThreshold = 4;

    /// <summary>Smallest group drawn instanced (int.MaxValue: never; the bench compares).</summary>
    public int InstanceThreshold { get; set; } = DefaultInstanceThreshold;

    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;

    private readonly LitShader shader;
    private readonly GpuMesh[] primitives = new GpuMesh[6];
    private readonly List<GpuMesh> built = new();
    private readonly GroupTable table = new();
    private readonly List<(float Depth, Matrix4x4 Model, GpuMesh Mesh, Color Color, bool Emissive)> transparent = new();
    private readonly List<Bounds> shadows = new();
    private readonly Comparison<(float Depth, Matrix4x4 Model, GpuMesh Mesh, Color Color, bool Emissive)> farFirst =
        static (a, b) => b.Depth.CompareTo(a.Depth);
    private readonly Texture2D blob;
    private RenderStats stats;

    public SceneRenderer()
    {
        shader = new LitShader();
        foreach (PrimitiveShape s in Enum.GetValues<PrimitiveShape>())
            primitives[(int)s] = GpuMesh.Upload(PrimitiveGeometry.Build(s));
        var img = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(0, 0, 0, 255), new Raylib_cs.Color(0, 0, 0, 0));
        blob = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(blob, TextureFilter.Bilinear);
    }

    public RenderStats LastStats => stats;

    /// <summary>Built meshes uploaded so far (each once).</summary>
    public int UploadedMeshes => built.Count;

    /// <summary>The lit material as drawn one by one (the bench's bare loop uses exactly this).</summary>
    public Material SingleMaterialForBench => shader.SingleMaterial;

    public GpuMesh? Resolve(Mesh? mesh)
    {
        if (mesh == null) return null;
        if (mesh.Primitive is { } p) return primitives[(int)p];
        // shared meshes outlive renderers (the bench, a second window): a handle another renderer uploaded,
        // freed when it was disposed, would draw nothing
        if (mesh.GpuHandle is GpuMesh g && ReferenceEquals(g.Owner, this)) return g;
        if (ReferenceEquals(mesh.GpuHandle, Skipped)) return null;
        if (mesh.Vertices.Length == 0 || mesh.Indices.Length < 3) return null;
        try
        {
            g = GpuMesh.Upload(MeshData.FromMesh(mesh), this);
        }
        catch (ArgumentException e)
        {
            Log.Warning(e.Message);
            mesh.GpuHandle = Skipped;
            return null;
        }
        mesh.GpuHandle = g;
        built.Add(g);
        return g;
    }

    private static readonly object Skipped = new();

    /// <summary>Uploads each of these meshes now that is not uploaded yet (at boot, behind a scene load).</summary>
    public void Prepare(List<Mesh> meshes)
    {
        for (int i = 0; i < meshes.Count; i++) Resolve(meshes[i]);
    }

    private readonly List<MeshRenderer> scratch = new();

    /// <summary>
    /// Uploads the meshes of every renderer in the world, shown or not: a scene's hidden parts (stretches of
    /// street further on, a target's used look) are then ready before they first come into view.
    /// </summary>
    public void Prepare(World world)
    {
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            scratch.Clear();
            objects[i].GetComponents(scratch);
            for (int k = 0; k < scratch.Count; k++) Resolve(scratch[k].Mesh);
        }
        scratch.Clear();
    }

    /// <summary>Draws the world's enabled renderers into the current target (window or texture) of this size.</summary>
    public void Draw(World world, in ViewSetup view, int width, int height, Color clear) =>
        Draw(world.Registry.MeshRenderers.Items, world.Registry.LineRenderers.Items, world.RenderSettings, view, width, height, clear, true);

    public void Draw(List<MeshRenderer> renderers, List<LineRenderer>? lines, RenderSettings settings, in ViewSetup view,
        int width, int height, Color clear, bool castShadows)
    {
        stats = default;
        Raylib.ClearBackground(Colors.ToRaylib(clear));
        float aspect = width / (float)Math.Max(1, height);
        var proj = ViewMath.Perspective(view.FieldOfView, aspect, view.Near, view.Far);
        var frustum = new Frustum(view.View * proj);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view.View));
        Rlgl.EnableDepthTest();
        // our triangles face outward by the right-hand rule; seen through a left-handed camera they are
        // clockwise on screen, which GL calls back faces
        Rlgl.SetCullFace(CullFaceFront);

        var ambient = Colors.Rgb(settings.AmbientColor);
        var light = Colors.Rgb(settings.LightColor);
        float k = LightingGain(ambient, light);
        var lighting = new FrameLighting
        {
            LightDirection = SafeNormal(settings.LightDirection),
            LightColor = light * k,
            Ambient = ambient * k,
            FogColor = Colors.Rgb(settings.FogColor),
            FogRange = new Vector2(settings.FogStart, settings.FogEnd),
            ViewPosition = view.Position,
        };
        shader.SetFrame(lighting);

        Collect(renderers, frustum, view, castShadows);
        DrawGroups();
        if (lines != null) DrawLines(lines);
        DrawShadows();
        DrawTransparent();

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullFaceBack);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Scales ambient and sun down together when a face turned to the sun would wash out (keeps their tints;
    /// scenes set both freely). 0.55 is the shader's sun weight.
    /// </summary>
    public static float LightingGain(Vector3 ambient, Vector3 light)
    {
        var peak = ambient + light * 0.55f;
        float max = MathF.Max(peak.X, MathF.Max(peak.Y, peak.Z));
        return max > 1.08f ? 1.08f / max : 1f;
    }

    private static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : -Vector3.UnitY;

    private void Collect(List<MeshRenderer> renderers, in Frustum frustum, in ViewSetup view, bool castShadows)
    {
        table.Begin();
        transparent.Clear();
        shadows.Clear();
        var viewDir = new Vector3(view.View.M13, view.View.M23, view.View.M33);

        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null) continue;
            var model = r.Transform.LocalToWorld;
            var bounds = mesh.LocalBounds.Transformed(model);
            if (castShadows && r.CastShadow && frustum.Intersects(BlobBounds(bounds))) shadows.Add(bounds);
            if (!frustum.Intersects(bounds))
            {
                stats.Culled++;
                continue;
            }
            var gpu = Resolve(mesh);
            if (gpu == null) continue;
            stats.Visible++;
            stats.Vertices += gpu.VertexCount;
            var rl = Matrix4x4.Transpose(model);
            if (r.Color.A < 0.995f)
            {
                float depth = Vector3.Dot(bounds.Center - view.Position, viewDir);
                transparent.Add((depth, rl, gpu, r.Color, r.Emissive));
                continue;
            }
            table.Add(gpu, r.Color, r.Emissive, rl);
        }
    }

    /// <summary>Groups keyed now and spare ones.</summary>
    public (int Keyed, int Spare) GroupCounts => table.Counts;

    private void DrawGroups()
    {
        bool emissiveSingle = false, emissiveInstanced = false;
        var active = table.Active;
        for (int i = 0; i < active.Count; i++)
        {
            var g = active[i];
            var color = Colors.ToRaylib(g.Key.Color);
            if (g.Count >= InstanceThreshold)
            {
                if (emissiveInstanced != g.Key.Emissive) shader.SetEmissive(true, emissiveInstanced = g.Key.Emissive);
                shader.InstancedMaterial.Maps[0].Color = color;
                fixed (Matrix4x4* t = g.Transforms)
                    Raylib.DrawMeshInstanced(g.Key.Mesh.Mesh, shader.InstancedMaterial, t, g.Count);
                DetachInstanceAttribute(g.Key.Mesh);
                stats.DrawCalls++;
                stats.Instanced += g.Count;
            }
            else
            {
                if (emissiveSingle != g.Key.Emissive) shader.SetEmissive(false, emissiveSingle = g.Key.Emissive);
                shader.SingleMaterial.Maps[0].Color = color;
                for (int k = 0; k < g.Count; k++)
                {
                    Raylib.DrawMesh(g.Key.Mesh.Mesh, shader.SingleMaterial, g.Transforms[k]);
                    stats.DrawCalls++;
                }
            }
        }
        if (emissiveSingle) shader.SetEmissive(false, false);
        if (emissiveInstanced) shader.SetEmissive(true, false);
    }

    // raylib leaves the per-instance attribute switched on in the mesh's vertex array; the same mesh drawn
    // singly afterwards must not read it
    private void DetachInstanceAttribute(GpuMesh mesh)
    {
        int loc = shader.InstanceAttribute;
        if (loc < 0) return;
        Rlgl.EnableVertexArray(mesh.Mesh.VaoId);
        for (uint k = 0; k < 4; k++) Rlgl.DisableVertexAttribute((uint)loc + k);
        Rlgl.DisableVertexArray();
    }

    private void DrawLines(List<LineRenderer> lines)
    {
        var cylinder = primitives[(int)PrimitiveShape.Cylinder];
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            var model = ViewMath.Segment(l.GetPosition(0), l.GetPosition(1), MathF.Max(l.Width, 0.005f));
            shader.SingleMaterial.Maps[0].Color = Colors.ToRaylib(l.Color);
            Raylib.DrawMesh(cylinder.Mesh, shader.SingleMaterial, Matrix4x4.Transpose(model));
            stats.DrawCalls++;
        }
    }

    private const float BlobSpread = 1.35f;
    private const float BlobLift = 0.015f;

    /// <summary>The ground patch a caster's blob covers (culled like any mesh, so far props cost nothing).</summary>
    public static Bounds BlobBounds(in Bounds b) =>
        new(new Vector3(b.Center.X, BlobLift, b.Center.Z),
            new Vector3(MathF.Max(b.Extents.X, 0.05f) * BlobSpread, 0f, MathF.Max(b.Extents.Z, 0.05f) * BlobSpread));

    /// <summary>Soft dark discs on the ground under shadow casters, fading with height.</summary>
    private void DrawShadows()
    {
        if (shadows.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(blob.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < shadows.Count; i++)
        {
            var b = shadows[i];
            float height = b.Min.Y;
            if (height < -0.25f || height > 4f) continue;
            float fade = 1f - MathF.Max(height, 0f) / 4f;
            var patch = BlobBounds(b);
            float rx = patch.Extents.X, rz = patch.Extents.Z;
            byte a = (byte)(120 * fade);
            float y = BlobLift;
            var c = patch.Center;
            Rlgl.Color4ub(255, 255, 255, a);
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex3f(c.X - rx, y, c.Z - rz);
            Rlgl.TexCoord2f(0, 1);
            Rlgl.Vertex3f(c.X - rx, y, c.Z + rz);
            Rlgl.TexCoord2f(1, 1);
            Rlgl.Vertex3f(c.X + rx, y, c.Z + rz);
            Rlgl.TexCoord2f(1, 0);
            Rlgl.Vertex3f(c.X + rx, y, c.Z - rz);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawTransparent()
    {
        if (transparent.Count == 0) return;
        transparent.Sort(farFirst);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < transparent.Count; i++)
        {
            var t = transparent[i];
            shader.SetEmissive(false, t.Emissive);
            shader.SingleMaterial.Maps[0].Color = Colors.ToRaylib(t.Color);
            Raylib.DrawMesh(t.Mesh.Mesh, shader.SingleMaterial, t.Model);
            stats.DrawCalls++;
        }
        shader.SetEmissive(false, false);
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        foreach (var p in primitives) p?.Unload();
        foreach (var b in built) b.Unload();
        built.Clear();
        Raylib.UnloadTexture(blob);
        shader.Dispose();
    }
}

/// <summary>
/// The opaque draws of a frame grouped by mesh, colour and look. Groups whose key was not drawn in the last
/// frame are swept to spares and reused, so a colour that changes every frame (a blink, a fade to red) costs
/// no new group per frame and the table does not grow.
/// </summary>
internal sealed class GroupTable
{
    /// <summary>Unused groups kept keyed before they are swept back to the spares.</summary>
    public const int StaleSlack = 32;

    private readonly Dictionary<GroupKey, Group> groups = new();
    private readonly List<Group> active = new();
    private readonly Stack<Group> spare = new();
    private readonly List<GroupKey> staleKeys = new();
    private int frameNumber;

    public readonly record struct GroupKey(GpuMesh Mesh, Color Color, bool Emissive);

    public sealed class Group
    {
        public GroupKey Key;
        public Matrix4x4[] Transforms = new Matrix4x4[8];
        public int Count;
        public bool Listed;
        public int Frame;

        public void Add(in Matrix4x4 raylibModel)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = raylibModel;
        }
    }

    /// <summary>This frame's groups, in the order their first draw came.</summary>
    public List<Group> Active => active;

    public (int Keyed, int Spare) Counts => (groups.Count, spare.Count);

    /// <summary>Starts a frame: last frame's groups are emptied, long-unused ones swept to the spares.</summary>
    public void Begin()
    {
        for (int i = 0; i < active.Count; i++)
        {
            active[i].Count = 0;
            active[i].Listed = false;
        }
        if (groups.Count > active.Count + StaleSlack) SweepStale();
        active.Clear();
        frameNumber++;
    }

    public void Add(GpuMesh mesh, Color color, bool emissive, in Matrix4x4 raylibModel)
    {
        var key = new GroupKey(mesh, color, emissive);
        if (!groups.TryGetValue(key, out var g))
        {
            g = spare.Count > 0 ? spare.Pop() : new Group();
            g.Key = key;
            groups[key] = g;
        }
        if (!g.Listed)
        {
            g.Listed = true;
            g.Frame = frameNumber;
            active.Add(g);
        }
        g.Add(raylibModel);
    }

    // called before frameNumber moves on: groups drawn in the frame just ended carry its number
    private void SweepStale()
    {
        staleKeys.Clear();
        foreach (var (key, g) in groups)
            if (g.Frame != frameNumber) staleKeys.Add(key);
        for (int i = 0; i < staleKeys.Count; i++)
            if (groups.Remove(staleKeys[i], out var g)) spare.Push(g);
        staleKeys.Clear();
    }
}
