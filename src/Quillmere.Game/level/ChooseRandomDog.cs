using Quillmere.Engine;

namespace Quillmere;

/// <summary>Shows one of its candidate models, chosen at random.</summary>
public sealed class ChooseRandomDog : Behaviour
{
    public List<GameObject> meshes = new();

    protected override void Start()
    {
        if (meshes.Count == 0) return;
        int a = Quillmere.Engine.Random.Range(0, meshes.Count);
        for (int i = 0; i < meshes.Count; i++) meshes[i].SetActive(i == a);
    }
}
