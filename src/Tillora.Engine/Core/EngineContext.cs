using Tillora.Engine.Threading;
using Tillora.Engine.Web;

namespace Tillora.Engine;

/// <summary>
/// The whole state of one running game: scenes, time, input, routines, scheduled calls, tweens, UI,
/// preferences, log and the main-thread queue. The static facades (<see cref="Time"/>, <see cref="Input"/>,
/// <see cref="Scene"/>, <see cref="Prefs"/>, <see cref="Log"/>, <see cref="MainThread"/>, <see cref="Ui"/>,
/// <see cref="Audio"/>) forward to <see cref="Current"/>, which is per thread: a host sets it while it steps a
/// frame and a test sets it with <c>using var _ = host.Enter();</c>. Several contexts can run on different
/// threads at once.
/// </summary>
public sealed class EngineContext
{
    [ThreadStatic] private static EngineContext? _current;

    // The context that work started from a host's thread carries with it (threads and tasks inherit it when
    // they start), so that a worker's post reaches the host that started it.
    private static readonly AsyncLocal<EngineContext?> _started = new();

    public EngineContext(PreferenceStore? prefs = null, IAudioBackend? audio = null, TimeProvider? clock = null)
    {
        Log = new Logger();
        Time = new TimeState();
        Input = new InputState();
        Lifecycle = new Lifecycle(this);
        Drawing = new DrawRegistry(this);
        Scenes = new SceneSystem(this);
        Routines = new RoutineRunner(this);
        Scheduler = new Scheduler(this);
        Tweens = new TweenRunner(this);
        Ui = new UiSystem(this);
        Physics = new Physics2D(this);
        Audio = new AudioSystem(audio ?? new RecordingAudioBackend());
        Prefs = prefs ?? new MemoryPreferenceStore();
        Clock = clock ?? TimeProvider.System;
        MainThreadQueue = new MainThreadQueue();
        SyncContext = new EngineSynchronizationContext(MainThreadQueue);
        Web = new WebClient(this);
    }

    /// <summary>The context of this thread, or null outside a frame and outside <see cref="Enter"/>.</summary>
    public static EngineContext? Current => _current;

    /// <summary>
    /// The context that was current where the running work started: a thread or task started during a frame
    /// or inside <see cref="Enter"/> carries it. Used by <see cref="MainThread.Post"/> from worker threads.
    /// </summary>
    internal static EngineContext? StartedFrom => _started.Value;

    internal static EngineContext Require() =>
        _current ?? throw new InvalidOperationException(
            "No engine context on this thread: call it from a frame, a scene builder, or inside host.Enter().");

    internal Logger Log { get; }
    internal TimeState Time { get; }
    internal InputState Input { get; }
    internal Lifecycle Lifecycle { get; }
    internal SceneSystem Scenes { get; }
    internal RoutineRunner Routines { get; }
    internal Scheduler Scheduler { get; }
    internal TweenRunner Tweens { get; }
    internal UiSystem Ui { get; }
    internal DrawRegistry Drawing { get; }
    internal Physics2D Physics { get; }
    internal AudioSystem Audio { get; }
    internal MainThreadQueue MainThreadQueue { get; }
    internal EngineSynchronizationContext SyncContext { get; }
    internal WebClient Web { get; }
    internal readonly List<Camera> Cameras = new();

    /// <summary>The preference store behind <see cref="Tillora.Engine.Prefs"/>.</summary>
    public PreferenceStore Prefs { get; set; }

    /// <summary>The calendar clock offered to game code (the engine's own timing never reads it).</summary>
    public TimeProvider Clock { get; set; }

    /// <summary>Measures texts for layout in this context (null: <see cref="TextLayout"/>'s estimate).</summary>
    public TextMeasurer? TextMeasurer { get; set; }

    /// <summary>Scenes currently loaded, the persistent scene last.</summary>
    public IReadOnlyList<GameScene> LoadedScenes => Scenes.Loaded;

    /// <summary>True while a frame is being stepped.</summary>
    public bool InFrame { get; internal set; }

    internal int BuildDepth;

    /// <summary>
    /// Makes this the thread's current context until the returned scope is disposed. The scope is a struct, so
    /// <c>using (ctx.Enter())</c> around every frame of a window allocates nothing.
    /// </summary>
    public Scope Enter() => new(this);

    internal ContextSwitch Switch() => new(this);

    /// <summary>A non-allocating scope used by the host around each frame.</summary>
    internal readonly struct ContextSwitch : IDisposable
    {
        private readonly EngineContext? _previous;
        private readonly SynchronizationContext? _previousSync;

        public ContextSwitch(EngineContext ctx)
        {
            _previous = _current;
            _previousSync = SynchronizationContext.Current;
            _current = ctx;
            SynchronizationContext.SetSynchronizationContext(ctx.SyncContext);
            // Kept after the scope ends and written only when it changes, so a thread stepping one host
            // allocates nothing per frame.
            if (!ReferenceEquals(_started.Value, ctx))
                _started.Value = ctx;
        }

        public void Dispose()
        {
            _current = _previous;
            SynchronizationContext.SetSynchronizationContext(_previousSync);
        }
    }

    // One slot per service type, numbered the first time a type is used, so that a lookup is an array read.
    private static int _serviceTypes;
    private object?[] _services = [];

    /// <summary>
    /// This host's service of type <typeparamref name="T"/>, or null when none was set. Code that runs on
    /// the engine keeps its per-game singletons here, so two hosts in one process never share them.
    /// </summary>
    public T? GetService<T>() where T : class
    {
        var slot = ServiceSlot<T>.Index;
        return slot < _services.Length ? (T?)_services[slot] : null;
    }

    /// <summary>Sets (or, with null, clears) this host's service of type <typeparamref name="T"/>.</summary>
    public void SetService<T>(T? service) where T : class
    {
        var slot = ServiceSlot<T>.Index;
        if (slot >= _services.Length)
        {
            if (service == null)
                return;
            Array.Resize(ref _services, Math.Max(slot + 1, _services.Length * 2));
        }

        _services[slot] = service;
    }

    private static class ServiceSlot<T>
    {
        internal static readonly int Index = Interlocked.Increment(ref _serviceTypes) - 1;
    }

    /// <summary>The scope returned by <see cref="Enter"/>; disposing it restores the thread's previous context.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly ContextSwitch _switch;

        internal Scope(EngineContext ctx) => _switch = new ContextSwitch(ctx);

        public void Dispose() => _switch.Dispose();
    }
}
