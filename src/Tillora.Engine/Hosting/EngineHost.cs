namespace Tillora.Engine.Hosting;

/// <summary>
/// Runs one game: owns an <see cref="EngineContext"/> and steps it a frame at a time. A frame runs, in order:
/// the main-thread queue (web results, posted actions), input, pending creation hooks and OnStart, the UI
/// pointer events, fixed steps (accumulated scaled time, at most 8 a frame), OnFrame, routines, scheduled
/// calls, tweens, animators and particles, OnLateFrame, end-of-frame routines, destruction and scene loads,
/// then the preference autosave.
/// </summary>
public class EngineHost : IDisposable
{
    private double _lastSave;
    private bool _disposed;

    public EngineHost(PreferenceStore? prefs = null, IAudioBackend? audio = null, TimeProvider? clock = null, int logLines = 200)
    {
        Context = new EngineContext(prefs, audio, clock);
        LogRing = new LogRing(logLines, Context.Clock);
        Context.Log.AddSink(LogRing);
    }

    public EngineContext Context { get; }

    /// <summary>The host's side of input: set the pointer, press, release, type between frames.</summary>
    public InputState Input => Context.Input;

    public IAudioBackend Audio
    {
        get => Context.Audio.Backend;
        set => Context.Audio.Backend = value;
    }

    public PreferenceStore Prefs
    {
        get => Context.Prefs;
        set => Context.Prefs = value;
    }

    /// <summary>The last log lines.</summary>
    public LogRing LogRing { get; }

    /// <summary>The context's log, to add sinks (a file, the console).</summary>
    public Logger Log => Context.Log;

    /// <summary>The calendar clock offered to game code.</summary>
    public TimeProvider Clock
    {
        get => Context.Clock;
        set => Context.Clock = value;
    }

    /// <summary>The HTTP message handler behind <see cref="WebRequest"/> (null: the default handler).</summary>
    public HttpMessageHandler? HttpHandler
    {
        get => Context.Web.Handler;
        set => Context.Web.Handler = value;
    }

    public IReadOnlyList<GameScene> LoadedScenes => Context.Scenes.Loaded;

    /// <summary>True once <see cref="Quit"/> was called (the desktop then closes its window).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised by <see cref="Quit"/> after the preferences were saved.</summary>
    public event Action? Quitting;

    public bool IsFocused { get; private set; } = true;

    public bool IsPaused { get; private set; }

    /// <summary>Game time of the context (scaled seconds).</summary>
    public double Now => Context.Time.Now;

    public long Frame => Context.Time.Frame;

    /// <summary>Makes the host's context current on this thread (for building scenes in tests).</summary>
    public EngineContext.Scope Enter() => Context.Enter();

    /// <summary>Registers a scene builder.</summary>
    public void RegisterScene(string name, Action<GameScene> build)
    {
        using var _ = Context.Switch();
        Context.Scenes.Register(name, build);
    }

    /// <summary>The <see cref="SceneBuildBudget"/> of a new host: a quarter of a 60 Hz frame.</summary>
    public static TimeSpan DefaultSceneBuildBudget => SceneSystem.DefaultBuildBudget;

    /// <summary>
    /// How long, at most, scenes registered with <see cref="Scene.RegisterInSteps"/> are built ahead at the end
    /// of a frame while a background load of them waits, and, once it may activate, how long their hooks run
    /// a frame behind the loaded scenes before they take over; <see cref="TimeSpan.Zero"/> builds and starts
    /// them in the frame they are activated.
    /// </summary>
    public TimeSpan SceneBuildBudget
    {
        get => Context.Scenes.BuildBudget;
        set => Context.Scenes.BuildBudget = value < TimeSpan.Zero ? TimeSpan.Zero : value;
    }

    /// <summary>Loads a scene now (between frames).</summary>
    public void LoadScene(string name)
    {
        using var _ = Context.Switch();
        Context.Scenes.LoadNow(name);
    }

