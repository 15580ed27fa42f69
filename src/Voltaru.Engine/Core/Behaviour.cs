namespace Voltaru.Engine;

/// <summary>
/// A component with a lifecycle: wake (<see cref="Awake"/>) once when first active, enable and disable
/// with activation, first run (<see cref="Start"/>) before its first update, fixed update, update, late
/// update, destroy. Owns resumable tasks, which stop when it is disabled or destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabledSelf = true;

    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal int registryIndex = -1;
    internal List<Coroutine>? coroutines;

    /// <summary>Whether the behaviour runs; setting false calls <see cref="OnDisable"/> and stops its tasks.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value)
                return;
            enabledSelf = value;
            Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledSelf && !IsDestroyed && gameObject.activeInHierarchy;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Another collider entered this object's trigger, or this object's collider entered a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>A collider that was inside the trigger left it.</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Two solid colliders touched.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>The app's window gained (true) or lost (false) focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    /// <summary>The app is closing.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Start a resumable task owned by this behaviour. Runs to its first yield at once.</summary>
    public Coroutine StartCoroutine(IEnumerator<object?> routine) => Runtime.Current.Coroutines.Start(this, routine);

    /// <summary>Start a resumable task from a non-generic iterator.</summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) => Runtime.Current.Coroutines.Start(this, Coroutines.Wrap(routine));

    /// <summary>Stop one task; a null or finished handle is ignored.</summary>
    public void StopCoroutine(Coroutine? handle) => handle?.Stop();

    /// <summary>Stop every task this behaviour owns.</summary>
    public void StopAllCoroutines()
    {
        if (coroutines == null)
            return;
        for (int i = coroutines.Count - 1; i >= 0; i--)
            coroutines[i].Stop();
        coroutines.Clear();
    }

    /// <summary>Call a method after a delay in scaled seconds.</summary>
    public Coroutine Invoke(Action action, float delaySeconds) => StartCoroutine(InvokeLater(action, delaySeconds));

    static IEnumerator<object?> InvokeLater(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}

/// <summary>Behaviours that the game scripts derive from; the same as <see cref="Behaviour"/>.</summary>
public abstract class MonoBehaviour : Behaviour
{
}
