using Quillmere.Engine;

namespace Quillmere.Content.Ui;

/// <summary>Shows <see cref="target"/> only while the named scene is the active one (it rides on an object that survives loads).</summary>
public sealed class ShownOnlyInScene : Behaviour
{
    public string sceneName = "";
    public GameObject? target;

    private readonly Action<Scene> onSceneLoaded;

    public ShownOnlyInScene() => onSceneLoaded = Apply;

    protected override void OnEnable()
    {
        World.Current.Scenes.SceneLoaded += onSceneLoaded;
        Apply(World.Current.Scenes.ActiveScene);
    }

    protected override void OnDisable() => World.Current.Scenes.SceneLoaded -= onSceneLoaded;

    private void Apply(Scene scene) => target?.SetActive(scene.Name == sceneName);
}