    /// <summary>Steps one frame of <paramref name="delta"/> real seconds.</summary>
    public void Step(float delta)
    {
        if (Context.InFrame) throw new InvalidOperationException("Step was called from inside a frame.");
        var ctx = Context;
        using var _ = ctx.Switch();
        var t = ctx.Time;
        float unscaled = float.IsFinite(delta) && delta > 0 ? delta : 0;
        t.UnscaledDelta = unscaled;
        t.RealNow += unscaled;
        float scaled = Math.Min(unscaled, TimeState.MaxDelta) * t.Scale;
        t.Delta = scaled;
        t.Now += scaled;
        t.Frame++;
        BeforeFrame(unscaled);

        ctx.InFrame = true;
        try
        {
            ctx.MainThreadQueue.RunPending();
            ctx.Input.BeginFrame();
            ctx.Lifecycle.Flush();
            ctx.Lifecycle.RunStarts();
            ctx.Ui.Process();

            t.FixedAccumulator += scaled;
            int steps = 0;
            const float eps = 1e-6f;
            while (t.FixedAccumulator + eps >= Time.FixedStepLength && steps < TimeState.MaxFixedStepsPerFrame)
            {
                t.FixedAccumulator -= Time.FixedStepLength;
                steps++;
                t.InFixedStep = true;
                t.Delta = Time.FixedStepLength;
                ctx.Lifecycle.RunFixedStep();
                ctx.Physics.Step();
                t.FixedSteps++;
                ctx.Routines.RunFixed();
            }
            if (steps == TimeState.MaxFixedStepsPerFrame) t.FixedAccumulator = Math.Min(t.FixedAccumulator, Time.FixedStepLength);
            if (t.FixedAccumulator < 0) t.FixedAccumulator = 0;
            t.InFixedStep = false;
            t.Delta = scaled;

            ctx.Lifecycle.RunStarts();
            ctx.Lifecycle.RunFrame();
            ctx.Routines.RunFrame();
            ctx.Scheduler.Run();
            ctx.Tweens.Run();
            ctx.Lifecycle.RunEngineFrame();
            ctx.Lifecycle.RunLateFrame();
            ctx.Routines.RunEndOfFrame();
            ctx.Lifecycle.ProcessDestroys();
            ctx.Scenes.EndOfFrame();
            ctx.Lifecycle.ProcessDestroys();
        }
        finally
        {
            ctx.InFrame = false;
        }
        AutosaveIfDue();
    }

    /// <summary>Called at the start of each frame, after time advanced (the headless host moves its clock).</summary>
    protected virtual void BeforeFrame(float unscaledDelta) { }

    private void AutosaveIfDue()
    {
        var prefs = Context.Prefs;
        if (!prefs.IsDirty) return;
        if (Context.Time.RealNow - _lastSave < PreferenceStore.AutosaveInterval.TotalSeconds) return;
        SavePrefs();
    }

    private void SavePrefs()
    {
        _lastSave = Context.Time.RealNow;
        try { Context.Prefs.Save(); }
        catch (Exception e) { Context.Log.Write(LogLevel.Error, $"Saving the preferences failed: {e.Message}"); }
    }

    /// <summary>The window gained or lost focus; losing it saves dirty preferences.</summary>
    public void FocusChanged(bool focused)
    {
        IsFocused = focused;
        using var _ = Context.Switch();
        Context.Lifecycle.Broadcast(focused ? static c => c.CallFocusChanged(true) : static c => c.CallFocusChanged(false));
        if (!focused && Context.Prefs.IsDirty) SavePrefs();
    }

    /// <summary>The application was paused or resumed; pausing saves dirty preferences, as losing focus does.</summary>
    public void Pause(bool paused)
    {
        IsPaused = paused;
        using var _ = Context.Switch();
        Context.Lifecycle.Broadcast(paused ? static c => c.CallPaused(true) : static c => c.CallPaused(false));
        if (paused && Context.Prefs.IsDirty) SavePrefs();
    }

    /// <summary>Saves dirty preferences and marks the host as quitting.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        using var _ = Context.Switch();
        if (Context.Prefs.IsDirty) SavePrefs();
        try { Quitting?.Invoke(); }
        catch (Exception e) { Context.Log.Write(LogLevel.Error, $"Quit handler failed: {e.Message}"); }
    }

    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Context.Web.Dispose();
        GC.SuppressFinalize(this);
    }
}
