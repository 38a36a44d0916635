using System.Diagnostics.CodeAnalysis;

namespace Quillmere.Engine;

/// <summary>Anything attached to a game object.</summary>
// a pooled copy's settings are put back field by field (RestoreSettings), so a trimmed build keeps them
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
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

    /// <summary>
    /// Puts a pooled copy's settings back from <paramref name="fresh"/>, the field-for-field copy taken when its
    /// template built it. A type used in a pooled template overrides this to copy each field it and its own
    /// base types declare (no reflection, nothing boxed); the default copies them one by one by reflection.
    /// </summary>
    protected internal virtual void RestoreSettings(Component fresh) => FieldCopier.Copy(fresh, this);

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
