using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// One running game: its scene objects, frame loop and services. Backends are wired by the host;
/// tests build a world with the headless defaults.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic] private static World? _current;
    private static World? _fallback;

    /// <summary>The world the calling thread works in.</summary>
    public static World Current => _current ?? _fallback ?? throw new InvalidOperationException("No world is running.");
    public static bool HasCurrent => (_current ?? _fallback) != null;

    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _createBeforeStart = new();
    private readonly List<Component> _startBatch = new(); // reused, so a frame that starts something makes no garbage
    private readonly PhaseList _update = new(), _physics = new(), _late = new();
    private List<SceneObject> _destroyQueue = new();
    private List<Component> _componentDestroyQueue = new();
    // The queues swap with these while they are worked through, so a frame's destroys copy nothing.
    private List<SceneObject> _destroying = new();
    private List<Component> _componentsDestroying = new();
    private readonly List<(double At, SceneObject? Obj, Component? Comp)> _delayedDestroys = new();
    private readonly List<SceneObject> _deferredCreated = new();
    private readonly Queue<Action> _posted = new();
    private readonly object _postedGate = new();
    private int _deferDepth;
    private long _nextId;
    private int? _pendingScene;

    public GameTime Time { get; }
    public RoutineScheduler Routines { get; }
    public PhysicsWorld Physics { get; }
    public NavigationWorld Navigation { get; }
    public TweenManager Tweens { get; }
    public UiSystem UI { get; }
    public AudioSystem Audio { get; }
    public InputSystem Input { get; }
    public ScreenInfo Screen { get; }
    public CameraSystem Cameras { get; }
    public RenderRegistry Renderables { get; }
    public TemplateRegistry Templates { get; }
    public AssetStore Assets { get; }
    public SceneManager Scenes { get; }
    public IPreferenceStore Prefs { get; set; }
    /// <summary>Where analytics events go; flushed after the preferences at the end of every frame.</summary>
    public IAnalyticsStore Analytics { get; set; }
    public IApplicationServices App { get; set; }
    public IRenderer? Renderer { get; set; }

    /// <summary>False in a run nobody watches (headless): work done only for the eye may be skipped. Tests keep it on.</summary>
    public bool Drawn { get; set; } = true;

    /// <summary>
    /// The random source of play that no seed of the game's own fixes (placement, pauses, cosmetic variety).
    /// Fixed-seeded from the start; the game reseeds it for each level, so a level played twice the same way
    /// draws the same numbers.
    /// </summary>
    public Random Random { get; private set; } = new(0);

    /// <summary>Tests set this so a fault in a component fails the test instead of being logged.</summary>
    public bool RethrowErrors { get; set; }
    public int ErrorCount { get; private set; }
    public bool IsDeferring => _deferDepth > 0;
    public IReadOnlyList<SceneObject> Roots => _roots;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Time = new GameTime(options.Clock ?? new ManualClock());
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationWorld(this);
        Tweens = new TweenManager(this);
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        UI = new UiSystem(this);
        Audio = new AudioSystem(this, options.AudioDevice ?? new NullAudioDevice());
        Input = new InputSystem(this, options.InputSource ?? new ScriptedInputSource());
        Cameras = new CameraSystem(this);
        Renderables = new RenderRegistry();
        Templates = new TemplateRegistry();
        Assets = new AssetStore(options.AssetRoot ?? Path.Combine(AppContext.BaseDirectory, "Resources"));
        Scenes = new SceneManager(this);
        Prefs = options.Prefs ?? new MemoryPreferenceStore();
        Analytics = options.Analytics ?? new NullAnalyticsStore();
        App = options.App ?? new ApplicationServices();
        RethrowErrors = options.RethrowErrors;
        _servesOtherThreads = options.ServesOtherThreads;
        Reseed(0);
        MakeCurrent();
    }

    /// <summary>Makes this the world of the calling thread (and of threads that have none, unless it serves only its own).</summary>
    public void MakeCurrent() { _current = this; if (_servesOtherThreads) _fallback = this; }

    /// <summary>Restarts the world's random source and the shakes' from <paramref name="seed"/>.</summary>
    public void Reseed(int seed)
    {
        Random = new Random(seed);
        Tweens.Random = new Random(unchecked(seed ^ 0x2545F491));
    }

    internal long NextId() => ++_nextId;

    /// <summary>Grows whenever an object or component is made; a search that found nothing need not run again until it moves.</summary>
    public long BuildStamp => _nextId;

    // ---- roots -------------------------------------------------------------------------------
    internal void AddRoot(SceneObject o) { if (!o.IsDestroyed) _roots.Add(o); if (IsDeferring) _deferredCreated.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);
    internal void SetRootIndex(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    // ---- deferred building -------------------------------------------------------------------
    /// <summary>
    /// Holds back the created/enabled hooks of everything built inside the scope, so a template or a
    /// scene can set its authored values first; they run, in hierarchy order, when the scope ends.
    /// </summary>
    public DeferScope Defer() { _deferDepth++; return new DeferScope(this); }

    public readonly struct DeferScope(World world) : IDisposable
    {
        public void Dispose() => world.EndDefer();
    }

    private void EndDefer()
    {
        if (--_deferDepth > 0) return;
        var created = _deferredCreated.ToArray();
        _deferredCreated.Clear();
        var set = new HashSet<SceneObject>(created, ReferenceEqualityComparer.Instance);
        foreach (var o in created)
            if (o.Transform.Parent == null || !set.Contains(o.Transform.Parent.SceneObject)) o.Awaken();
    }

    internal void NoteCreatedWhileDeferred(SceneObject o) { if (IsDeferring) _deferredCreated.Add(o); }

    // ---- errors ------------------------------------------------------------------------------
    // A static callback, not a method group: pooled objects switch on and off all the time, and a
    // delegate made per call would be garbage each time.
    internal void Guard(Component c, string phase, Action<Component> call)
    {
        if (RethrowErrors) { call(c); return; }
        try { call(c); }
        catch (Exception e) { ReportError(c, phase, e); }
    }

    internal void ReportError(Component? c, string phase, Exception e)
    {
        ErrorCount++;
        if (RethrowErrors) throw new ComponentException($"{c?.GetType().Name ?? "routine"} on '{c?.Name}' failed in {phase}: {e.Message}", e);
        PlatformLog.Error($"{c?.GetType().Name ?? "routine"} on '{c?.Name}' failed in {phase}: {e}");
    }

    internal void ComponentCreated(Component c) => _pendingStart.Add(c);

    /// <summary>
    /// A component that starts while inactive, on an object that is off: created with the next frame's
    /// start phase unless its object is switched on first (so values set right after adding it still count).
    /// </summary>
    internal void CreateBeforeNextFrame(Component c) => _createBeforeStart.Add(c);

    // ---- posted work -------------------------------------------------------------------------
    /// <summary>Queues work for the main thread's next frame; safe from any thread.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_postedGate) _posted.Enqueue(work);
    }

    private void RunPosted()
    {
        int n;
        lock (_postedGate) n = _posted.Count;
        for (int i = 0; i < n; i++)
        {
            Action a;
            lock (_postedGate) a = _posted.Dequeue();
            try { a(); }
            catch (Exception e) { if (RethrowErrors) throw; PlatformLog.Error($"Posted work failed: {e}"); }
        }
    }

    // ---- the frame loop ----------------------------------------------------------------------
    /// <summary>Duration of the phases of the last frame, in seconds of real time.</summary>
    public double LastUpdateSeconds { get; private set; }
    public double LastRenderSeconds { get; private set; }

    /// <summary>Runs one frame that lasted <paramref name="realDelta"/> seconds.</summary>
    public void Tick(float realDelta)
    {
        MakeCurrent();
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var time = Time;
        var unscaled = Math.Clamp(realDelta, 0f, time.MaximumDeltaTime);
        time.FrameCount++;
        time.UnscaledDeltaTime = unscaled;
        time.UnscaledTime += unscaled;
        var scaled = unscaled * time.TimeScale;

        Input.Poll();
        UI.ProcessInput();
        RunPosted();

        // Fixed physics steps on scaled time.
        time.FixedAccumulator += scaled;
        int steps = 0;
        while (time.FixedAccumulator >= time.FixedDeltaTime - 1e-7)
        {
            if (steps == time.MaxPhysicsStepsPerFrame) { time.FixedAccumulator = 0; break; }
            time.FixedAccumulator -= time.FixedDeltaTime;
            time.FixedTime += time.FixedDeltaTime;
            time.InPhysicsStep = true;
            time.DeltaTime = time.FixedDeltaTime;
            Physics.Step();
            _physics.Run(this, static c => c.InvokePhysicsStep());
            time.InPhysicsStep = false;
            steps++;
        }

        time.DeltaTime = scaled;
        time.Time += scaled;

        StartPending();
        _update.Run(this, static c => c.InvokeUpdate());
        Routines.Run(false);
        Tweens.Update(scaled, unscaled);
        _late.Run(this, static c => c.InvokeLateUpdate());
        Cameras.Update(unscaled);
        var t1 = System.Diagnostics.Stopwatch.GetTimestamp();

        UI.Layout();
        Renderer?.Render(this);
        var t2 = System.Diagnostics.Stopwatch.GetTimestamp();

        Routines.Run(true);
        ProcessDestroys();
        if (_pendingScene is int index) { _pendingScene = null; Scenes.LoadNow(index); }
        Audio.Update(unscaled);
        Prefs.Flush();
        Analytics.Flush();
        var t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastUpdateSeconds = (t1 - t0 + t3 - t2) / (double)System.Diagnostics.Stopwatch.Frequency;
        LastRenderSeconds = (t2 - t1) / (double)System.Diagnostics.Stopwatch.Frequency;
    }

    // Counted so the phase lists are swept only after something was destroyed, not every frame.
    internal long ComponentsDestroyed;

    // Bumped whenever any component is switched on or off, created or destroyed: the phase lists gather
    // the ones switched on again only then.
    internal long ActivityVersion;

    private void CompactPhases()
    {
        _update.Compact(ComponentsDestroyed); _physics.Compact(ComponentsDestroyed); _late.Compact(ComponentsDestroyed);
    }

    private void StartPending()
    {
        if (_createBeforeStart.Count > 0)
        {
            var created = _createBeforeStart.ToArray();
            _createBeforeStart.Clear();
            foreach (var c in created) c.EnsureCreated();
        }
        int n = _pendingStart.Count;
        if (n == 0) return;
        var batch = _startBatch;
        batch.AddRange(_pendingStart);
        _pendingStart.Clear();
        try
        {
            foreach (var c in batch)
            {
                if (c.IsDestroyed) continue;
                if (!c.CanStart) { _pendingStart.Add(c); continue; }
                c.InvokeStarted();
                if (c.IsDestroyed) continue;
                if ((c.Callbacks & ComponentCallbacks.Update) != 0) _update.Add(c);
                if ((c.Callbacks & ComponentCallbacks.PhysicsStep) != 0) _physics.Add(c);
                if ((c.Callbacks & ComponentCallbacks.LateUpdate) != 0) _late.Add(c);
            }
        }
        finally { batch.Clear(); }
    }

    internal void RequestScene(int index) => _pendingScene = index;

    // ---- destruction -------------------------------------------------------------------------
    public void Destroy(SceneObject obj, float delay = 0)
    {
        if (obj.IsDestroyed || obj.DestroyQueued) return;
        if (delay > 0) { _delayedDestroys.Add((Time.Time + delay, obj, null)); return; }
        obj.DestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    public void Destroy(Component c, float delay = 0)
    {
        if (c.IsDestroyed) return;
        if (delay > 0) { _delayedDestroys.Add((Time.Time + delay, null, c)); return; }
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys at once: hooks run now and the object leaves the scene.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.DestroyQueued = true;
        // Disabled first, top down, then destroyed, so children can still reach their parents.
        DisableTree(obj);
        DestroyTree(obj);
        if (obj.Transform.Parent == null) RemoveRoot(obj);
        obj.Transform.DetachForDestroy();
    }

    public void DestroyImmediate(Component c)
    {
        if (c.IsDestroyed) return;
        c.InvokeDestroyed();
        Tweens.OnTargetDestroyed(c);
        if (c.IsAliveOwner()) c.SceneObject.RemoveComponent(c);
    }

    private void DisableTree(SceneObject o)
    {
        Routines.StopAllOf(o);
        foreach (var c in o.Components) if (c.IsEnabledCalled) c.InvokeDisabled();
        var children = RentChildren(o.Transform, out int n);
        try { for (int i = 0; i < n; i++) DisableTree(children[i].SceneObject); }
        finally { Return(children, n); }
    }

    // Copies, since the hooks may reparent or add; rented, since objects are destroyed every frame.
    private static Transform[] RentChildren(Transform t, out int n)
    {
        n = t.ChildCount;
        if (n == 0) return [];
        var children = System.Buffers.ArrayPool<Transform>.Shared.Rent(n);
        for (int i = 0; i < n; i++) children[i] = t.GetChild(i);
        return children;
    }

    private static void Return<T>(T[] rented, int n)
    {
        if (rented.Length == 0) return;
        Array.Clear(rented, 0, n);
        System.Buffers.ArrayPool<T>.Shared.Return(rented);
    }

    private void DestroyTree(SceneObject o)
    {
        var list = o.Components;
        int m = list.Count;
        var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(m);
        for (int i = 0; i < m; i++) comps[i] = list[i];
        try { for (int i = 0; i < m; i++) { comps[i].InvokeDestroyed(); Tweens.OnTargetDestroyed(comps[i]); } }
        finally { Return(comps, m); }
        var children = RentChildren(o.Transform, out int n);
        try { for (int i = 0; i < n; i++) DestroyTree(children[i].SceneObject); }
        finally { Return(children, n); }
        o.IsDestroyed = true;
        o.Transform.NoteLayoutChange();
        Tweens.OnTargetDestroyed(o);
    }

    private void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (at, obj, comp) = _delayedDestroys[i];
                if (Time.Time < at) continue;
                _delayedDestroys.RemoveAt(i);
                if (obj != null) Destroy(obj); else if (comp != null) Destroy(comp);
            }
        }
        while (_componentDestroyQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                var comps = _componentDestroyQueue;
                (_componentDestroyQueue, _componentsDestroying) = (_componentsDestroying, comps);
                try { foreach (var c in comps) DestroyImmediate(c); }
                finally { comps.Clear(); }
            }
            if (_destroyQueue.Count > 0)
            {
                var objs = _destroyQueue;
                (_destroyQueue, _destroying) = (_destroying, objs);
                try { foreach (var o in objs) DestroyImmediate(o); }
                finally { objs.Clear(); }
            }
        }
        CompactPhases();
    }

    // ---- finding -----------------------------------------------------------------------------
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // A search changes nothing, so the roots are walked in place (a copy per call adds up in every frame).
        for (int i = 0; i < _roots.Count; i++)
        {
            var r = _roots[i];
            if (r.IsDestroyed) continue;
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < _roots.Count; i++) if (!_roots[i].IsDestroyed) _roots[i].CollectInChildren(list, includeInactive);
        return list;
    }

    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            var f = FindIn(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform.Children)
        {
            var f = FindIn(c.SceneObject, name);
            if (f != null) return f;
        }
        return null;
    }

    // ---- instantiation -----------------------------------------------------------------------
    public SceneObject Instantiate(string template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        using (Defer())
        {
            var o = Templates.Build(this, template, parent);
            o.Transform.Position = position;
            o.Transform.Rotation = rotation;
            return o;
        }
    }

    public SceneObject Instantiate(string template, Transform? parent = null)
    {
        using (Defer()) return Templates.Build(this, template, parent);
    }

    /// <summary>Keeps a root object (and its children) when another scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        root.Persistent = true;
    }

    /// <summary>Destroys every scene object now; used when a scene is replaced and at shutdown.</summary>
    internal void ClearScene(bool includePersistent)
    {
        foreach (var r in _roots.ToArray())
            if (includePersistent || !r.Persistent) DestroyImmediate(r);
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
        _createBeforeStart.RemoveAll(static c => c.IsDestroyed);
        CompactPhases();
    }

    public void Dispose()
    {
        ClearScene(true);
        Prefs.Flush();
        Analytics.Flush();
        Audio.Dispose();
        _services?.Dispose();
        if (_current == this) _current = null;
        if (_fallback == this) _fallback = null;
    }
}

