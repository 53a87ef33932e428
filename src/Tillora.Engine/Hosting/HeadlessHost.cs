using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Tillora.Engine.Scripting;

namespace Tillora.Engine.Hosting;

/// <summary>
/// A host for tests: no window, no sound (plays are recorded in <see cref="AudioLog"/>), fixed 1/60 s frames,
/// a <see cref="FakeTimeProvider"/> that advances with the frames, and an in-memory preference store (or a file
/// store in a temporary folder that <see cref="Dispose"/> deletes). Pointer helpers step frames themselves:
/// <see cref="Tap(Vector2)"/> presses for one frame and releases in the next.
/// </summary>
public class HeadlessHost : EngineHost
{
    public const float FrameDelta = 1f / 60f;

    private readonly RecordingAudioBackend _audio;

    /// <summary>Where the clock of a host starts when none is given: 2025-01-01 08:00 UTC, local time UTC.</summary>
    public static readonly DateTimeOffset DefaultStart = new(2025, 1, 1, 8, 0, 0, TimeSpan.Zero);

    public HeadlessHost(PreferenceStore? prefs = null, FakeTimeProvider? clock = null)
        : this(prefs, clock ?? new FakeTimeProvider(DefaultStart), new RecordingAudioBackend())
    {
    }

    private HeadlessHost(PreferenceStore? prefs, FakeTimeProvider clock, RecordingAudioBackend audio)
        : base(prefs ?? new MemoryPreferenceStore(), audio, clock)
    {
        _audio = audio;
        Clock = clock;
    }

