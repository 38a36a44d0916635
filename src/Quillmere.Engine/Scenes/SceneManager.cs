namespace Quillmere.Engine;

/// <summary>A loaded scene: its name and whether it is the keep-alive set of survivors.</summary>
public sealed class Scene
{
    internal Scene(string name, bool survivors = false)
    {
        Name = name;
        IsSurvivorScene = survivors;
    }

    /// <summary>The scene's name ("" before the first load).</summary>
    public string Name { get; }
    /// <summary>Whether this is the scene of objects kept across loads.</summary>
    public bool IsSurvivorScene { get; }
    /// <summary>The scene's name.</summary>
    public override string ToString() => Name;
}

/// <summary>
/// Named scene builders; a load takes effect at the end of the frame. Objects marked to survive stay,
/// every other object is disabled and destroyed.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly World world;
    private string? pendingLoad;
    internal readonly Scene SurvivorScene = new("DontDestroyOnLoad", survivors: true);

    internal SceneManager(World world)
    {
        this.world = world;
        ActiveScene = new Scene("");
    }

    /// <summary>The scene built last.</summary>
    public Scene ActiveScene { get; private set; }
    /// <summary>Name of the scene built last.</summary>
    public string ActiveSceneName => ActiveScene.Name;

    /// <summary>Fired after a new scene is built (its objects are awake, not yet started).</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Fired after the old scene's objects are destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Adds or replaces the builder of scene <paramref name="name"/>.</summary>
    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    /// <summary>Forgets the builder of scene <paramref name="name"/>; returns whether there was one.</summary>
    public bool Unregister(string name) => builders.Remove(name);

    /// <summary>Whether a scene of this name can be loaded.</summary>
    public bool Exists(string name) => builders.ContainsKey(name);

    /// <summary>Names of every scene that can be loaded.</summary>
    public IEnumerable<string> Names => builders.Keys;

    /// <summary>A load was asked for and happens at the end of this frame.</summary>
    public bool IsLoadPending => pendingLoad != null;

    /// <summary>Asks for a scene; it is built at the end of this frame. An unknown name is logged and changes nothing.</summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene \"{name}\" cannot be loaded: no scene of that name exists");
            return;
        }
        pendingLoad = name;
    }

    internal void MarkSurvivor(GameObject root)
    {
        SetSceneRecursive(root, SurvivorScene);
    }

    private static void SetSceneRecursive(GameObject obj, Scene scene)
    {
        obj.Scene = scene;
        for (int i = 0; i < obj.Transform.ChildCount; i++) SetSceneRecursive(obj.Transform.GetChild(i).GameObject, scene);
    }

    /// <summary>
    /// Builds a scene right now (the first scene of a run). Asked for while a load is being carried
    /// out (by a builder or a notification), it waits for the end of the frame: tearing down a scene that is
    /// half built, or telling the rest of the listeners about a scene already gone, helps nobody.
    /// </summary>
    public void LoadSceneImmediately(string name)
    {
        if (!builders.TryGetValue(name, out var builder))
        {
            Log.Error($"Scene \"{name}\" cannot be loaded: no scene of that name exists");
            return;
        }
        if (loading)
        {
            pendingLoad = name;
            return;
        }
        loading = true;
        try
        {
            var old = ActiveScene;
            world.Lifecycle.DestroyScene();
            if (old.Name.Length > 0) SafeNotify(SceneUnloaded, old);
            var scene = new Scene(name);
            ActiveScene = scene;
            using (world.Batch()) builder(scene);
            SafeNotify(SceneLoaded, scene);
        }
        finally
        {
            loading = false;
        }
    }

    private bool loading;

    internal void ProcessPendingLoad()
    {
        if (pendingLoad == null) return;
        var name = pendingLoad;
        pendingLoad = null;
        LoadSceneImmediately(name);
    }

    private void SafeNotify(Action<Scene>? handlers, Scene scene)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Scene>)d).Invoke(scene);
            }
            catch (Exception e) when (!world.ThrowOnCallbackException)
            {
                Log.Failure($"Scene \"{scene.Name}\" notification", d.Method.Name, e);
            }
        }
    }
}