public sealed class ComponentException(string message, Exception inner) : Exception(message, inner);

public sealed class WorldOptions
{
    public IClock? Clock { get; set; }
    public IAudioDevice? AudioDevice { get; set; }
    public IInputSource? InputSource { get; set; }
    public IPreferenceStore? Prefs { get; set; }
    public IAnalyticsStore? Analytics { get; set; }
    public IApplicationServices? App { get; set; }
    public string? AssetRoot { get; set; }
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    public bool RethrowErrors { get; set; }
    /// <summary>
    /// Threads without a world of their own work in this one (the game's workers). Worlds running side by side
    /// (tests) turn it off, so a thread that made no world never lands in another's.
    /// </summary>
    public bool ServesOtherThreads { get; set; } = true;
}

/// <summary>Components of one frame phase in execution order; removals are compacted lazily.</summary>
internal sealed class PhaseList
{
    private readonly List<Component> _items = new();
    // Where in _items the components switched on stood when last gathered. Most listed components sit
    // switched off in pools, and asking each of them every frame was a cache miss apiece.
    private int[] _awake = [];
    private int _awakeCount;
    private long _gatheredAt = -1;

    public void Add(Component c)
    {
        // Sorted by execution order, then by creation.
        int lo = 0, hi = _items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            var m = _items[mid];
            if (m.Order < c.Order || (m.Order == c.Order && m.Sequence < c.Sequence)) lo = mid + 1; else hi = mid;
        }
        _items.Insert(lo, c);
        _gatheredAt = -1;
    }

    public void Run(World world, Action<Component> call)
    {
        if (_gatheredAt != world.ActivityVersion) Gather(world.ActivityVersion);
        for (int k = 0; k < _awakeCount; k++)
        {
            int i = _awake[k];
            Call(world, _items[i], call);
            if (_gatheredAt == world.ActivityVersion) continue;
            // A call switched something on or off: the rest of the pass walks the whole list, so one
            // switched on further along still runs this frame. The next pass gathers again.
            for (i++; i < _items.Count; i++) Call(world, _items[i], call);
            return;
        }
    }

    private static void Call(World world, Component c, Action<Component> call)
    {
        if (!c.IsActiveAndEnabled) return;
        if (world.RethrowErrors) { call(c); return; }
        try { call(c); }
        catch (Exception e) { world.ReportError(c, "frame", e); }
    }

    private void Gather(long version)
    {
        if (_awake.Length < _items.Count) _awake = new int[Math.Max(16, _items.Count * 2)];
        int n = 0;
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].IsActiveAndEnabled) _awake[n++] = i;
        _awakeCount = n;
        _gatheredAt = version;
    }

    private long _compactedAt;

    /// <summary>Drops destroyed components, unless none was destroyed since the last sweep (<paramref name="destroyed"/> counts them).</summary>
    public void Compact(long destroyed)
    {
        if (destroyed == _compactedAt) return;
        _compactedAt = destroyed;
        if (_items.RemoveAll(static c => c.IsDestroyed) > 0) _gatheredAt = -1;
    }
}
