namespace Voltaru.Engine;

/// <summary>A background scene load. Progress stops at 0.9 until <see cref="allowSceneActivation"/> is set.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName) => this.sceneName = sceneName;

    public string sceneName { get; }

    /// <summary>While false the load holds at 0.9 and the old scene stays.</summary>
    public bool allowSceneActivation { get; set; } = true;

    internal int framesLoading;
    internal bool immediate;

    internal void SetProgress(float p) => progress = p;

    internal void Finish()
    {
        progress = 1f;
        Complete();
    }
}

/// <summary>
/// Scenes of one runtime: builders registered by name, the active scene, the scene of objects kept
/// across scene changes, and the name-keyed table of kept objects.
/// </summary>
public sealed class SceneRegistry
{
    readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    readonly List<SceneLoadOperation> pending = new();

    internal SceneRegistry()
    {
        ActiveScene = new Scene("Untitled");
        KeptScene = new Scene("DontDestroyOnLoad");
    }

    /// <summary>The scene new objects go into.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects that survive scene changes.</summary>
    public Scene KeptScene { get; }

    /// <summary>Objects kept across scenes by name.</summary>
    public Dictionary<string, GameObject> Persistent { get; } = new(StringComparer.Ordinal);

    /// <summary>Raised after a scene has been built and made active.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Frames a background load takes before it reaches 0.9 (simulates the load's duration).</summary>
    public int LoadFrames { get; set; } = 2;

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public IEnumerable<string> RegisteredNames => builders.Keys;

    /// <summary>Replace the active scene at the start of the next frame.</summary>
    public SceneLoadOperation LoadNextFrame(string name)
    {
        var op = LoadAsync(name);
        op.immediate = true;
        return op;
    }

    /// <summary>Replace the active scene at once with a freshly built one (hosts use this for the first scene).</summary>
    public Scene Load(string name)
    {
        if (!builders.TryGetValue(name, out var builder))
            throw new ArgumentException($"no scene named '{name}'");
        UnloadActive();
        var scene = new Scene(name);
        ActiveScene = scene;
        try
        {
            builder(scene);
        }
        catch (Exception ex)
        {
            Log.Error($"Voltaru SceneManager.Load ex: {name}: {ex}");
        }
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Start loading in the background; the scene activates on a later frame.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        if (!builders.ContainsKey(name))
            throw new ArgumentException($"no scene named '{name}'");
        var op = new SceneLoadOperation(name);
        pending.Add(op);
        return op;
    }

    /// <summary>Advance background loads; called by the frame loop at the start of each frame.</summary>
    internal void Pump()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var op = pending[i];
            op.framesLoading++;
            op.SetProgress(MathF.Min(0.9f, 0.9f * op.framesLoading / Math.Max(1, LoadFrames)));
            if ((op.immediate || op.framesLoading >= LoadFrames) && op.allowSceneActivation)
            {
                pending.RemoveAt(i);
                Load(op.sceneName);
                op.Finish();
                return; // one activation per frame
            }
        }
    }

    /// <summary>Move a root into the kept scene.</summary>
    internal void KeepAcrossScenes(GameObject go)
    {
        if (go.transform.parent != null)
        {
            Log.Warning($"Voltaru SceneManager.DontDestroyOnLoad: '{go.name}' is not a root; keeping its root");
            go = go.transform.root.gameObject;
        }
        if (go.scene == KeptScene)
            return;
        go.scene?.RemoveRoot(go);
        go.MoveToScene(KeptScene, false);
        KeptScene.AddRoot(go);
    }

    void UnloadActive()
    {
        var old = ActiveScene;
        old.isLoaded = false;
        foreach (var root in old.GetRootGameObjects())
            Runtime.Current.DestroyImmediate(root);
    }

    /// <summary>Depth-first search of the active and kept scenes for an active object.</summary>
    internal GameObject? FindObject(Func<GameObject, bool> match)
    {
        foreach (var scene in new[] { ActiveScene, KeptScene })
        {
            foreach (var root in scene.RootObjects)
            {
                var found = Search(root, match);
                if (found != null)
                    return found;
            }
        }
        return null;
    }

    internal GameObject[] FindObjects(Func<GameObject, bool> match)
    {
        var list = new List<GameObject>();
        foreach (var scene in new[] { ActiveScene, KeptScene })
        {
            foreach (var root in scene.RootObjects)
                SearchAll(root, match, list);
        }
        return list.ToArray();
    }

    static GameObject? Search(GameObject go, Func<GameObject, bool> match)
    {
        if (go.IsDestroyed || !go.activeSelf)
            return null;
        if (match(go))
            return go;
        foreach (var c in go.transform.children)
        {
            var f = Search(c.gameObject, match);
            if (f != null)
                return f;
        }
        return null;
    }

    static void SearchAll(GameObject go, Func<GameObject, bool> match, List<GameObject> list)
    {
        if (go.IsDestroyed || !go.activeSelf)
            return;
        if (match(go))
            list.Add(go);
        foreach (var c in go.transform.children)
            SearchAll(c.gameObject, match, list);
    }

    internal IEnumerable<Scene> LoadedScenes()
    {
        yield return ActiveScene;
        yield return KeptScene;
    }

    internal void Clear()
    {
        pending.Clear();
        Persistent.Clear();
        SceneLoaded = null;
    }
}

/// <summary>Static access to the current runtime's scenes.</summary>
public static class SceneManager
{
    public static event Action<Scene> sceneLoaded
    {
        add => Runtime.Current.Scenes.SceneLoaded += value;
        remove => Runtime.Current.Scenes.SceneLoaded -= value;
    }

    public static Scene GetActiveScene() => Runtime.Current.Scenes.ActiveScene;

    /// <summary>Switch scene at the start of the next frame (never in the middle of one).</summary>
    public static void LoadScene(string name) => Runtime.Current.Scenes.LoadNextFrame(name);

    public static SceneLoadOperation LoadSceneAsync(string name) => Runtime.Current.Scenes.LoadAsync(name);

    public static void Register(string name, Action<Scene> builder) => Runtime.Current.Scenes.Register(name, builder);
}
