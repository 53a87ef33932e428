namespace Tillora.Engine;

/// <summary>A play request sent to the host's audio backend.</summary>
/// <param name="Volume">Effective volume: source volume times one-shot scale times master volume.</param>
public readonly record struct AudioPlayRequest(AudioClip Clip, float Volume, bool Loop, bool OneShot, AudioSource? Source, double RealTime);

/// <summary>Where the engine's sounds go: the desktop plays them, the headless host records them.</summary>
public interface IAudioBackend
{
    void Play(in AudioPlayRequest request);

    /// <summary>Stops the looping or current sound of a source.</summary>
    void Stop(AudioSource source);

    void SetMasterVolume(float volume);
}

/// <summary>An audio backend that plays nothing and keeps every request (for tests and silent runs).</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<AudioPlayRequest> _plays = new();
    private readonly object _gate = new();

    public IReadOnlyList<AudioPlayRequest> Plays
    {
        get { lock (_gate) return _plays.ToArray(); }
    }

    public int StopCount { get; private set; }

    public float MasterVolume { get; private set; } = 1;

    public void Play(in AudioPlayRequest request)
    {
        lock (_gate) _plays.Add(request);
    }

    public void Stop(AudioSource source) => StopCount++;

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public void Clear()
    {
        lock (_gate) _plays.Clear();
    }
}

internal sealed class AudioSystem
{
    private float _master = 1;

    public AudioSystem(IAudioBackend backend) => Backend = backend;

    public IAudioBackend Backend { get; set; }

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Math.Clamp(value, 0, 1);
            Backend.SetMasterVolume(_master);
        }
    }

    public bool Paused { get; set; }
}

/// <summary>The master volume of the current context.</summary>
public static class Audio
{
    public static float MasterVolume
    {
        get => EngineContext.Require().Audio.MasterVolume;
        set => EngineContext.Require().Audio.MasterVolume = value;
    }

    /// <summary>Pauses or resumes all sound (like a global listener pause).</summary>
    public static bool Paused
    {
        get => EngineContext.Require().Audio.Paused;
        set => EngineContext.Require().Audio.Paused = value;
    }
}

/// <summary>Plays clips through the host's audio backend.</summary>
public class AudioSource : Component
{
    [NotCloned] private double _playingUntil = -1;

    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1;

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    public bool PlayOnStart { get; set; }

    /// <summary>True while a clip started by <see cref="Play"/> is sounding (by its length, or looping).</summary>
    public bool IsPlaying => _playingUntil == double.PositiveInfinity || (_playingUntil >= 0 && Context.Time.RealNow < _playingUntil);

    protected override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    public void Play()
    {
        if (Clip == null) return;
        var ctx = Context;
        _playingUntil = Loop ? double.PositiveInfinity : ctx.Time.RealNow + Clip.Length;
        if (Mute) return;
        ctx.Audio.Backend.Play(new AudioPlayRequest(Clip, Volume * ctx.Audio.MasterVolume, Loop, false, this, ctx.Time.RealNow));
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1)
    {
        if (clip == null || Mute) return;
        var ctx = Context;
        ctx.Audio.Backend.Play(new AudioPlayRequest(clip, Volume * volumeScale * ctx.Audio.MasterVolume, false, true, this, ctx.Time.RealNow));
    }

    public void Stop()
    {
        if (_playingUntil < 0) return;
        _playingUntil = -1;
        Context.Audio.Backend.Stop(this);
    }

    internal override void EngineDisabled()
    {
        if (_playingUntil >= 0) Stop();
    }
}
