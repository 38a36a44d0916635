namespace Quillmere.Engine;

/// <summary>Anything attached to a game object.</summary>
public abstract class Component
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached");
    public Transform Transform => GameObject.Transform;
    public string Name => gameObject?.Name ?? GetType().Name;

    /// <summary>True once destruction has been carried out (end of frame), or for a component never attached.</summary>
    public bool IsDestroyed { get; internal set; }

    internal void Attach(GameObject owner) => gameObject = owner;

    /// <summary>A field-for-field copy: the fresh settings a pooled copy goes back to.</summary>
    internal Component CloneFields() => (Component)MemberwiseClone();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>True when this reference is missing or destroyed (the engine's "is it gone" test).</summary>
    public static bool IsNullOrDestroyed(Component? c) => c is null || c.IsDestroyed;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
