using System.Diagnostics;

namespace Voltaru.Engine;

/// <summary>
/// One running engine: scenes, behaviours, tasks, systems and the frame loop. Hosts create it, step it
/// with <see cref="Step"/>, and dispose it. Frame order: input sample, fixed physics steps, update,
/// resumed tasks, late update, render, end-of-frame tasks, destruction.
/// </summary>
public sealed class Runtime : IDisposable
{
    static Runtime? current;

    readonly List<Behaviour?> behaviours = new();
    readonly List<Behaviour> pendingStart = new();
    readonly List<Behaviour> startBuffer = new();
    readonly List<EngineObject> destroyQueue = new();
    readonly List<EngineSystem> systems = new();
    readonly Dictionary<Type, EngineSystem> systemsByType = new();
    Behaviour?[] iterationBuffer = new Behaviour?[64];
    int removedCount;
    double fixedAccumulator;

    /// <summary>Create a runtime and make it current.</summary>
    public Runtime(IInputSource? input = null, Func<double>? realClock = null)
    {
        Time.Reset();
        Input.Reset();
        current = this;
        Scenes = new SceneRegistry();
        Coroutines = new Coroutines();
        Resources = new ResourceRegistry();
        Services = new ServiceRegistry();
        InputSource = input ?? new ScriptedInput();
        var sw = Stopwatch.StartNew();
        RealClock = realClock ?? (() => sw.Elapsed.TotalSeconds);
    }

    /// <summary>The runtime of this process. Throws when no host is running.</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("no engine runtime is running");

    /// <summary>True while a runtime exists.</summary>
    public static bool HasCurrent => current != null;

    public SceneRegistry Scenes { get; }

    public Coroutines Coroutines { get; }

    public ResourceRegistry Resources { get; }

    /// <summary>The managers and screens registered under the interfaces they serve.</summary>
    public ServiceRegistry Services { get; }

    /// <summary>Where the primary touch and keys come from.</summary>
    public IInputSource InputSource { get; set; }

    /// <summary>Wall clock in seconds (simulated by the headless host).</summary>
    public Func<double> RealClock { get; set; }

    /// <summary>The local date and time of <see cref="WallClock"/> (the system's unless a host simulates it).</summary>
    public Func<DateTime> WallClockSource { get; set; } = static () => DateTime.Now;

    /// <summary>Called between late update and end-of-frame tasks; the desktop host draws here.</summary>
    public Action? Render { get; set; }

    /// <summary>Raised for every failure caught in a callback (besides the error log line).</summary>
    public event Action<Exception>? UnhandledException;

    internal int BuildingTemplates { get; set; }

    /// <summary>Number of live behaviours.</summary>
    public int BehaviourCount => behaviours.Count - removedCount;

