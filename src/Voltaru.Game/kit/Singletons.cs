using Voltaru.Engine;

namespace Voltaru.Game.Kit;

/// <summary>A behaviour reached through one instance: the cached one, else one found in the scene, else a new object.</summary>
public abstract class SingletonMono<T> : MonoBehaviour
    where T : MonoBehaviour, new()
{
    static T? cached
    {
        get => ServiceRegistry.Find<T>();
        set => ServiceRegistry.SetCurrent(value);
    }

    /// <summary>The instance; none while no engine runs.</summary>
    public static T? Instance
    {
        get
        {
            if (!Runtime.HasCurrent)
                return null;
            if (cached != null)
                return cached;
            cached = GameObject.FindObjectOfType<T>();
            if (cached == null)
                cached = new GameObject("[@" + typeof(T).Name + "]").AddComponent<T>();
            return cached;
        }
    }

    public static T? instance => Instance;

    /// <summary>True while a cached instance exists.</summary>
    public static bool IsInstanceValid => cached != null;
}

/// <summary>A plain object with one instance, made with its default constructor on first use.</summary>
public abstract class Singleton<T>
    where T : class, new()
{
    static T? single;

    public static T Instance => single ??= new T();

    public static T instance => Instance;
}

/// <summary>
/// A behaviour that registers itself when it wakes if none is registered, and then runs its initialisation;
/// a second copy neither registers nor initialises. Unregisters when the registered one is destroyed.
/// </summary>
public abstract class ManualSingletonMono<T> : MonoBehaviour
    where T : ManualSingletonMono<T>
{
    public static T? instance
    {
        get => ServiceRegistry.Find<T>();
        private set => ServiceRegistry.SetCurrent(value);
    }

    protected override void Awake()
    {
        if (instance != null)
            return;
        instance = (T)this;
        Initialization();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected virtual void Initialization()
    {
    }
}

/// <summary>A behaviour kept across scenes once: a later copy destroys its own object.</summary>
public abstract class SingletonMonoDontDestroy<T> : MonoBehaviour
    where T : SingletonMonoDontDestroy<T>
{
    public static T? instance
    {
        get => ServiceRegistry.Find<T>();
        private set => ServiceRegistry.SetCurrent(value);
    }

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = (T)this;
        DontDestroyOnLoad(transform.root.gameObject);
        Initialization();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected virtual void Initialization()
    {
    }
}
