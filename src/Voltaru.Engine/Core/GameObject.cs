namespace Voltaru.Engine;

/// <summary>
/// A node of the scene: a name, a tag, an activation flag, a transform and components.
/// A new object becomes a root of the active scene, or a template while a template is being built.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    bool activeSelfFlag = true;
    string objectName;

    /// <summary>Create an object in the active scene (or in template space while building a template).</summary>
    public GameObject(string name = "GameObject")
        : this(name, Runtime.Current.BuildingTemplates > 0)
    {
    }

    internal GameObject(string name, bool template)
    {
        objectName = name;
        IsTemplate = template;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        if (!template)
        {
            scene = Runtime.Current.Scenes.ActiveScene;
            scene.AddRoot(this);
        }
    }

    public override string name
    {
        get => objectName;
        set => objectName = value;
    }

    /// <summary>Free-form tag used by triggers and lookups ("Untagged" by default).</summary>
    public string tag { get; set; } = "Untagged";

    /// <summary>Free-form layer number (renderers may use it for ordering).</summary>
    public int layer { get; set; }

    public Transform transform { get; }

    /// <summary>The scene this object belongs to; null for templates.</summary>
    public Scene? scene { get; private set; }

    /// <summary>Templates live outside scenes: they never wake, update or render; they are copied by instantiation.</summary>
    public bool IsTemplate { get; private set; }

    /// <summary>This object's own activation flag.</summary>
    public bool activeSelf => activeSelfFlag;

    /// <summary>Active itself and every parent is active; templates are never active in a hierarchy.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (IsTemplate || IsDestroyed)
                return false;
            for (var t = transform; t != null; t = t.parentTransform)
            {
                if (!t.gameObject.activeSelfFlag)
                    return false;
            }
            return true;
        }
    }

    /// <summary>Activate or deactivate; wakes, enables or disables the behaviours of the subtree whose activity changes.</summary>
    public void SetActive(bool value)
    {
        if (activeSelfFlag == value)
            return;
        bool was = activeInHierarchy;
        activeSelfFlag = value;
        Lifecycle.HierarchyActivityChanged(this, was);
    }

    public bool CompareTag(string t) => string.Equals(tag, t, StringComparison.Ordinal);

    /// <summary>Attach a new component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attach a new component of the given type (it needs a public parameterless constructor).</summary>
    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    Component AddComponent(Component c)
    {
        if (c is Transform)
            throw new InvalidOperationException("an object has exactly one transform");
        c.Attach(this);
        components.Add(c);
        if (c is Behaviour b)
            Lifecycle.BehaviourAdded(b);
        return c;
    }

    internal void AttachCloned(Component c)
    {
        c.Attach(this);
        components.Add(c);
    }

    /// <summary>First component of type <typeparamref name="T"/> (class or interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>First matching component on this object or below, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var child in transform.children)
        {
            if (!includeInactive && !child.gameObject.activeSelf)
                continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}(bool)"/>, into <paramref name="results"/> (cleared first), allocating nothing.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        Collect(this, results, includeInactive);
    }

    static void Collect<T>(GameObject go, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.activeSelf)
            return;
        foreach (var c in go.components)
        {
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        }
        foreach (var child in go.transform.children)
            Collect(child.gameObject, list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parentTransform)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    /// <summary>All components, the transform first.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Child object by slash-separated path ("Square/PS"), or null.</summary>
    public GameObject? Find(string path) => transform.Find(path)?.gameObject;

    /// <summary>First active object of the loaded scenes with this name (searching every depth).</summary>
    public static GameObject? FindByName(string name) => Runtime.Current.Scenes.FindObject(go => go.name == name);

    /// <summary>First active object of the loaded scenes with this tag.</summary>
    public static GameObject? FindWithTag(string tag) => Runtime.Current.Scenes.FindObject(go => go.CompareTag(tag));

    /// <summary>Every active object of the loaded scenes with this tag.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Current.Scenes.FindObjects(go => go.CompareTag(tag));

    /// <summary>First active behaviour of a type in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        T? found = null;
        Runtime.Current.Scenes.FindObject(go =>
        {
            found = go.GetComponent<T>();
            return found != null;
        });
        return found;
    }

    internal void MoveToScene(Scene? target, bool template)
    {
        IsTemplate = template;
        scene = target;
        foreach (var child in transform.children)
            child.gameObject.MoveToScene(target, template);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    internal bool activeSelfRaw
    {
        get => activeSelfFlag;
        set => activeSelfFlag = value;
    }

    public override string ToString() => $"GameObject({name})";
}
