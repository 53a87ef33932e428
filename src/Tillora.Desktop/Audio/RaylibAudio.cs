using Raylib_cs;
using Tillora.Engine;

namespace Tillora.Desktop.Audio;

/// <summary>
/// Plays the engine's synthesised clips through raylib: each clip becomes a 16-bit mono wave and a sound
/// once, and every play uses an alias of it so that one clip can overlap itself; a looping request is
/// replayed when it ends until its source stops it. Only built when the audio device is ready. The
/// request's volume already carries the master volume.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    public const int SampleRate = 44100;

    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Sound Alias, AudioSource? Source, bool Loop)> _aliases = [];

    private RaylibAudio()
    {
    }

    /// <summary>Opens the audio device; null (and one log line) when there is none.</summary>
    public static RaylibAudio? TryOpen(Action<string> log)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log("No audio device: sounds are silent.");
            return null;
        }
        return new RaylibAudio();
    }

    public void SetMasterVolume(float volume)
    {
        // Already applied to every request's volume.
    }

    public void Play(in AudioPlayRequest request)
    {
        Update();
        if (!request.OneShot && request.Source != null)
            Stop(request.Source);
        var alias = Raylib.LoadSoundAlias(Get(request.Clip));
        Raylib.SetSoundVolume(alias, Math.Clamp(request.Volume, 0, 1));
        Raylib.PlaySound(alias);
        _aliases.Add((alias, request.Source, request.Loop));
    }

    public void Stop(AudioSource source)
    {
        for (int i = _aliases.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_aliases[i].Source, source))
            {
                Raylib.StopSound(_aliases[i].Alias);
                Raylib.UnloadSoundAlias(_aliases[i].Alias);
                _aliases.RemoveAt(i);
            }
        }
    }

    /// <summary>Once a frame: replays finished loops and frees finished sounds.</summary>
    public void Update()
    {
        for (int i = _aliases.Count - 1; i >= 0; i--)
        {
            var (alias, source, loop) = _aliases[i];
            if (Raylib.IsSoundPlaying(alias))
                continue;
            if (loop && source is { IsDestroyed: false })
            {
                Raylib.PlaySound(alias);
                continue;
            }
            Raylib.UnloadSoundAlias(alias);
            _aliases.RemoveAt(i);
        }
    }

    public void StopAll()
    {
        foreach (var a in _aliases)
        {
            Raylib.StopSound(a.Alias);
            Raylib.UnloadSoundAlias(a.Alias);
        }
        _aliases.Clear();
    }

    private Sound Get(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s))
            return s;
        float[] samples = clip.Synthesize(SampleRate);
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Clamp((int)(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
        // raylib takes ownership of nothing here: LoadSoundFromWave copies the samples into its buffer.
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = SampleRate, SampleSize = 16, Channels = 1, Data = data };
            s = Raylib.LoadSoundFromWave(wave);
        }
        _sounds[clip] = s;
        return s;
    }

    public void Dispose()
    {
        StopAll();
        foreach (var s in _sounds.Values)
            Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
