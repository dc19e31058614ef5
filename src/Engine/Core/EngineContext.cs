namespace Engine.Core;

/// <summary>
/// Everything the engine holds for one running application: the scene, the clock, input,
/// routines, tweens, physics and the platform services. Static entry points (the clock, the
/// log, the store) read <see cref="Current"/>, so each host, and each test, starts clean.
/// </summary>
public sealed partial class EngineContext : IDisposable
{
    [ThreadStatic] private static EngineContext? threadCurrent;
    private static EngineContext? globalCurrent;

    // A disposed context left in another thread's slot must never shadow the live one.
    public static EngineContext? CurrentOrNull => threadCurrent is { disposed: false } t ? t : globalCurrent;
    public static EngineContext Current => CurrentOrNull ?? throw new InvalidOperationException("No engine context is running: start a host first.");

    private readonly List<GameObject> roots = new();
    /// <summary>Changes to the shape of this context's tree (see <see cref="HierarchyChanges"/>).</summary>
    internal int hierarchyVersion;
    private readonly List<Behaviour> behaviours = new();
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<Behaviour> startBuffer = new();
    private readonly List<GameObject> destroyObjects = new();
    private readonly List<Component> destroyComponents = new();
    private readonly List<IFrameService> frameServices = new();
    private bool behaviourListDirty;
    private bool sceneLoadRequested;
    private bool disposed;
    private bool inTick;
    /// <summary>A frame is running (physics queries made outside one are noted for replays).</summary>
    internal bool InTick => inTick;
    private bool quitCallsRun;

    public ClockState Clock { get; } = new();
    public InputState Input { get; } = new();
    public RoutineScheduler Routines { get; }
    public EngineSettings Settings { get; }
    public AppLog Log { get; }
    public KeyValueStore Prefs { get; }
    public HttpService Http { get; }
    public RandomSource Random { get; }
    public AppInfo App { get; }
    public string DataDirectory { get; }

    /// <summary>Builds the scene; called at start and on every reload.</summary>
    public Action? SceneBuilder { get; set; }

    /// <summary>Called in the render phase of each frame (nothing in the headless host).</summary>
    public Action? Render { get; set; }

    public bool QuitRequested { get; private set; }
    private volatile bool quitAsked;
    public bool IsPaused { get; private set; }

    /// <summary>Raised after a reload has built the scene anew (survivors use it to find the new scene's objects).</summary>
    public event Action? SceneLoaded;

