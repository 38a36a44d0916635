namespace Quillmere.Engine;

/// <summary>Anything attached to a game object.</summary>
public abstract class Component
{
    private GameObject? gameObject;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached");
    /// <summary>The scene node of the object.</summary>
    public Transform Transform => GameObject.Transform;
    /// <summary>The object's name (the type's name before the component is attached).</summary>
    public string Name => gameObject?.Name ?? GetType().Name;

    /// <summary>True once destruction has been carried out (end of frame), or for a component never attached.</summary>
    public bool IsDestroyed { get; internal set; }

    internal void Attach(GameObject owner) => gameObject = owner;

    /// <summary>A field-for-field copy: the fresh settings a pooled copy goes back to.</summary>
    internal Component CloneFields() => (Component)MemberwiseClone();

    /// <summary>The first live component of type <typeparamref name="T"/> on the same object, or null.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    /// <summary>The first live component of type <typeparamref name="T"/> on the object or beneath it, or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);
    /// <summary>The first live component of type <typeparamref name="T"/> on the object or above it, or null.</summary>
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>True when this reference is missing or destroyed (the engine's "is it gone" test).</summary>
    public static bool IsNullOrDestroyed(Component? c) => c is null || c.IsDestroyed;

    /// <summary>"name (Type)", the form failure lines use.</summary>
    public override string ToString() => $"{Name} ({GetType().Name})";
}
