using Voltaru.Engine;

namespace Voltaru.Game.Kit;

/// <summary>
/// Keeps a named object across scene changes exactly once: every scene may carry a copy, the first one is kept
/// under its name and later copies destroy themselves when they wake.
/// </summary>
public sealed class GlobalData : MonoBehaviour
{
    protected override void Awake()
    {
        var table = Runtime.Current.Scenes.Persistent;
        var root = transform.root.gameObject;
        if (table.TryGetValue(root.name, out var cached) && cached != null && cached != root)
        {
            DestroyImmediate(root);
            return;
        }
        table[root.name] = root;
        DontDestroyOnLoad(root);
    }
}