    /// <summary>Most physics steps run in one frame; the rest of the accumulated time is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    public EngineContext(EngineSettings settings)
    {
        Settings = settings;
        DataDirectory = settings.DataDirectory ?? DataPaths.ResolveDataDirectory(settings.ApplicationName, null);
        try
        {
            Directory.CreateDirectory(DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataDirectoryException(DataDirectory, e.Message, e);
        }
        Log = new AppLog(settings.EchoLogToConsole, settings.EchoDebugToConsole, settings.EchoInfoToConsole);
        SceneIndex = new SceneIndex(this);
        Random = new RandomSource(settings.RandomSeed);
        App = new AppInfo(settings.ApplicationName, settings.ApplicationVersion, settings.InstallerName);
        Prefs = new KeyValueStore(Path.Combine(DataDirectory, KeyValueStore.DefaultFileName), Log);
        Http = new HttpService(settings.HttpTimeout, Log, settings.HttpMaxResponseBytes);
        Routines = new RoutineScheduler(this);
        InstallTweens();
        InstallPhysics();
        InstallAnimation();
    }

    // Each engine module installs itself from its own file.
    partial void InstallTweens();
    partial void InstallPhysics();
    partial void InstallAnimation();

    /// <summary>Makes this context the one the static entry points read.</summary>
    public void MakeCurrent()
    {
        if (disposed) throw new ObjectDisposedException(nameof(EngineContext), "This engine context has been disposed.");
        globalCurrent = this;
        threadCurrent = this;
        Log.MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Services ticked once a frame in the routine phase (tweens, animators and the like).</summary>
    public void AddFrameService(IFrameService service)
    {
        frameServices.Add(service);
        frameServices.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public T? GetService<T>() where T : class
    {
        foreach (var s in frameServices) if (s is T t) return t;
        return null;
    }

    /// <summary>Builds the scene for the first time.</summary>
    /// <param name="startInFirstFrame">Leave the before-first-frame calls to the first frame, as after a
    /// reload (a replay of a try that began with a reload).</param>
    public void LoadFirstScene(bool startInFirstFrame = false)
    {
        Clock.MarkSceneLoaded();
        ReplayRecorder?.OnSceneBuilding(firstScene: !startInFirstFrame);
        SceneBuilder?.Invoke();
        if (!startInFirstFrame) FlushPendingStarts();
    }

    public void RequestSceneLoad() => sceneLoadRequested = true;

    // ---- the frame ----

    /// <summary>One frame of the given real duration, in the engine's fixed order.</summary>
    public void Tick(float realDelta)
    {
        if (disposed) return;
        ApplyPendingQuit();
        if (QuitRequested) return;
        inTick = true;
        try { RunFrame(realDelta); }
        finally { inTick = false; }
    }

    /// <summary>Told as each part of the frame ends (a benchmark that names where a frame's time and bytes go); null in play.</summary>
    internal IFrameProbe? Probe { get; set; }

    /// <summary>The parts of a frame, in their order.</summary>
    internal enum FramePart { Starts, Physics, Updates, Routines, Services, LateUpdates, Render, EndOfFrame }

    internal interface IFrameProbe
    {
        void BeginFrame();
        void EndOf(FramePart part);
        /// <summary>Around each call into a behaviour, a frame service or a routine: what it does is its own.</summary>
        void BeforeCall();
        void AfterCall(object owner);
    }

    private void RunFrame(float realDelta)
    {
        var probe = Probe;
        probe?.BeginFrame();
        Clock.BeginFrame(realDelta);
        Input.BeginFrame();
        ReplayPlayer?.OnInputSampled();
        ReplayRecorder?.OnFrameBegun();

        // 2: before-first-frame calls of what appeared since the last frame
        FlushPendingStarts();
        probe?.EndOf(FramePart.Starts);

        // 3: physics steps from the scaled-time accumulator
        int steps = 0;
        while (Clock.TryConsumeFixedStep() )
        {
            if (steps++ >= MaxPhysicsStepsPerFrame) { Clock.DropAccumulated(); break; }
            Clock.InFixedStep = true;
            // Only started behaviours: what appears during the step starts before the frame updates.
            for (int i = 0, n = behaviours.Count; i < n; i++)
            {
                var b = behaviours[i];
                if ((b.hooks & BehaviourHooks.FixedUpdate) == 0 || !b.started || !IsCallable(b)) continue;
                Safe(b, static x => x.FixedUpdate());
            }
            Physics?.Step(Clock.FixedDeltaTime);
            Clock.InFixedStep = false;
            Clock.AfterFixedStep();
        }
        probe?.EndOf(FramePart.Physics);

        // 4: frame updates; what appears during them starts at the beginning of the next frame,
        // before its first physics step
        FlushPendingStarts();
        for (int i = 0, n = behaviours.Count; i < n; i++)
        {
            var b = behaviours[i];
            if ((b.hooks & BehaviourHooks.Update) == 0 || !b.started || !IsCallable(b)) continue;
            Safe(b, static x => x.Update());
        }
        probe?.EndOf(FramePart.Updates);

        // 5: routines (finished web requests first, so their waits resume in this frame)
        Http.DeliverCompleted();
        if (!Clock.IsStopped) Routines.ResumeFrame();
        probe?.EndOf(FramePart.Routines);

        // 6: tweens, animators and other per-frame services
        for (int i = 0; i < frameServices.Count; i++)
        {
            if (probe is null) { frameServices[i].Tick(); continue; }
            probe.BeforeCall();
            frameServices[i].Tick();
            probe.AfterCall(frameServices[i]);
        }
        probe?.EndOf(FramePart.Services);

        // 7: after-update calls
        for (int i = 0, n = behaviours.Count; i < n; i++)
        {
            var b = behaviours[i];
            if ((b.hooks & BehaviourHooks.LateUpdate) == 0 || !b.started || !IsCallable(b)) continue;
            Safe(b, static x => x.LateUpdate());
        }
        probe?.EndOf(FramePart.LateUpdates);

        // 8: render
        Render?.Invoke();
        probe?.EndOf(FramePart.Render);

        // 9: end of frame
        if (!Clock.IsStopped) Routines.ResumeEndOfFrame();
        ProcessDestroys();
        ReplayRecorder?.OnFrameEnded();
        if (sceneLoadRequested && !QuitRequested) ReloadScene();
        CompactBehaviours();
        Clock.EndFrame();
        if (QuitRequested) RunQuitCalls();
        probe?.EndOf(FramePart.EndOfFrame);
    }

    private static bool IsCallable(Behaviour b) =>
        b.enabled && b.awoken && !b.destroyPending && b.owner is { activeInHierarchyCached: true, destroyPending: false };

    private void EnsureStarted(Behaviour b)
    {
        if (b.started) return;
        b.started = true;
        Safe(b, static x => x.Start());
    }

    internal void FlushPendingStarts()
    {
        // Starting one behaviour can create others: loop until none is waiting.
        while (pendingStart.Count > 0)
        {
            startBuffer.Clear();
            startBuffer.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var b in startBuffer)
            {
                if (b.started) continue;
                if (!IsCallable(b)) continue; // it will queue again when it becomes callable
                EnsureStarted(b);
            }
        }
        startBuffer.Clear();
    }

    /// <summary>Runs a behaviour call; an exception is logged and never stops the frame.</summary>
    internal void Safe(Behaviour b, Action<Behaviour> call)
    {
        var probe = Probe;
        probe?.BeforeCall();
        try { call(b); }
        catch (Exception e) when (Settings.CatchBehaviourExceptions)
        {
            Log.Exception(e);
        }
        probe?.AfterCall(b);
    }

    // ---- behaviours and activation ----

    internal void RegisterBehaviour(Behaviour b, bool runLifecycle)
    {
        if (b.owner is null || b.owner.isTemplate) return;
        if (!b.registered)
        {
            b.registered = true;
            b.hooks = BehaviourHookTable.For(b.GetType());
            behaviours.Add(b);
        }
        if (runLifecycle && b.owner.activeInHierarchyCached) Activate(b);
    }

    /// <summary>Awake (once) and enable a behaviour whose object is active.</summary>
    private void Activate(Behaviour b)
    {
        // A behaviour marked for destruction (say, a duplicate singleton that destroyed its own
        // object in Awake) gets no further calls, not even its OnEnable.
        if (b.IsDestroyPending) return;
        if (!b.awoken)
        {
            b.awoken = true;
            Safe(b, static x => x.Awake());
            if (!b.owner!.activeInHierarchyCached || b.IsDestroyPending) return;
        }
        if (b.enabled && !b.enableCalled)
        {
            b.enableCalled = true;
            Safe(b, static x => x.OnEnable());
            if (!b.started) pendingStart.Add(b);
        }
    }

    private void Deactivate(Behaviour b)
    {
        if (!b.enableCalled) return;
        b.enableCalled = false;
        Safe(b, static x => x.OnDisable());
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.owner is null || !b.owner.activeInHierarchyCached || b.owner.isTemplate) return;
        if (b.enabled) Activate(b);
        else Deactivate(b);
    }

    internal void OnObjectActivated(GameObject go)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b) continue;
            if (!b.registered) RegisterBehaviour(b, runLifecycle: false);
            if (go.activeInHierarchyCached) Activate(b);
        }
    }

    internal void OnObjectDeactivated(GameObject go)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b) continue;
            Routines.StopAll(b);
            Deactivate(b);
        }
    }

    /// <summary>Every active and enabled behaviour of type T in the scene, in creation order.</summary>
    public T[] FindAll<T>() where T : class
    {
        var result = new List<T>();
        FindAll(result);
        return result.ToArray();
    }

    /// <summary>Adds every active instance of T in the scene to <paramref name="results"/>: behaviours
    /// that are enabled, in creation order; other components in hierarchy order.</summary>
    public void FindAll<T>(List<T> results) where T : class
    {
        if (typeof(T).IsAssignableTo(typeof(Behaviour)))
        {
            foreach (var b in behaviours)
                if (b is T t && b.isActiveAndEnabled) results.Add(t);
            return;
        }
        // Plain components or interfaces: walk the scene, skipping disabled behaviours.
        var start = results.Count;
        foreach (var root in roots) root.GetComponentsInChildren(results, includeInactive: false);
        for (int i = results.Count - 1; i >= start; i--)
            if (results[i] is Component { IsDestroyPending: true } or Behaviour { enabled: false }) results.RemoveAt(i);
    }

    public T? FindFirst<T>() where T : class
    {
        if (typeof(T).IsAssignableTo(typeof(Behaviour)))
        {
            foreach (var b in behaviours)
                if (b is T t && b.isActiveAndEnabled) return t;
            return null;
        }
        var all = new List<T>();
        FindAll(all);
        return all.Count > 0 ? all[0] : null;
    }

    internal IReadOnlyList<Behaviour> AllBehaviours => behaviours;

    // ---- roots and lookup ----

    internal void RegisterRoot(GameObject go)
    {
        if (roots.Contains(go)) return;
        roots.Add(go);
        HierarchyChanges.Bump();
    }

    internal void UnregisterRoot(GameObject go)
    {
        if (roots.Remove(go)) HierarchyChanges.Bump();
    }
    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!roots.Remove(go)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
        HierarchyChanges.Bump();
    }
    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>The drawables and canvases of the active scene, walked again only when its shape changes.</summary>
    /// <summary>Made with the context, so that the first reader during play (a click, a drawn frame) does not make it.</summary>
    internal SceneIndex SceneIndex { get; }

    internal GameObject? FindActiveByName(string name)
    {
        foreach (var r in roots)
        {
            var found = FindActive(r, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindActive(GameObject go, string name)
    {
        if (!go.activeInHierarchyCached || go.destroyPending) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform.children)
        {
            var found = FindActive(c.gameObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    // ---- destruction ----

    internal void RequestDestroy(GameObject? go)
    {
        if (go is null || go.destroyRequested || go.destroyed) return;
        go.destroyRequested = true;
        MarkDestroyPending(go);
        HierarchyChanges.Bump();
        destroyObjects.Add(go);
    }

    private static void MarkDestroyPending(GameObject go)
    {
        go.destroyPending = true;
        foreach (var c in go.transform.children) MarkDestroyPending(c.gameObject);
    }

    internal void RequestDestroy(Component? c)
    {
        if (c is null || c.destroyPending || c.destroyed) return;
        if (c is Behaviour b) Routines.StopAll(b);
        c.destroyPending = true;
        destroyComponents.Add(c);
    }

    private void ProcessDestroys()
    {
        for (int i = 0; i < destroyComponents.Count; i++) DestroyComponentNow(destroyComponents[i]);
        destroyComponents.Clear();
        for (int i = 0; i < destroyObjects.Count; i++) DestroyObjectNow(destroyObjects[i]);
        destroyObjects.Clear();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            if (b.enableCalled) { b.enableCalled = false; Safe(b, static x => x.OnDisable()); }
            if (b.awoken) Safe(b, static x => x.OnDestroy());
            behaviourListDirty = true;
        }
        c.destroyed = true;
        HierarchyChanges.Bump();
        c.OnRemoved();
        c.owner?.RemoveComponentNow(c);
    }

    private void DestroyObjectNow(GameObject go)
    {
        if (go.destroyed) return;
        // Children first, as their parent still exists while they go.
        for (int i = go.transform.children.Count - 1; i >= 0; i--) DestroyObjectNow(go.transform.children[i].gameObject);
        var comps = go.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c is Behaviour b)
            {
                Routines.StopAll(b);
                if (b.enableCalled) { b.enableCalled = false; Safe(b, static x => x.OnDisable()); }
                if (b.awoken) Safe(b, static x => x.OnDestroy());
                behaviourListDirty = true;
            }
            c.destroyed = true;
            c.OnRemoved();
        }
        go.destroyed = true;
        go.activeInHierarchyCached = false;
        HierarchyChanges.Bump();
        if (go.transform.parent is null) roots.Remove(go);
        go.transform.DetachForDestroy();
    }

    private void CompactBehaviours()
    {
        if (!behaviourListDirty) return;
        behaviourListDirty = false;
        behaviours.RemoveAll(static b => b.destroyed || b.owner is null || b.owner.destroyed);
        pendingStart.RemoveAll(static b => b.destroyed);
    }

    // ---- scene reload ----

    internal void MarkSurvivor(GameObject go)
    {
        var root = go.transform.root.gameObject;
        root.survivesReload = true;
    }

    private void ReloadScene()
    {
        sceneLoadRequested = false;
        var doomed = new List<GameObject>();
        foreach (var r in roots) if (!r.survivesReload) doomed.Add(r);
        foreach (var r in doomed) MarkDestroyPending(r);
        foreach (var r in doomed) DestroyObjectNow(r);
        behaviourListDirty = true;
        CompactBehaviours();
        Physics?.OnSceneReloaded();
        foreach (var s in frameServices) s.OnSceneReloaded();
        Clock.MarkSceneLoaded();
        ReplayRecorder?.OnSceneBuilding(firstScene: false);
        SceneBuilder?.Invoke();
        SceneLoaded?.Invoke();
    }

    // ---- application events ----

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (IsCallable(b)) Safe(b, paused ? static x => x.OnApplicationPause(true) : static x => x.OnApplicationPause(false));
        }
    }

    /// <summary>Asks the application to stop. Every behaviour's quit call runs once: at the end of
    /// the current frame when asked during one (the frame finishes first), at once otherwise.
    /// No frame runs after it.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        if (!inTick) RunQuitCalls();
    }

    /// <summary>
    /// Asks for a quit from any thread (a signal handler, a worker): the main thread carries it
    /// out at its next frame, or when its host calls <see cref="ApplyPendingQuit"/>.
    /// </summary>
    public void RequestQuitFromAnyThread() => quitAsked = true;

    /// <summary>On the main thread: quits when another thread asked for it.</summary>
    public void ApplyPendingQuit()
    {
        if (quitAsked && !QuitRequested && !disposed) Quit();
    }

    private void RunQuitCalls()
    {
        if (quitCallsRun) return;
        quitCallsRun = true;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (IsCallable(b)) Safe(b, static x => x.OnApplicationQuit());
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var s in frameServices) (s as IDisposable)?.Dispose();
        Physics?.Dispose();
        Http.Dispose();
        Log.ClearSubscribers();
        if (globalCurrent == this) globalCurrent = null;
        if (threadCurrent == this) threadCurrent = null;
    }
}

/// <summary>A per-frame engine service ticked after the routines (tweens, animators).</summary>
public interface IFrameService
{
    /// <summary>Lower runs first: tweens (0) before animators (10).</summary>
    int Order { get; }
    void Tick();
    void OnSceneReloaded() { }
}
