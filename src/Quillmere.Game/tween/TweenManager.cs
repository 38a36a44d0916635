using Quillmere.Engine;

namespace Quillmere;

/// <summary>Steps every running tween once per frame; made on demand, kept across scene loads.</summary>
public sealed class TweenManager : Behaviour
{
    public static TweenManager? instance;

    internal readonly List<Tween> tweens = new();
    public bool debug;

    private Action<Scene>? unloadHandler;

    /// <summary>The running tweens, newest last.</summary>
    public IReadOnlyList<Tween> Tweens => tweens;

    /// <summary>
    /// The boot scene's manager, there from the start so the first tween of a run finds one; registered at once,
    /// even inside the scene's batch. Returns the registered manager when there already is one.
    /// </summary>
    public static TweenManager CreateInScene()
    {
        if (!IsNullOrDestroyed(instance)) return instance!;
        var manager = new GameObject("TweenManager").AddComponent<TweenManager>();
        if (!ReferenceEquals(instance, manager)) manager.Register();
        return manager;
    }

    protected override void Awake()
    {
        if (ReferenceEquals(instance, this)) return; // registered early by a tween built inside a scene batch
        if (!IsNullOrDestroyed(instance))
        {
            GameObject.Destroy(this);
            return;
        }
        Register();
    }

    internal void Register()
    {
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        unloadHandler ??= OnSceneUnload;
        World.Current.Scenes.SceneUnloaded += unloadHandler;
    }

    protected override void Update()
    {
        // newest first, re-reading the list: a tween that stops itself drops out without upsetting the walk
        for (int i = tweens.Count - 1; i >= 0; i--)
        {
            if (i >= tweens.Count) continue;
            tweens[i].Update();
        }
    }

    private void OnSceneUnload(Scene scene)
    {
        for (int i = tweens.Count - 1; i >= 0; i--)
        {
            if (i >= tweens.Count) continue;
            var t = tweens[i];
            if (t.GetDestroyOnLoad()) t.Stop();
        }
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        if (unloadHandler != null) World.Current.Scenes.SceneUnloaded -= unloadHandler;
        instance = null;
    }
}