    /// <summary>Get (creating on first use) the system of type <typeparamref name="T"/>.</summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out var s))
            return (T)s;
        var created = new T();
        systemsByType[typeof(T)] = created;
        systems.Add(created);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        return created;
    }

    /// <summary>The system of type <typeparamref name="T"/> if one was created.</summary>
    public T? FindSystem<T>() where T : EngineSystem => systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Run one frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public void Step(float unscaledDelta)
    {
        AdvanceClocks(unscaledDelta);
        MainThread.Drain();
        Scenes.Pump();
        Input.Sample(InputSource);
        for (int i = 0; i < systems.Count; i++)
            StepSystem(systems[i], static s => s.EarlyUpdate());

        FlushStarts();
        RunFixedSteps();

        FlushStarts();
        ForEachBehaviour(static b => b.Update(), "Update");
        Coroutines.ResumeFrame();
        for (int i = 0; i < systems.Count; i++)
            StepSystem(systems[i], static s => s.PostUpdate());
        ForEachBehaviour(static b => b.LateUpdate(), "LateUpdate");

        for (int i = 0; i < systems.Count; i++)
            StepSystem(systems[i], static s => s.PreRender());
        if (Render != null)
            Guard(Render);
        Coroutines.ResumeEndOfFrame();
        FlushDestroyed();
    }

    void AdvanceClocks(float unscaledDelta)
    {
        Time.frameCount++;
        Time.unscaledDeltaTime = unscaledDelta;
        Time.unscaledTime += unscaledDelta;
        Time.realtimeSinceStartup = (float)RealClock();
        float scaled = MathF.Min(unscaledDelta, Time.maximumDeltaTime) * Time.timeScale;
        Time.deltaTime = scaled;
        Time.timeAsDouble += scaled;
        Time.time = (float)Time.timeAsDouble;
    }

    void RunFixedSteps()
    {
        float frameDelta = Time.deltaTime;
        float frameTime = Time.time;
        double frameTimeDouble = Time.timeAsDouble;
        fixedAccumulator += frameDelta;
        float step = Time.fixedDeltaTime;
        // The fixed clock trails the frame clock by less than one step.
        while (fixedAccumulator >= step - 1e-9)
        {
            fixedAccumulator -= step;
            Time.fixedTimeAsDouble += step;
            Time.fixedTime = (float)Time.fixedTimeAsDouble;
            Time.inFixedTimeStep = true;
            Time.deltaTime = step;
            Time.time = Time.fixedTime;
            Time.timeAsDouble = Time.fixedTimeAsDouble;
            ForEachBehaviour(static b => b.FixedUpdate(), "FixedUpdate");
            for (int i = 0; i < systems.Count; i++)
            {
                var s = systems[i];
                try
                {
                    s.FixedStep(step);
                }
                catch (Exception ex)
                {
                    ReportException(null, s.GetType().Name, ex);
                }
            }
        }
        Time.inFixedTimeStep = false;
        Time.deltaTime = frameDelta;
        Time.time = frameTime;
        Time.timeAsDouble = frameTimeDouble;
    }

    void ForEachBehaviour(Action<Behaviour> call, string phase)
    {
        int count = behaviours.Count;
        if (iterationBuffer.Length < count)
            iterationBuffer = new Behaviour?[Math.Max(count, iterationBuffer.Length * 2)];
        behaviours.CopyTo(0, iterationBuffer, 0, count);
        for (int i = 0; i < count; i++)
        {
            var b = iterationBuffer[i];
            iterationBuffer[i] = null;
            if (b == null || !b.started || !b.enabledCalled || b.IsDestroyed)
                continue;
            try
            {
                call(b);
            }
            catch (Exception ex)
            {
                ReportException(b, phase, ex);
            }
        }
    }

    void FlushStarts()
    {
        if (pendingStart.Count == 0)
            return;
        startBuffer.AddRange(pendingStart);
        pendingStart.Clear();
        foreach (var b in startBuffer)
        {
            if (b.started || b.IsDestroyed)
                continue;
            if (!b.enabledCalled)
                continue; // queued again when it is next enabled
            b.started = true;
            Lifecycle.Safe(b, static x => x.Start(), "Start");
        }
        startBuffer.Clear();
    }

    internal void QueueStart(Behaviour b) => pendingStart.Add(b);

    internal void Register(Behaviour b)
    {
        if (b.registryIndex >= 0)
            return;
        b.registryIndex = behaviours.Count;
        behaviours.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        if (b.registryIndex < 0)
            return;
        behaviours[b.registryIndex] = null;
        b.registryIndex = -1;
        removedCount++;
    }

    internal void RequestDestroy(EngineObject obj) => destroyQueue.Add(obj);

    /// <summary>Destroy now (scene unload and teardown); game code uses the deferred form.</summary>
    internal void DestroyImmediate(EngineObject obj)
    {
        obj.IsDestroyRequested = true;
        switch (obj)
        {
            case GameObject go:
                DestroyTree(go);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    void FlushDestroyed()
    {
        // Destroy callbacks may queue more destruction; run until quiet.
        int guard = 0;
        while (destroyQueue.Count > 0 && guard++ < 64)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var obj in batch)
                DestroyImmediate(obj);
        }
        if (removedCount > 64 && removedCount > behaviours.Count / 4)
            Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < behaviours.Count; r++)
        {
            var b = behaviours[r];
            if (b == null)
                continue;
            b.registryIndex = w;
            behaviours[w++] = b;
        }
        behaviours.RemoveRange(w, behaviours.Count - w);
        removedCount = 0;
    }

    void DestroyTree(GameObject go)
    {
        if (go.IsDestroyed)
            return;
        // Children first so that a parent's destroy callback still sees a consistent object.
        var children = go.transform.children.ToArray();
        foreach (var child in children)
            DestroyTree(child.gameObject);
        foreach (var c in go.components.ToArray())
            DestroyComponent(c, detach: false);
        var parent = go.transform.parentTransform;
        if (parent != null)
            parent.children.Remove(go.transform);
        else
            go.scene?.RemoveRoot(go);
        go.IsDestroyed = true;
        go.IsDestroyRequested = true;
    }

    void DestroyComponent(Component c, bool detach = true)
    {
        if (c.IsDestroyed)
            return;
        if (c is Behaviour b)
            Lifecycle.Destroyed(b);
        c.OnRemoved();
        c.IsDestroyed = true;
        c.IsDestroyRequested = true;
        if (detach && c is not Transform)
            c.gameObject.RemoveComponent(c);
    }

    /// <summary>Log a failure caught in a callback; the frame goes on.</summary>
    internal static void ReportException(Behaviour? b, string what, Exception ex)
    {
        string where = b == null ? what : $"{b.GetType().Name}.{what}";
        Log.Error($"Voltaru {where} ex: {ex.Message}\n{ex.StackTrace}");
        current?.UnhandledException?.Invoke(ex);
    }

    // A cached static callback per phase: binding systems[i].Phase as a delegate would allocate every frame.
    static void StepSystem(EngineSystem s, Action<EngineSystem> phase)
    {
        try
        {
            phase(s);
        }
        catch (Exception ex)
        {
            ReportException(null, s.GetType().Name, ex);
        }
    }

    void Guard(Action a)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            ReportException(null, a.Method.DeclaringType?.Name ?? "system", ex);
        }
    }

    /// <summary>Notify every live behaviour that the app was paused or resumed.</summary>
    public void NotifyPause(bool paused)
    {
        Application.RaisePause(paused);
        ForEachAwake(b => b.OnApplicationPause(paused));
    }

    /// <summary>Notify every live behaviour that the window gained or lost focus.</summary>
    public void NotifyFocus(bool focused)
    {
        Application.RaiseFocus(focused);
        ForEachAwake(b => b.OnApplicationFocus(focused));
    }

    /// <summary>Notify every live behaviour that the app is closing.</summary>
    public void NotifyQuit()
    {
        Application.RaiseQuit();
        ForEachAwake(b => b.OnApplicationQuit());
    }

    void ForEachAwake(Action<Behaviour> call)
    {
        foreach (var b in behaviours.ToArray())
        {
            if (b == null || !b.awoken || b.IsDestroyed)
                continue;
            try
            {
                call(b);
            }
            catch (Exception ex)
            {
                ReportException(b, "application event", ex);
            }
        }
    }

    /// <summary>Destroy every object of every scene and release the systems; clears this runtime as current.</summary>
    public void Dispose()
    {
        if (current != this)
            return;
        foreach (var scene in Scenes.LoadedScenes().ToArray())
        {
            foreach (var root in scene.GetRootGameObjects())
                DestroyImmediate(root);
        }
        FlushDestroyed();
        Coroutines.Clear();
        foreach (var s in systems)
            Guard(s.Dispose);
        systems.Clear();
        systemsByType.Clear();
        Resources.Clear();
        Services.Clear();
        Scenes.Clear();
        MainThread.Clear();
        Application.ClearEvents();
        StaticState.ResetAll();
        Time.Reset();
        Input.Reset();
        current = null;
    }

    /// <summary>Run <paramref name="build"/> in template space: objects it creates are templates, not scene objects.</summary>
    public T BuildTemplate<T>(Func<T> build)
    {
        BuildingTemplates++;
        try
        {
            return build();
        }
        finally
        {
            BuildingTemplates--;
        }
    }
}

/// <summary>Static fields that must be cleared when a runtime ends (singletons register their reset here).</summary>
public static class StaticState
{
    static readonly List<Action> Resets = new();

    /// <summary>Register an action run at every runtime teardown.</summary>
    public static void Register(Action reset)
    {
        lock (Resets)
            Resets.Add(reset);
    }

    internal static void ResetAll()
    {
        Action[] all;
        lock (Resets)
            all = Resets.ToArray();
        foreach (var r in all)
        {
            try
            {
                r();
            }
            catch (Exception ex)
            {
                Log.Error("Voltaru StaticState.ResetAll ex: " + ex.Message);
            }
        }
    }
}
