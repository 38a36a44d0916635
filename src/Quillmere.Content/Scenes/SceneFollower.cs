using Quillmere.Engine;

namespace Quillmere.Content.Scenes;

/// <summary>
/// A behaviour on an object that survives loads which applies itself to every scene: to the active one when it
/// is enabled, then to each one loaded while it stays enabled.
/// </summary>
public abstract class SceneFollower : Behaviour
{
    private readonly Action<Scene> onSceneLoaded;

    protected SceneFollower() => onSceneLoaded = Follow;

    protected override void OnEnable()
    {
        World.Current.Scenes.SceneLoaded += onSceneLoaded;
        Follow(World.Current.Scenes.ActiveScene);
    }

    protected override void OnDisable() => World.Current.Scenes.SceneLoaded -= onSceneLoaded;

    /// <summary>Brings this object in line with <paramref name="scene"/>, the scene now shown.</summary>
    protected abstract void Follow(Scene scene);
}
