using System.Diagnostics;
using System.Reflection;

namespace Wakehouse.Engine;

/// <summary>
/// The running engine: the loaded scenes, the components' lifecycle, the frame loop and the systems.
/// Behaviours reach the current one through the static facades (<see cref="SceneObject.Find"/>,
/// <see cref="SceneManager"/>, <see cref="Time"/>, <see cref="Prefs"/>); see <see cref="Current"/>.
/// </summary>
public sealed class Runtime : IDisposable
{
    // The one slot of the process that changes: which runtime the facades read. It flows with the work
    // (an AsyncLocal) rather than with the thread, so two tests running side by side on the thread pool
    // each see the runtime they made, a test that made none sees none instead of whatever a test before
    // it left on the same thread, and a task started from a frame still sees that frame's runtime.
    // Reading it allocates nothing; setting it allocates only when it changes, never in a frame of play.
    private static readonly AsyncLocal<Runtime?> current = new();

    private readonly List<EngineSystem> systems = new();
    private readonly Dictionary<Type, EngineSystem> systemsByType = new();
    private readonly HookList updaters = new(c => ref c.UpdateSlot);
    private readonly HookList fixedUpdaters = new(c => ref c.FixedSlot);
    private readonly HookList lateUpdaters = new(c => ref c.LateSlot);
    private readonly List<Component> startQueue = new();
    private readonly List<SceneObject> pendingDestroy = new();
    private readonly List<Component> pendingComponentDestroy = new();
    private readonly List<(SceneObject Obj, double Due)> delayedDestroy = new();
    private readonly List<SceneObject> activityScratch = new();
    private readonly List<Component> liveScratch = new();
    private int buildDepth;
    private readonly List<SceneObject> builtRoots = new();
    private double fixedAccumulator;

    public Runtime(IBackend backend, PreferenceStore? prefs = null, string? assetsRoot = null)
    {
        Backend = backend;
        Services = new ServiceContainer(this);
        // Whatever the making of this runtime creates reads this runtime.
        MakeCurrent();
        Prefs = prefs ?? new PreferenceStore(null);
        Assets = new AssetLocator(assetsRoot);
        Resources = new ResourceCache(Assets);
        SceneFiles = new SceneFileLoader(Assets, Resources);
        Resources.Register<Prefab>(new[] { ".json" }, file => new Prefab(SceneFiles.ReadPrefab(file)));
        AnimationClip.Install(this);
        PersistentScene = new Scene("DontDestroyOnLoad", -1) { IsLoaded = true };
        ActiveScene = new Scene("Untitled", -1) { IsLoaded = true };
        Scenes = new SceneManagerState(this);
        // A backend with input devices has them polled from the first frame, whether or not anything asked yet.
        if (backend.GetService<IInputDevice>() != null) GetSystem<InputSystem>();
        Pause = GetSystem<GamePause.PauseSystem>();
    }

    /// <summary>
    /// The runtime last made, stepped or built into in this flow of work (the game's main loop, one test),
    /// or null when there is none.
    /// </summary>
    public static Runtime? Current => current.Value;

    public static Runtime Require() =>
        current.Value ?? throw new InvalidOperationException("No engine runtime is running; create a Runtime first");

    /// <summary>Makes this runtime the one the static facades read from here on in this flow of work.</summary>
    public void MakeCurrent()
    {
        if (current.Value != this) current.Value = this;
    }

    public IBackend Backend { get; }

    /// <summary>What this runtime keeps one of outside the frame, and what its backend offers.</summary>
    public ServiceContainer Services { get; }

    /// <summary>This runtime's time, which <see cref="Time"/> reads while it is current.</summary>
    internal Time.Clock Clock { get; } = new();
    public PreferenceStore Prefs { get; }
    public AssetLocator Assets { get; }
    public ResourceCache Resources { get; }
    public SceneFileLoader SceneFiles { get; }
    public SceneManagerState Scenes { get; }
    internal CoroutineRunner Coroutines { get; } = new();

    /// <summary>This runtime's pause, which <see cref="GamePause"/> reads while it is current.</summary>
    internal GamePause.PauseSystem Pause { get; }
    internal Invoker Invoker { get; } = new();

    public Scene ActiveScene { get; internal set; }
    public Scene PersistentScene { get; }

