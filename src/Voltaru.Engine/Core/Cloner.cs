/*
 * Copies a GameObject subtree in separate passes, and their order matters. CopyTree first builds
 * the objects and shallow component copies, recording each original and its copy in a shared map.
 * Remap then uses that map to re-point component fields, and OnCloned runs on the copies after the
 * last Remap. Only after that is the root parented, its behaviours registered and WakeTree run, so
 * Awake code meets a finished tree. FieldsOf supplies Remap with the fields worth inspecting,
 * cached by type.
 */
using System.Collections;
using System.Reflection;

namespace Voltaru.Engine;

/// <summary>What a copied component sees in <see cref="Component.OnCloned"/>: the original-to-copy map.</summary>
public sealed class CloneContext
{
    /// <summary>
    /// The same dictionary Clone filled, not a snapshot; it holds objects, transforms and
    /// components as keys.
    /// </summary>
    readonly Dictionary<object, object> map;

    internal CloneContext(Dictionary<object, object> map) => this.map = map;

    /// <summary>The copy of <paramref name="original"/> when it is inside the copied subtree, else the original.</summary>
    public T Map<T>(T original) where T : class
        => original != null && map.TryGetValue(original, out var copy) ? (T)copy : original!;
}

/// <summary>
/// Instantiation: copies a subtree of objects and components, then re-points every reference held in a
/// component field (directly, or inside an array or list) that targets something inside the subtree.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Keyed by concrete component type; read and written only under the lock in FieldsOf.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    /// <summary>
    /// MemberwiseClone is protected, so reflection is the way to call it on an arbitrary component.
    /// </summary>
    static readonly MethodInfo MemberwiseCloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// A caller that passes its own map gets it back filled with the original-to-copy pairs. Throws
    /// when the original is already destroyed.
    /// </summary>
    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays, Dictionary<object, object>? map = null)
    {
        if (original.IsDestroyed)
            throw new InvalidOperationException("cannot instantiate a destroyed object");
        // Keys compare by identity, so an Equals override on a component cannot merge two entries.
        map ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component Original, Component Copy)>();

        var root = CopyTree(original, map, copies);
        root.name = original.name + "(Clone)";

        foreach (var (_, copy) in copies)
            Remap(copy, map);
        var context = new CloneContext(map);
        // A second loop, because OnCloned may look at other copies, whose fields must already be
        // remapped.
        foreach (var (_, copy) in copies)
            copy.OnCloned(context);

        if (parent != null)
        {
            root.transform.SetParent(parent, false);
            if (worldPositionStays)
            {
                // Set after parenting, since a world position depends on the parent. Only position
                // and rotation are carried over here, not scale.
                root.transform.position = original.transform.position;
                root.transform.rotation = original.transform.rotation;
            }
        }
        else if (!original.IsTemplate && original.transform.parent == null)
        {
            // A copy of a live root keeps the original's world placement.
            root.transform.CopyLocalFrom(original.transform);
        }

        // Wake the copies only now, when every reference inside the subtree points to the copies.
        foreach (var (_, copy) in copies)
        {
            if (copy is Behaviour b && !root.IsTemplate)
                Runtime.Current.Register(b);
        }
        // Checked after parenting: under an inactive parent the copy is not woken here.
        if (root.activeInHierarchy)
            WakeTree(root);
        return root;
    }

    /// <summary>
    /// Copies depth first, an object's own components before its children; the later passes over
    /// the copies list follow that order.
    /// </summary>
    static GameObject CopyTree(GameObject source, Dictionary<object, object> map, List<(Component, Component)> copies)
    {
        // Template status comes from the runtime's counter, not from the source, so copying a
        // template while none is being built yields a live object.
        bool template = Runtime.Current.BuildingTemplates > 0;
        var copy = new GameObject(source.name, template)
        {
            tag = source.tag,
            layer = source.layer,
        };
        copy.activeSelfRaw = source.activeSelf;
        copy.transform.CopyLocalFrom(source.transform);
        map[source] = copy;
        // The new object already has its own transform, so it is mapped here and the component
        // loop skips it.
        map[source.transform] = copy.transform;

        foreach (var c in source.components)
        {
            if (c is Transform || c.IsDestroyed)
                continue;
            // Copies every field, private ones included, without running a constructor. Arrays and
            // lists are still shared with the original until Remap.
            var dup = (Component)MemberwiseCloneMethod.Invoke(c, null)!;
            dup.IsDestroyed = false;
            // A source whose destruction is only requested passes the check above, so the flag
            // must not carry over.
            dup.IsDestroyRequested = false;
            if (dup is Behaviour b)
            {
                // Lifecycle state belongs to the original. Keeping it would make the copy look
                // already awake and registered, and a shared coroutine list would let
                // StopAllCoroutines on the copy stop the original's tasks.
                b.awoken = false;
                b.started = false;
                b.enabledCalled = false;
                b.registryIndex = -1;
                b.coroutines = null;
            }
            copy.AttachCloned(dup);
            map[c] = dup;
            copies.Add((c, dup));
        }

        foreach (var child in source.transform.children)
        {
            if (child.IsDestroyed)
                continue;
            var childCopy = CopyTree(child.gameObject, map, copies);
            // Parent without running activation callbacks: the tree is woken as a whole afterwards.
            childCopy.scene?.RemoveRoot(childCopy);
            // Both sides of the link are written by hand, so parentTransform and the children list
            // must be kept in step.
            childCopy.transform.parentTransform = copy.transform;
            copy.transform.children.Add(childCopy.transform);
            childCopy.MoveToScene(copy.scene, copy.IsTemplate);
        }
        return copy;
    }

    static void WakeTree(GameObject go)
    {
        if (!go.activeSelf)
            return;
        // Iterates a snapshot, because Awake or OnEnable code may add or remove components; the
        // same goes for the children below.
        foreach (var c in go.components.ToArray())
        {
            if (c is Behaviour b)
                Lifecycle.Wake(b);
        }
        foreach (var child in go.transform.children.ToArray())
            WakeTree(child.gameObject);
    }

    static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(copy.GetType()))
        {
            var value = field.GetValue(copy);
            if (value == null)
                continue;
            if (value is EngineObject eo)
            {
                // A target outside the subtree is not in the map and keeps its reference.
                if (map.TryGetValue(eo, out var mapped))
                    field.SetValue(copy, mapped);
                continue;
            }
            if (value is Array arr && !arr.GetType().GetElementType()!.IsValueType)
            {
                // Cloned even when no element is mapped, so that later writes to the copy's array
                // do not reach the original's.
                var fresh = (Array)arr.Clone();
                for (int i = 0; i < fresh.Length; i++)
                {
                    var e = fresh.GetValue(i);
                    if (e != null && map.TryGetValue(e, out var m))
                        fresh.SetValue(m, i);
                }
                field.SetValue(copy, fresh);
                continue;
            }
            if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                var elem = value.GetType().GetGenericArguments()[0];
                if (elem.IsValueType || elem == typeof(string))
                {
                    // Such elements can never be map keys, so copying the list as it stands is
                    // enough.
                    field.SetValue(copy, Activator.CreateInstance(value.GetType(), list));
                    continue;
                }
                var fresh = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                // Order and nulls are kept: with A inside the subtree and X outside, [A, null, X]
                // becomes [copy of A, null, X].
                foreach (var e in list)
                    fresh.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                field.SetValue(copy, fresh);
            }
        }
    }

    static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached))
                return cached;
            var list = new List<FieldInfo>();
            // Stops below the engine base classes, whose state CopyTree and AttachCloned deal
            // with. Each level is read separately because reflection on a derived type does not
            // return private base fields.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(EngineObject); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly && f.FieldType.IsValueType)
                        continue;
                    var ft = f.FieldType;
                    // None of these is re-pointed, so a delegate or a struct in a field keeps what
                    // the shallow copy gave it.
                    if (ft.IsValueType || ft == typeof(string) || typeof(Delegate).IsAssignableFrom(ft))
                        continue;
                    list.Add(f);
                }
            }
            var arr = list.ToArray();
            FieldCache[type] = arr;
            return arr;
        }
    }
}
