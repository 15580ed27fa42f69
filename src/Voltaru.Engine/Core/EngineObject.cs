namespace Voltaru.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null, so a
/// reference kept after destruction reads as absent (`if (obj != null)` is the liveness check).
/// </summary>
public abstract class EngineObject
{
    /// <summary>True once destruction has taken effect (at the end of the frame it was requested in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when destruction has been requested this frame or has taken effect.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>Display name of the object.</summary>
    public abstract string name { get; set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAbsent = a is null || a.IsDestroyed;
        bool bAbsent = b is null || b.IsDestroyed;
        if (aAbsent || bAbsent)
            return aAbsent && bAbsent;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>True for a live object: `if (obj)` reads like the liveness check.</summary>
    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>Destroy an object or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyRequested)
            return;
        obj.IsDestroyRequested = true;
        switch (obj)
        {
            case GameObject go:
                Runtime.Current.RequestDestroy(go);
                break;
            case Component c:
                Runtime.Current.RequestDestroy(c);
                break;
        }
    }

    /// <summary>Destroy at once, not at the end of the frame (a duplicate that must vanish before anyone sees it).</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        Runtime.Current.DestroyImmediate(obj);
    }

    /// <summary>Destroy a game object or component after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null)
            return;
        if (delaySeconds <= 0)
        {
            Destroy(obj);
            return;
        }
        Runtime.Current.Coroutines.StartUnowned(DestroyLater(obj, delaySeconds));
    }

    static IEnumerator<object?> DestroyLater(EngineObject obj, float delay)
    {
        yield return new WaitForSeconds(delay);
        Destroy(obj);
    }

    /// <summary>Copy a template (or any live object) with its whole subtree; references inside the subtree point to the copies.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
        => Cloner.Clone(original, parent, worldPositionStays);

    /// <summary>Copy an object and place the copy at a world position and rotation.</summary>
    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var copy = Cloner.Clone(original, parent, false);
        copy.transform.position = position;
        copy.transform.rotation = rotation;
        return copy;
    }

    /// <summary>Copy the object that owns a component and return the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        Cloner.Clone(original.gameObject, parent, false, map);
        return (T)map[original];
    }

    /// <summary>Keep an object (a root) alive across scene changes.</summary>
    public static void DontDestroyOnLoad(GameObject go) => Runtime.Current.Scenes.KeepAcrossScenes(go);
}
