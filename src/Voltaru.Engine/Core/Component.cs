namespace Voltaru.Engine;

/// <summary>Something attached to a game object. Every object carries a <see cref="Transform"/>.</summary>
public abstract class Component : EngineObject
{
    GameObject? owner;

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject => owner ?? throw new InvalidOperationException("component is not attached");

    /// <summary>The owner's transform.</summary>
    public Transform transform => gameObject.transform;

    /// <summary>The owner's tag.</summary>
    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    /// <summary>Components share the owner's name.</summary>
    public override string name
    {
        get => owner?.name ?? GetType().Name;
        set
        {
            if (owner != null)
                owner.name = value;
        }
    }

    internal void Attach(GameObject go) => owner = go;

    /// <summary>True when the owner's tag equals <paramref name="t"/>.</summary>
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>
    /// Called on the copy after a template was instantiated, once every component of the subtree exists.
    /// References to objects inside the copied subtree have already been re-pointed; override to deep-copy
    /// owned data (materials, settings, listener lists) that must not be shared with the original.
    /// </summary>
    protected internal virtual void OnCloned(CloneContext context)
    {
    }

    /// <summary>Called when the component is detached by destruction; subclasses release engine resources.</summary>
    internal virtual void OnRemoved()
    {
    }
}
