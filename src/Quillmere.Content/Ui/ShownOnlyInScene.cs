using Quillmere.Content.Scenes;
using Quillmere.Engine;

namespace Quillmere.Content.Ui;

/// <summary>Shows <see cref="target"/> only while the named scene is the active one (it rides on an object that survives loads).</summary>
public sealed class ShownOnlyInScene : SceneFollower
{
    public string sceneName = "";
    public GameObject? target;

    protected override void Follow(Scene scene) => target?.SetActive(scene.Name == sceneName);
}