    /// <summary>Set when something asked the application to quit.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>The scene new root objects go into: the one being built, else the active one.</summary>
    internal Scene SceneForNewObjects => BuildingScene ?? ActiveScene;
    internal Scene? BuildingScene { get; set; }

    // ---- systems ----

    /// <summary>The system of this type, created on first use at its place in <see cref="EngineComposition"/>.</summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        // A kit composes its systems from its module's initializer: make sure it has run.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(T).Module.ModuleHandle);
        int rank = EngineComposition.RankOf(typeof(T));
        var system = new T { Runtime = this };
        systemsByType[typeof(T)] = system;
        int at = 0;
        while (at < systems.Count && EngineComposition.RankOf(systems[at].GetType()) < rank) at++;
        systems.Insert(at, system);
        return system;
    }

    public T? FindSystem<T>() where T : EngineSystem =>
        systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public IReadOnlyList<EngineSystem> Systems => systems;

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        long t0 = Stopwatch.GetTimestamp(), a0 = GC.GetAllocatedBytesForCurrentThread();
        MakeCurrent();
        Clock.BeginFrame(dt);
        Backend.BeginFrame();
        for (int i = 0; i < systems.Count; i++) systems[i].FrameStart();

        fixedAccumulator += (double)dt * Time.TimeScale;
        int steps = 0;
        double fixedDt = Time.FixedDeltaTime;
        while (fixedAccumulator + 1e-9 >= fixedDt && steps < 8)
        {
            fixedAccumulator -= fixedDt;
            steps++;
            Clock.EnterFixedStep();
            try
            {
                fixedUpdaters.Run(static c => c.FixedUpdate(), "FixedUpdate");
                for (int i = 0; i < systems.Count; i++) systems[i].PhysicsStep((float)fixedDt);
            }
            finally { Clock.LeaveFixedStep(); }
        }
        if (steps == 8) fixedAccumulator = 0; // too far behind: drop the backlog rather than spiral

        RunStarts();
        updaters.Run(static c => c.Update(), "Update");
        Coroutines.ResumeFrame();
        Invoker.RunDue();
        for (int i = 0; i < systems.Count; i++) systems[i].Animate(dt);
        lateUpdaters.Run(static c => c.LateUpdate(), "LateUpdate");
        Coroutines.ResumeEndOfFrame();
        for (int i = 0; i < systems.Count; i++) systems[i].LateFrame();

        long t1 = Stopwatch.GetTimestamp(), a1 = GC.GetAllocatedBytesForCurrentThread();
        Backend.BeginDraw();
        for (int i = 0; i < systems.Count; i++) systems[i].Render();
        Backend.EndDraw();
        long t2 = Stopwatch.GetTimestamp(), a2 = GC.GetAllocatedBytesForCurrentThread();

        FlushDestroys();
        Scenes.EndOfFrame();
        updaters.Compact();
        fixedUpdaters.Compact();
        lateUpdaters.Compact();
        long t3 = Stopwatch.GetTimestamp(), a3 = GC.GetAllocatedBytesForCurrentThread();
        LastFrameTiming = new FrameTiming(t1 - t0 + (t3 - t2), t2 - t1, a1 - a0 + (a3 - a2), a2 - a1);
    }

    /// <summary>Time and allocations of the last <see cref="Step"/>, update and draw apart (the benchmark reads it).</summary>
    public FrameTiming LastFrameTiming { get; private set; }

    private void RunStarts()
    {
        if (startQueue.Count == 0) return;
        int count = startQueue.Count;
        for (int i = 0; i < count && i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (c.IsDestroyed || c.Started) continue;
            if (!c.IsActiveAndEnabled) continue;
            c.Started = true;
            Hooks.Call(c, static x => x.Start(), "Start");
        }
        startQueue.RemoveAll(c => c.IsDestroyed || c.Started);
        foreach (var c in startQueue) c.StartQueued = true;
    }

    // ---- objects and components ----

    internal void AdoptNewRoot(SceneObject obj)
    {
        var scene = SceneForNewObjects;
        obj.Scene = scene;
        scene.RootList.Add(obj);
        if (buildDepth > 0) builtRoots.Add(obj);
        else RefreshActivity(obj);
    }

    internal void OnComponentAdded(Component c)
    {
        if (buildDepth > 0) return; // the build's end wakes everything at once
        if (c.SceneObject.ActiveInHierarchy)
        {
            WakeComponent(c);
            RefreshLive(c);
        }
    }

    /// <summary>
    /// Builds objects without waking them, then wakes every object built once the whole batch exists, so
    /// references between the batch's objects resolve before any creation hook runs. A failure inside the
    /// batch destroys what it built, silently, and rethrows.
    /// </summary>
    public List<SceneObject> BuildBatch(Action build)
    {
        MakeCurrent();
        var roots = BuildAsleep(build);
        if (buildDepth == 0) WakeBuilt(roots);
        return roots;
    }

    /// <summary>Runs <paramref name="build"/> with creation hooks held back; what it built is discarded if it throws.</summary>
    private List<SceneObject> BuildAsleep(Action build)
    {
        buildDepth++;
        int mark = builtRoots.Count;
        try
        {
            build();
        }
        catch
        {
            buildDepth--;
            var partial = builtRoots.GetRange(mark, builtRoots.Count - mark);
            builtRoots.RemoveRange(mark, builtRoots.Count - mark);
            foreach (var o in partial) DiscardSilently(o);
            throw;
        }
        buildDepth--;
        var roots = builtRoots.GetRange(mark, builtRoots.Count - mark);
        // Inside an outer batch the roots stay listed: the outer batch wakes them with its own.
        if (buildDepth == 0) builtRoots.RemoveRange(mark, builtRoots.Count - mark);
        return roots;
    }

    private void WakeBuilt(List<SceneObject> roots)
    {
        // Flags first for the whole batch, then creation hooks, then enable hooks, in hierarchy order.
        var changed = new List<SceneObject>();
        foreach (var r in roots) r.RecomputeActive(changed);
        var order = new List<Component>();
        foreach (var o in changed)
            foreach (var c in o.ComponentList) order.Add(c);
        foreach (var c in order)
            if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy) WakeComponent(c);
        foreach (var c in order)
            if (!c.IsDestroyed) RefreshLive(c);
    }

    private void DiscardSilently(SceneObject obj)
    {
        foreach (var child in obj.ChildList.ToArray()) DiscardSilently(child);
        foreach (var c in obj.ComponentList) c.IsDestroyed = true;
        obj.IsDestroyed = true;
        obj.DetachFromParentForDestroy();
    }

    private void WakeComponent(Component c)
    {
        if (c.Awoken || c.IsDestroyed) return;
        c.Awoken = true;
        Hooks.Call(c, static x => x.Awake(), "Awake");
    }

    /// <summary>Recomputes the in-hierarchy flags below <paramref name="obj"/> and runs the hooks that follow.</summary>
    internal void RefreshActivity(SceneObject obj)
    {
        if (buildDepth > 0 && !obj.ActiveInHierarchy && IsInBuild(obj)) return;
        var changed = activityScratch;
        changed.Clear();
        obj.RecomputeActive(changed);
        if (changed.Count == 0) return;
        var snapshot = changed.ToArray();
        foreach (var o in snapshot)
        {
            if (!o.ActiveInHierarchy) Coroutines.StopAllOn(o);
            foreach (var c in o.ComponentList.ToArray())
            {
                if (o.ActiveInHierarchy) WakeComponent(c);
                RefreshLive(c);
            }
        }
    }

    private bool IsInBuild(SceneObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        return builtRoots.Contains(root) || root.Scene == BuildingScene;
    }

    /// <summary>Runs OnEnable/OnDisable when a component starts or stops being live.</summary>
    internal void RefreshLive(Component c)
    {
        if (buildDepth > 0 && !c.Awoken) return;
        bool live = c.IsActiveAndEnabled && c.Awoken;
        if (live == c.Live) return;
        c.Live = live;
        var hooks = HookInfo.Of(c.GetType());
        if (live)
        {
            if (hooks.Update) updaters.Add(c);
            if (hooks.FixedUpdate) fixedUpdaters.Add(c);
            if (hooks.LateUpdate) lateUpdaters.Add(c);
            if (!c.Started && !c.StartQueued) { c.StartQueued = true; startQueue.Add(c); }
            Hooks.Call(c, static x => x.OnEnable(), "OnEnable");
        }
        else
        {
            updaters.Remove(c);
            fixedUpdaters.Remove(c);
            lateUpdaters.Remove(c);
            Hooks.Call(c, static x => x.OnDisable(), "OnDisable");
        }
    }

    internal void ScheduleDestroy(SceneObject obj, float delay)
    {
        if (delay > 0f) { delayedDestroy.Add((obj, Time.SinceStartPrecise + delay)); return; }
        if (obj.DestroyPending) return;
        obj.DestroyPending = true;
        pendingDestroy.Add(obj);
    }

    internal void ScheduleDestroy(Component c) => pendingComponentDestroy.Add(c);

    private void FlushDestroys()
    {
        if (delayedDestroy.Count > 0)
        {
            double now = Time.SinceStartPrecise;
            for (int i = delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (delayedDestroy[i].Due <= now + 1e-6)
                {
                    ScheduleDestroy(delayedDestroy[i].Obj, 0f);
                    delayedDestroy.RemoveAt(i);
                }
            }
        }
        while (pendingComponentDestroy.Count > 0)
        {
            var batch = pendingComponentDestroy.ToArray();
            pendingComponentDestroy.Clear();
            foreach (var c in batch) DestroyNow(c);
        }
        while (pendingDestroy.Count > 0)
        {
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Disable hooks for the whole subtree first, then destruction hooks, as one goes away.
        var all = new List<SceneObject>();
        Collect(obj, all);
        foreach (var o in all)
        {
            Coroutines.StopAllOn(o);
            foreach (var c in o.ComponentList.ToArray())
            {
                if (c.Live)
                {
                    c.Live = false;
                    updaters.Remove(c); fixedUpdaters.Remove(c); lateUpdaters.Remove(c);
                    Hooks.Call(c, static x => x.OnDisable(), "OnDisable");
                }
            }
        }
        foreach (var o in all)
        {
            foreach (var c in o.ComponentList.ToArray())
            {
                if (c.IsDestroyed) continue;
                c.IsDestroyed = true;
                if (c.Awoken) Hooks.Call(c, static x => x.OnDestroy(), "OnDestroy");
            }
            o.IsDestroyed = true;
        }
        obj.DetachFromParentForDestroy();
        foreach (var o in all)
        {
            var changed = activityScratch;
            changed.Clear();
            o.RecomputeActive(changed);
        }
    }

    internal void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Live)
        {
            c.Live = false;
            updaters.Remove(c); fixedUpdaters.Remove(c); lateUpdaters.Remove(c);
            Hooks.Call(c, static x => x.OnDisable(), "OnDisable");
        }
        c.IsDestroyed = true;
        if (c is Behaviour b) Coroutines.StopAll(b);
        if (c.Awoken) Hooks.Call(c, static x => x.OnDestroy(), "OnDestroy");
        c.SceneObject.ComponentList.Remove(c);
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.ChildList) Collect(c, into);
    }

    internal void MakePersistent(SceneObject root)
    {
        if (root.Scene == PersistentScene) return;
        root.Scene?.RootList.Remove(root);
        builtRoots.Remove(root);
        PersistentScene.RootList.Add(root);
        root.SetSceneRecursive(PersistentScene);
    }

    // ---- finding ----

    /// <summary>Root objects of the active scene, then of the persistent scene.</summary>
    public IEnumerable<SceneObject> Roots
    {
        get
        {
            foreach (var r in ActiveScene.RootList.ToArray()) yield return r;
            foreach (var r in PersistentScene.RootList.ToArray()) yield return r;
        }
    }

    private IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        foreach (var root in Roots.Reverse()) stack.Push(root);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed) continue;
            yield return o;
            for (int i = o.ChildList.Count - 1; i >= 0; i--) stack.Push(o.ChildList[i]);
        }
    }

    internal SceneObject? FindObject(string name, bool includeInactive)
    {
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var root in Roots)
            {
                if (root.Name != parts[0]) continue;
                var found = parts.Length == 1 ? root : root.FindChild(parts[1]);
                if (found != null && (includeInactive || found.ActiveInHierarchy)) return found;
            }
            return null;
        }
        foreach (var o in AllObjects())
            if (o.Name == name && (includeInactive || o.ActiveInHierarchy)) return o;
        return null;
    }

    /// <summary>An object by its path from the scene root ("/House/Basement/Cage"), active or not.</summary>
    public SceneObject? FindByPath(string path) => FindObject(path.StartsWith('/') ? path : "/" + path, includeInactive: true);

    internal SceneObject? FindObjectWithTag(string tag)
    {
        foreach (var o in AllObjects())
            if (o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    internal List<SceneObject> FindObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in AllObjects())
            if (o.Tag == tag && o.ActiveInHierarchy) list.Add(o);
        return list;
    }

    internal T? FindComponent<T>(bool includeInactive) where T : class
    {
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o.ComponentList)
                if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) return t;
        }
        return null;
    }

    internal List<T> FindComponents<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o.ComponentList)
                if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) list.Add(t);
        }
        return list;
    }

    // ---- scenes ----

    /// <summary>Replaces the active scene with one built by <paramref name="build"/>; persistent objects stay.</summary>
    internal void ReplaceActiveScene(Scene next, Action build)
    {
        // Build the new scene's objects first, asleep: a scene that fails to build leaves the old one as it was.
        BuildingScene = next;
        List<SceneObject> roots;
        try
        {
            roots = BuildAsleep(build);
        }
        catch (Exception e)
        {
            foreach (var o in next.RootList.ToArray()) DiscardSilently(o);
            if (e is SceneLoadException) throw;
            // Whatever broke the build, the scene is refused as a whole with one line, like a bad file.
            throw new SceneLoadException($"the scene '{next.Name}' could not be built: {e.GetType().Name}: {e.Message}", e);
        }
        finally
        {
            BuildingScene = null;
        }

        var old = ActiveScene;
        foreach (var s in systems.ToArray()) s.SceneUnloading(old);
        foreach (var root in old.RootList.ToArray()) DestroyNow(root);
        old.IsLoaded = false;
        pendingDestroy.RemoveAll(o => o.IsDestroyed);
        Coroutines.Compact();

        ActiveScene = next;
        next.IsLoaded = true;
        WakeBuilt(roots.Where(r => !r.IsDestroyed).ToList());
        foreach (var s in systems.ToArray()) s.SceneLoaded(next); // a system may create another
        foreach (var s in systems.ToArray()) s.SceneReady(next);
    }

    public void Dispose()
    {
        // The facades read this runtime while its scenes go; whatever was current before is again after.
        var before = current.Value;
        MakeCurrent();
        // Tear the scenes down properly so components unregister from anything static.
        foreach (var root in ActiveScene.RootList.ToArray()) DestroyNow(root);
        foreach (var root in PersistentScene.RootList.ToArray()) DestroyNow(root);
        foreach (var s in systems.ToArray()) s.Shutdown();
        Prefs.Save();
        Prefs.Dispose();
        current.Value = before == this ? null : before;
    }

    /// <summary>Which hooks a component type overrides, so the frame loop calls only those.</summary>
    private sealed class HookInfo
    {
        private static readonly Dictionary<Type, HookInfo> cache = new();
        public bool Update, FixedUpdate, LateUpdate;

        public static HookInfo Of(Type type)
        {
            lock (cache)
            {
                if (cache.TryGetValue(type, out var info)) return info;
                info = new HookInfo
                {
                    Update = Overrides(type, nameof(Component.Update)),
                    FixedUpdate = Overrides(type, nameof(Component.FixedUpdate)),
                    LateUpdate = Overrides(type, nameof(Component.LateUpdate)),
                };
                cache[type] = info;
                return info;
            }
        }

        private static bool Overrides(Type type, string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return m != null && m.DeclaringType != typeof(Component);
        }
    }

    /// <summary>An ordered list of components for one hook, safe to change while it runs.</summary>
    private sealed class HookList
    {
        public delegate ref int SlotOf(Component c);
        private readonly List<Component?> items = new();
        private readonly SlotOf slot;
        private bool holes;

        public HookList(SlotOf slot) => this.slot = slot;

        public void Add(Component c)
        {
            ref int s = ref slot(c);
            if (s >= 0) return;
            s = items.Count;
            items.Add(c);
        }

        public void Remove(Component c)
        {
            ref int s = ref slot(c);
            if (s < 0) return;
            items[s] = null;
            s = -1;
            holes = true;
        }

        public void Run(Action<Component> hook, string name)
        {
            int count = items.Count;
            for (int i = 0; i < count; i++)
            {
                var c = items[i];
                if (c == null || !c.Started) continue;
                Hooks.Call(c, hook, name);
            }
        }

        public void Compact()
        {
            if (!holes) return;
            int w = 0;
            for (int r = 0; r < items.Count; r++)
            {
                var c = items[r];
                if (c == null) continue;
                items[w] = c;
                slot(c) = w;
                w++;
            }
            items.RemoveRange(w, items.Count - w);
            holes = false;
        }
    }
}
