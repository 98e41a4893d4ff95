using System.Collections.Concurrent;
using Roarshambo.Engine.Audio;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.Services;
using Roarshambo.Engine.Storage;
using Roarshambo.Engine.Timing;
using Roarshambo.Engine.UI;

namespace Roarshambo.Engine.Scenes;

/// <summary>What a world is made with; the host fills it in.</summary>
public sealed class WorldServices
{
    public required Log Log { get; init; }

    public required RandomSource Random { get; init; }

    public required SettingsStore Store { get; init; }

    public required IBrowser Browser { get; init; }

    public required IAudioOutput AudioOutput { get; init; }

    /// <summary>Measures text for layout; the headless host estimates.</summary>
    public ITextMeasurer TextMeasurer { get; init; } = new EstimatedTextMeasurer();

    /// <summary>Names keys for badges; without a backend's, by position.</summary>
    public KeyNames KeyNames { get; init; } = new();
}

/// <summary>
/// The running game: loaded objects, their components, scenes, time and services, and the frame loop.
/// <para>One frame (<see cref="Step"/>) runs, in order:</para>
/// <list type="number">
/// <item>Input: the host's input for this frame is dispatched to buttons and key bindings.</item>
/// <item>Start steps of components that have not started yet.</item>
/// <item>Physics steps: scaled time goes into an accumulator; each 0.02 s it holds runs every
/// component's physics step, at most <see cref="GameTime.MaxPhysicsStepsPerFrame"/> times (the rest is dropped).</item>
/// <item>Per-frame steps of enabled components on active objects.</item>
/// <item>Timed sequences advance.</item>
/// <item>Work posted from other threads (<see cref="Post"/>) before this phase runs; what it posts waits for the next frame.</item>
/// <item>Pending destroys, then a pending scene load, are applied (objects destroyed while the new scene is
/// built go with it, before they start).</item>
/// </list>
/// The frame loop (<see cref="FrameLoop"/>) then runs the end-of-frame systems (sound, the store's commit) and
/// draws (<see cref="Draw"/>; the headless host may skip it). Structural changes
/// never take effect in the middle of a walk: components added during a phase join the next one.
/// </summary>
public sealed class World : IDisposable
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _components = [];
    // Only what each phase needs to visit, in creation order like _components.
    private readonly List<Component> _unstarted = [];
    private readonly List<Component> _updaters = [];
    private readonly List<Component> _physicsSteppers = [];
    private readonly List<Component> _pendingCreate = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Component> _scratch = [];
    private readonly Dictionary<int, (string Name, Action<World> Build)> _scenes = [];
    private readonly ConcurrentQueue<Action> _posted = new();
    private int _deferCreate;
    private int? _pendingScene;
    private double _physicsAccumulator;
    private bool _inPhase;
    private bool _componentsDestroyed;

    public World(WorldServices services)
    {
        Log = services.Log;
        Random = services.Random;
        VisualRandom = services.Random.Fork(0x5EED);
        Store = services.Store;
        Browser = services.Browser;
        Time = new GameTime();
        Sequences = new SequenceScheduler(Log, Time);
        Input = new InputState();
        UI = new UiSystem(this, services.TextMeasurer);
        Audio = new AudioMixer(services.AudioOutput, Log);
        KeyNames = services.KeyNames;
    }

    public Log Log { get; }

    /// <summary>The game's one seeded random source.</summary>
    public RandomSource Random { get; }

    /// <summary>Randomness for looks (particles), so effects never shift the game's draws.</summary>
    public RandomSource VisualRandom { get; }

    public SettingsStore Store { get; }

    public IBrowser Browser { get; }

    public GameTime Time { get; }

    public SequenceScheduler Sequences { get; }

    /// <summary>This frame's input, as the host mapped it onto the canvas.</summary>
    public InputState Input { get; }

    public UiSystem UI { get; }

    public AudioMixer Audio { get; }

    /// <summary>Names keys for badges, as the player's keyboard prints them where the backend can tell.</summary>
    public KeyNames KeyNames { get; }

    /// <summary>The camera the world is drawn through.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>Extra services the host or game registers (the ad SDK, for one).</summary>
    public ServiceBag Services { get; } = new();

    public int ActiveSceneIndex { get; private set; } = -1;

    public string ActiveSceneName { get; private set; } = "";

    public bool IsSceneLoadPending => _pendingScene.HasValue;

    /// <summary>How many scene loads have completed.</summary>
    public int SceneLoadCount { get; private set; }

    /// <summary>How many scene loads were asked for; more than completed means one request replaced another.</summary>
    public int SceneLoadRequestCount { get; private set; }

    private volatile bool _quitRequested;

    /// <summary>Set by the game, or from another thread by a polite stop; every host loop ends on it.</summary>
    public bool QuitRequested => _quitRequested;

    public event Action? SceneLoaded;

    public IReadOnlyList<SceneObject> Roots => _roots;

    public int LiveComponentCount => _components.Count;

    /// <summary>Goes up whenever an object is shown, hidden, moved to another parent or destroyed.</summary>
    internal long HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;

    public int LiveObjectCount
    {
        get
        {
            var n = 0;
            foreach (var root in _roots)
            {
                n += CountTree(root);
            }
            return n;
        }
    }

    private static int CountTree(SceneObject o)
    {
        var n = 1;
        foreach (var c in o.Children)
        {
            n += CountTree(c);
        }
        return n;
    }

    // ---- scenes -------------------------------------------------------------------------------

    public void RegisterScene(int index, string name, Action<World> build) => _scenes[index] = (name, build);

    public string SceneName(int index) => _scenes.TryGetValue(index, out var s) ? s.Name : throw new ArgumentOutOfRangeException(nameof(index), $"No scene {index} is registered.");

    /// <summary>Loads a scene at the end of this frame: every object not kept across loads goes, the new scene is built.</summary>
    public void LoadScene(int index)
    {
        if (!_scenes.ContainsKey(index))
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"No scene {index} is registered.");
        }
        SceneLoadRequestCount++;
        _pendingScene = index;
    }

    /// <summary>Loads a scene now; only for hosts, before the first frame.</summary>
    public void LoadSceneImmediately(int index)
    {
        LoadScene(index);
        ApplyPendingScene();
    }

    public void Quit() => _quitRequested = true;

    // ---- objects ------------------------------------------------------------------------------

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name) { SceneIndex = ActiveSceneIndex };
        if (parent is null)
        {
            _roots.Add(o);
        }
        else
        {
            o.SetParentInitial(parent);
        }
        return o;
    }

    /// <summary>Keeps a root object (and everything under it) when another scene loads.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        if (o.Parent is not null)
        {
            o.SetParent(null);
        }
        MarkKept(o);
    }

    private static void MarkKept(SceneObject o)
    {
        o.KeptAcrossLoads = true;
        o.SceneIndex = -1;
        foreach (var c in o.Children)
        {
            MarkKept(c);
        }
    }

    /// <summary>First object with this name, in tree order, among all loaded objects (shown or hidden).</summary>
    public SceneObject? Find(string name) => SceneObject.FindAmong(_roots, name);

    /// <summary>Finds by slash path from a root ("Canvas/pnl_pause/btn_resume"), or by plain name.</summary>
    public SceneObject? FindPath(string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0)
        {
            return Find(path);
        }
        var rootName = path[..slash];
        foreach (var root in _roots)
        {
            if (!root.IsDestroyed && root.Name == rootName)
            {
                var found = root.Find(path[(slash + 1)..]);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        var start = Find(rootName);
        return start?.Find(path[(slash + 1)..]);
    }

    /// <summary>First live component of a type among loaded objects.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public void FindComponents<T>(List<T> into) where T : class => SceneObject.AddLive(_components, into);

    /// <summary>Destroys at the end of the frame; safe to call during any walk, and more than once.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.DestroyQueued || o.IsDestroyed)
        {
            return;
        }
        o.DestroyQueued = true;
        _destroyQueue.Add(o);
    }

    /// <summary>Runs <paramref name="action"/> on the main loop in the next frame's event phase. Thread-safe.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>Creation steps of components added inside this scope wait until it ends (scene and template builds).</summary>
    public DeferredCreation DeferCreation()
    {
        _deferCreate++;
        return new DeferredCreation(this);
    }

    public readonly struct DeferredCreation(World world) : IDisposable
    {
        public void Dispose() => world.EndDefer();
    }

    private void EndDefer()
    {
        if (--_deferCreate > 0)
        {
            return;
        }
        // Creation steps may add components of their own; those run at once.
        for (var i = 0; i < _pendingCreate.Count; i++)
        {
            RunCreate(_pendingCreate[i]);
        }
        _pendingCreate.Clear();
    }

    internal void RegisterComponent(Component c)
    {
        _components.Add(c);
        _unstarted.Add(c);
        var steps = ComponentSteps.Of(c.GetType());
        if (steps.Updates)
        {
            _updaters.Add(c);
        }
        if (steps.PhysicsSteps)
        {
            _physicsSteppers.Add(c);
        }
        if (c is UiElementComponent ui)
        {
            UI.Register(ui);
        }
        if (_deferCreate > 0)
        {
            _pendingCreate.Add(c);
        }
        else
        {
            RunCreate(c);
        }
    }

    private void RunCreate(Component c)
    {
        if (c.Created || c.IsDestroyed)
        {
            return;
        }
        c.Created = true;
        Call<CreateStep>(c);
    }

    // Each step of a component as a type, so the guarded loops below compile to direct calls per step.
    private interface IComponentStep
    {
        static abstract string Name { get; }

        static abstract void Run(Component c);
    }

    private readonly struct CreateStep : IComponentStep
    {
        public static string Name => "OnCreate";

        public static void Run(Component c) => c.OnCreate();
    }

    private readonly struct StartStep : IComponentStep
    {
        public static string Name => "OnStart";

        public static void Run(Component c) => c.OnStart();
    }

    private readonly struct PhysicsStep : IComponentStep
    {
        public static string Name => "OnPhysicsStep";

        public static void Run(Component c) => c.OnPhysicsStep();
    }

    private readonly struct UpdateStep : IComponentStep
    {
        public static string Name => "OnUpdate";

        public static void Run(Component c) => c.OnUpdate();
    }

    private readonly struct DestroyStep : IComponentStep
    {
        public static string Name => "OnDestroy";

        public static void Run(Component c) => c.OnDestroy();
    }

    /// <summary>Runs one of a component's steps; a fault is logged with the component and its object, and the walk goes on.</summary>
    private void Call<TStep>(Component c, SceneObject? on = null) where TStep : struct, IComponentStep
    {
        try
        {
            TStep.Run(c);
        }
        catch (Exception ex)
        {
            Failed<TStep>(c, ex, on);
        }
    }

    private void Failed<TStep>(Component c, Exception ex, SceneObject? on) where TStep : struct, IComponentStep =>
        Log.Exception(ex, $"{c.GetType().Name}.{TStep.Name} on {(on ?? c.GameObject).Path}");

    /// <summary>Runs a step that is not a component's (input dispatch, posted work, a scene build) under the same guard.</summary>
    private void Call<T>(Action<T> action, T argument, string what)
    {
        try
        {
            action(argument);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, what);
        }
    }

    /// <summary>One step of every started, active and enabled component on a phase's list; ones added meanwhile wait for the next frame.</summary>
    private void CallStarted<TStep>(List<Component> list) where TStep : struct, IComponentStep
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                // The guard in the loop itself, as in Call: no extra call per component on the hot path.
                try
                {
                    TStep.Run(c);
                }
                catch (Exception ex)
                {
                    Failed<TStep>(c, ex, null);
                }
            }
        }
    }

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    // ---- the frame ----------------------------------------------------------------------------

    /// <summary>
    /// Runs the world's part of one frame of <paramref name="unscaledSeconds"/> real time. Only the frame loop
    /// calls it (<see cref="FrameLoop.RunFrame"/>), so no driver steps the world without the end-of-frame systems.
    /// </summary>
    internal void Step(double unscaledSeconds) => RunStep(unscaledSeconds, span: 0);

    /// <summary>
    /// Runs <paramref name="frames"/> frames of <paramref name="frameSeconds"/> in which nothing is due
    /// (see <see cref="RealSecondsUntilDue"/>) as one step: no cap on its length, every physics step of the
    /// span runs, and <see cref="GameTime.FramesInStep"/> tells how many frames it stands for. Headless hosts only.
    /// </summary>
    internal void StepSpan(double frameSeconds, int frames) => RunStep(frameSeconds * Math.Max(1, frames), span: Math.Max(1, frames));

    /// <summary>
    /// Real seconds until something needs a frame of its own: 0 while there is work for the next frame
    /// (posted work, destroys or a scene load, a component to start, a per-frame step that needs every
    /// frame), else the soonest timed sequence or per-frame step that is due (<see cref="Component.NextUpdateDue"/>).
    /// Input is the host's to know.
    /// </summary>
    public double RealSecondsUntilDue()
    {
        if (!_posted.IsEmpty || _pendingScene.HasValue || _destroyQueue.Count > 0)
        {
            return 0;
        }
        foreach (var c in _unstarted)
        {
            if (!c.Started && c.Created && c.IsActiveAndEnabled)
            {
                return 0;
            }
        }
        var soonest = Sequences.RealSecondsUntilDue();
        foreach (var c in _updaters)
        {
            if (soonest <= 0)
            {
                return 0;
            }
            if (c.Started && c.IsActiveAndEnabled)
            {
                soonest = Math.Min(soonest, c.NextUpdateDue.RealSeconds(Time.TimeScale));
            }
        }
        return Math.Max(0, soonest);
    }

    /// <summary>What needs a frame within <paramref name="seconds"/> (diagnostics and tests): kinds of work and per-frame steps by type and object.</summary>
    public List<string> DescribeDueWork(double seconds = 0)
    {
        var due = new List<string>();
        if (!_posted.IsEmpty || _pendingScene.HasValue || _destroyQueue.Count > 0)
        {
            due.Add("posted work, destroys or a scene load");
        }
        foreach (var c in _unstarted)
        {
            if (!c.Started && c.Created && c.IsActiveAndEnabled)
            {
                due.Add($"start of {c.GetType().Name} on {c.GameObject.Path}");
            }
        }
        if (Sequences.RealSecondsUntilDue() <= seconds)
        {
            due.Add("a timed sequence");
        }
        foreach (var c in _updaters)
        {
            if (c.Started && c.IsActiveAndEnabled && c.NextUpdateDue.RealSeconds(Time.TimeScale) <= seconds)
            {
                due.Add($"{c.GetType().Name} on {c.GameObject.Path}");
            }
        }
        return due;
    }

    private void RunStep(double unscaledSeconds, int span)
    {
        if (_inPhase)
        {
            throw new InvalidOperationException("A frame cannot start inside another frame.");
        }
        _inPhase = true;
        try
        {
            Time.BeginFrame(unscaledSeconds, span);

            // 1. Input. Handlers guard themselves; this only keeps a fault in the dispatch from ending the frame.
            Call(static w => w.UI.DispatchInput(w.Input), this, "Input dispatch");

            // 2. Start steps. Components added meanwhile wait for the next frame.
            var count = _unstarted.Count;
            var anyStarted = false;
            for (var i = 0; i < count; i++)
            {
                var c = _unstarted[i];
                if (!c.Started && c.Created && c.IsActiveAndEnabled)
                {
                    c.Started = true;
                    anyStarted = true;
                    Call<StartStep>(c);
                }
            }
            if (anyStarted)
            {
                DropStarted(count);
            }

            // 3. Physics steps.
            _physicsAccumulator += Time.ScaledDeltaPrecise;
            var steps = 0;
            while (_physicsAccumulator >= GameTime.PhysicsStep - 1e-9)
            {
                if (steps == GameTime.MaxPhysicsStepsPerFrame && span == 0)
                {
                    _physicsAccumulator = 0;
                    break;
                }
                _physicsAccumulator -= GameTime.PhysicsStep;
                steps++;
                CallStarted<PhysicsStep>(_physicsSteppers);
            }

            // 4. Per-frame steps.
            CallStarted<UpdateStep>(_updaters);

            // 5. Timed sequences.
            Sequences.Tick();

            // 6. Work from other threads: what was queued when the phase began, so an action that
            // posts again (polling for something) runs once a frame instead of holding the loop.
            for (var pending = _posted.Count; pending > 0 && _posted.TryDequeue(out var action); pending--)
            {
                Call(static a => a(), action, "Posted event");
            }

            // 7. Destroys, then a scene load. The sound and the saved changes are the frame loop's, after this.
            ApplyDestroys();
            ApplyPendingScene();
        }
        finally
        {
            _inPhase = false;
        }
    }

    /// <summary>Draws the world through the main camera, then the canvases, then overlays.</summary>
    public void Draw(IRenderer renderer) => WorldDrawing.Draw(this, renderer);

    internal ListView<Component> AllComponents => new(_components);

    /// <summary>Takes the started (and destroyed) ones out of the first <paramref name="visited"/> entries of the start list.</summary>
    private void DropStarted(int visited)
    {
        var write = 0;
        for (var read = 0; read < _unstarted.Count; read++)
        {
            var c = _unstarted[read];
            if (read >= visited || !(c.Started || c.IsDestroyed))
            {
                _unstarted[write++] = c;
            }
        }
        _unstarted.RemoveRange(write, _unstarted.Count - write);
    }

    private void ApplyDestroys()
    {
        // Destroy steps may destroy more; keep going until the queue is empty.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyNow(_destroyQueue[i]);
        }
        _destroyQueue.Clear();
        if (!_componentsDestroyed)
        {
            return;
        }
        _componentsDestroyed = false;
        RemoveDestroyed(_components);
        RemoveDestroyed(_unstarted);
        RemoveDestroyed(_updaters);
        RemoveDestroyed(_physicsSteppers);
        UI.ForgetDestroyed();
    }

    private static void RemoveDestroyed(List<Component> list)
    {
        var write = 0;
        for (var read = 0; read < list.Count; read++)
        {
            var c = list[read];
            if (!c.IsDestroyed)
            {
                list[write++] = c;
            }
        }
        list.RemoveRange(write, list.Count - write);
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }
        _scratch.Clear();
        o.CollectComponents(_scratch);
        o.MarkDestroyed();
        foreach (var c in _scratch)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            c.IsDestroyed = true;
            _componentsDestroyed = true;
            Sequences.StopAllOf(c);
            Call<DestroyStep>(c, on: o);
            if (ReferenceEquals(MainCamera, c))
            {
                MainCamera = null;
            }
        }
        o.DetachFromParentForDestroy();
    }

    private void ApplyPendingScene()
    {
        if (_pendingScene is not int index)
        {
            return;
        }
        _pendingScene = null;
        foreach (var root in _roots.ToArray())
        {
            if (!root.KeptAcrossLoads)
            {
                Destroy(root);
            }
        }
        ApplyDestroys();
        UI.ResetPointer();
        var (name, build) = _scenes[index];
        ActiveSceneIndex = index;
        ActiveSceneName = name;
        using (DeferCreation())
        {
            Call(build, this, $"Building scene {index} ({name})");
        }
        // Objects the build or its creation steps destroyed (a second copy of a kept object) go now,
        // before they can start.
        ApplyDestroys();
        SceneLoadCount++;
        Log.Info($"Scene {index} ({name}) loaded.");
        if (SceneLoaded is { } loaded)
        {
            Call(static h => h(), loaded, $"SceneLoaded handler for scene {index} ({name})");
        }
    }

    public void Dispose()
    {
        Audio.Dispose();
    }
}