    /// <summary>A host whose preferences live in a file of a fresh temporary folder (deleted on dispose).</summary>
    public static HeadlessHost WithFileStore(FakeTimeProvider? clock = null, string fileName = "prefs.json")
    {
        var dir = Path.Combine(Path.GetTempPath(), "tillora-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var host = new HeadlessHost(new MemoryPreferenceStore(), clock);
        host.TempDirectory = dir;
        host.Prefs = new FilePreferenceStore(Path.Combine(dir, fileName), host.LogRing, host.Clock);
        return host;
    }

    /// <summary>The temporary folder of this host, if it has one.</summary>
    public string? TempDirectory { get; private set; }

    /// <summary>The calendar clock; it advances by each frame's real delta when <see cref="ClockFollowsFrames"/>.</summary>
    public new FakeTimeProvider Clock { get; }

    public bool ClockFollowsFrames { get; set; } = true;

    /// <summary>The system language a fake device reports ("en" or "vi").</summary>
    public string Language { get; set; } = "en";

    /// <summary>The install id a fake device reports.</summary>
    public string InstallId { get; set; } = "headless-install-0001";

    /// <summary>Every play request so far.</summary>
    public IReadOnlyList<AudioPlayRequest> AudioLog => _audio.Plays;

    protected override void BeforeFrame(float unscaledDelta)
    {
        if (ClockFollowsFrames && unscaledDelta > 0) Clock.Advance(TimeSpan.FromSeconds(unscaledDelta));
    }

    public void StepFrames(int n = 1)
    {
        for (int i = 0; i < n; i++) Step(FrameDelta);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time passed.</summary>
    public void StepSeconds(float seconds) => StepFrames(Math.Max(0, (int)MathF.Ceiling(seconds / FrameDelta - 1e-3f)));

    /// <summary>The longest real wait for an answer before a frame is stepped anyway.</summary>
    public static TimeSpan FrameAnswerWait { get; } = TimeSpan.FromMilliseconds(25);

    /// <summary>
    /// Frames take no real time here, so while web requests are in flight and no answer waits for its frame,
    /// this waits for one to arrive, up to <see cref="FrameAnswerWait"/>. Game time then runs no faster than
    /// real time while answers are awaited: a machine slow to answer does not make minutes of game time
    /// (timers, schedules, adverts) pass before the answer a test waits for.
    /// </summary>
    public void AwaitAnswers()
    {
        var until = DateTime.UtcNow + FrameAnswerWait;
        while (Context.Web.InFlight > 0 && Context.MainThreadQueue.Count == 0 && DateTime.UtcNow < until)
            Thread.Sleep(1);
    }

    /// <summary>How long <see cref="StepUntil"/> waits in real time, at most, for answers in flight.</summary>
    public static TimeSpan AnswerPatience { get; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxSeconds"/>
    /// of game time. While web requests are in flight each frame first waits for an answer (<see cref="AwaitAnswers"/>);
    /// frames go on past the game-time budget while an answer is awaited,
    /// for up to <see cref="AnswerPatience"/> of real time, so a machine busy with other work only slows a
    /// test down.
    /// </summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 10)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / FrameDelta);
        var realDeadline = DateTime.UtcNow + TimeSpan.FromSeconds(Math.Max(AnswerPatience.TotalSeconds, maxSeconds));
        for (int i = 0; i < frames || ((Context.Web.InFlight > 0 || Context.MainThreadQueue.Count > 0) && DateTime.UtcNow < realDeadline); i++)
        {
            using (Enter())
            {
                if (condition()) return true;
            }
            AwaitAnswers();
            StepFrames(1);
        }
        using (Enter()) return condition();
    }

    // ---- pointer and keyboard ----

    /// <summary>Presses at a canvas point and steps a frame.</summary>
    public void Press(Vector2 canvas)
    {
        Input.SetPointer(canvas);
        Input.PointerDown();
        StepFrames(1);
    }

    /// <summary>Moves the pointer (held or not) and steps a frame.</summary>
    public void Move(Vector2 canvas)
    {
        Input.SetPointer(canvas);
        StepFrames(1);
    }

    /// <summary>Releases the pointer and steps a frame.</summary>
    public void Release()
    {
        Input.PointerUp();
        StepFrames(1);
    }

    /// <summary>Press at a canvas point, one frame, release, one frame.</summary>
    public void Tap(Vector2 canvas)
    {
        Press(canvas);
        Release();
    }

    /// <summary>Holds the pointer at a point for <paramref name="seconds"/>, then releases.</summary>
    public void Hold(Vector2 canvas, float seconds)
    {
        Press(canvas);
        StepSeconds(seconds);
        Release();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) Move(Vector2.Lerp(from, to, i / (float)steps));
        Release();
    }

    /// <summary>Taps the canvas point where the main camera shows a world point.</summary>
    public void TapWorld(Vector3 world) => Tap(WorldToCanvas(world));

    /// <summary>Taps the centre of a UI object's rectangle, or the screen point of a world object (it must be active).</summary>
    public void Tap(string nameOrPath)
    {
        var o = Find(nameOrPath);
        if (!o.ActiveInHierarchy)
        {
            var off = o;
            while (off.Parent is { } parent && !parent.ActiveInHierarchy) off = parent;
            throw new InvalidOperationException(off == o
                ? $"Cannot tap \"{o.Path}\": it is not active."
                : $"Cannot tap \"{o.Path}\": \"{off.Path}\" is not active.");
        }
        Tap(PointOf(o));
    }

    /// <summary>The canvas point a tap on the object would use.</summary>
    public Vector2 PointOf(SceneObject o)
    {
        using var _ = Enter();
        if (o.Transform is RectTransform rt) return rt.CanvasRect.Center;
        return WorldToCanvas(o.Transform.Position);
    }

    private Vector2 WorldToCanvas(Vector3 world)
    {
        using var _ = Enter();
        var cam = Camera.Main ?? throw new InvalidOperationException("There is no enabled camera to map a world point to the canvas.");
        return cam.WorldToScreen(world);
    }

    /// <summary>Types text into the focused field and steps a frame.</summary>
    public void Type(string text)
    {
        Input.AddText(text);
        StepFrames(1);
    }

    /// <summary>Presses a key and steps a frame.</summary>
    public void Key(Key key)
    {
        Input.PressKey(key);
        StepFrames(1);
    }

    /// <summary>Turns the wheel over a canvas point and steps a frame.</summary>
    public void Wheel(Vector2 canvas, float notches)
    {
        Input.SetPointer(canvas);
        Input.Wheel(notches);
        StepFrames(1);
    }

    /// <summary>Plays an input script as the window plays it with a fixed step (see <see cref="ScriptRun"/>).</summary>
    public ScriptRunResult PlayScript(IReadOnlyList<ScriptCommand> script, string? baseDir = null, float maxSeconds = 3600) =>
        ScriptRun.Play(this, script, baseDir, maxSeconds);

    /// <summary>Reads and plays a script file; relative screenshot paths are taken from its folder.</summary>
    public ScriptRunResult PlayScriptFile(string path, float maxSeconds = 3600) =>
        ScriptRun.Play(this, InputScript.Parse(File.ReadAllText(path)), Path.GetDirectoryName(Path.GetFullPath(path)), maxSeconds);

    // ---- finding ----

    /// <summary>An object by name or by path ("Canvas/Header/#2"); active objects first.</summary>
    public SceneObject? TryFind(string nameOrPath)
    {
        using var _ = Enter();
        var s = Context.Scenes;
        return nameOrPath.Contains('/') ? s.FindPath(nameOrPath) : s.Find(nameOrPath, includeInactive: true);
    }

    /// <summary>Like <see cref="TryFind"/>, but throws a clear message when the object is absent.</summary>
    public SceneObject Find(string nameOrPath)
    {
        var o = TryFind(nameOrPath);
        if (o != null) return o;
        var roots = new List<string>();
        foreach (var scene in LoadedScenes)
            foreach (var r in scene.Roots) roots.Add($"{scene.Name}:{r.Name}");
        throw new InvalidOperationException($"No scene object \"{nameOrPath}\" in the loaded scenes (roots: {string.Join(", ", roots)}).");
    }

    /// <summary>The text of the object's <see cref="Text"/> (or of the first one below it).</summary>
    public string TextOf(string nameOrPath)
    {
        var o = Find(nameOrPath);
        var t = o.Get<Text>() ?? o.GetInChildren<Text>(includeInactive: true)
            ?? throw new InvalidOperationException($"\"{o.Path}\" has no Text.");
        return t.Value;
    }

    public bool IsActive(string nameOrPath) => TryFind(nameOrPath)?.ActiveInHierarchy ?? false;

    public override void Dispose()
    {
        base.Dispose();
        if (TempDirectory == null) return;
        try { Directory.Delete(TempDirectory, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
