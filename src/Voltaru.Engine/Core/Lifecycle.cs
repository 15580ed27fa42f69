namespace Voltaru.Engine;

/// <summary>
/// The wake / enable / disable rules. Kept in one place so that adding a component, activating a
/// subtree, enabling a behaviour and instantiating a template all follow the same order.
/// </summary>
internal static class Lifecycle
{
    /// <summary>A behaviour was attached with AddComponent.</summary>
    public static void BehaviourAdded(Behaviour b)
    {
        if (b.gameObject.IsTemplate)
            return;
        Runtime.Current.Register(b);
        if (b.gameObject.activeInHierarchy)
            Wake(b);
    }

    /// <summary>Wake (once) and then enable if it should run.</summary>
    public static void Wake(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            Safe(b, static x => x.Awake(), "Awake");
        }
        RefreshEnabled(b);
    }

    /// <summary>Bring OnEnable/OnDisable in line with enabled and activeInHierarchy.</summary>
    public static void RefreshEnabled(Behaviour b)
    {
        if (b.IsDestroyed || b.gameObject.IsTemplate || b.registryIndex < 0)
            return;
        bool should = b.enabled && b.gameObject.activeInHierarchy;
        if (should && !b.awoken)
        {
            Wake(b);
            return;
        }
        if (should && !b.enabledCalled)
        {
            b.enabledCalled = true;
            if (!b.started)
                Runtime.Current.QueueStart(b);
            Safe(b, static x => x.OnEnable(), "OnEnable");
        }
        else if (!should && b.enabledCalled)
        {
            b.enabledCalled = false;
            b.StopAllCoroutines();
            Safe(b, static x => x.OnDisable(), "OnDisable");
        }
    }

    /// <summary>Called after an activation flag or parent changed; walks the part of the subtree whose activity changed.</summary>
    public static void HierarchyActivityChanged(GameObject go, bool wasActive)
    {
        bool now = go.activeInHierarchy;
        if (now == wasActive)
            return;
        Apply(go);
    }

    static void Walk(GameObject go)
    {
        // Children with their own flag off were inactive before and stay so.
        if (go.activeSelfRaw)
            Apply(go);
    }

    static void Apply(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b)
                RefreshEnabled(b);
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i].gameObject);
    }

    /// <summary>Final teardown of one behaviour: disable, destroy callback, unregister.</summary>
    public static void Destroyed(Behaviour b)
    {
        if (b.enabledCalled)
        {
            b.enabledCalled = false;
            Safe(b, static x => x.OnDisable(), "OnDisable");
        }
        b.StopAllCoroutines();
        if (b.awoken)
            Safe(b, static x => x.OnDestroy(), "OnDestroy");
        Runtime.Current.Unregister(b);
    }

    public static void Safe(Behaviour b, Action<Behaviour> call, string what)
    {
        try
        {
            call(b);
        }
        catch (Exception ex)
        {
            Runtime.ReportException(b, what, ex);
        }
    }
}
