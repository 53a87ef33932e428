using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Tillora.Engine;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>One synthesised tone: a waveform sweeping from one frequency to another with an envelope.</summary>
public sealed record Tone(
    Waveform Wave,
    float FrequencyStart,
    float FrequencyEnd,
    float Duration,
    float Volume = 0.5f,
    float Attack = 0.01f,
    float Decay = 0.05f,
    float StartTime = 0);

/// <summary>A list of tones mixed into one clip (each tone starts at its <see cref="Tone.StartTime"/>).</summary>
public sealed class AudioRecipe
{
    public List<Tone> Tones { get; } = new();

    public AudioRecipe Add(Tone tone)
    {
        Tones.Add(tone);
        return this;
    }

    public AudioRecipe Add(Waveform wave, float fStart, float fEnd, float duration, float volume = 0.5f, float attack = 0.01f, float decay = 0.05f, float start = 0) =>
        Add(new Tone(wave, fStart, fEnd, duration, volume, attack, decay, start));

    /// <summary>
    /// The end of the latest tone, not the sum of durations: a tone of 0.2 s at 0 and one of 0.3 s
    /// at 0.1 give 0.4. An empty recipe gives 0.
    /// </summary>
    public float Length
    {
        get
        {
            float len = 0;
            foreach (var t in Tones) len = Math.Max(len, t.StartTime + t.Duration);
            return len;
        }
    }
}

/// <summary>A named sound synthesised from a recipe.</summary>
public sealed class AudioClip
{
    /// <summary>
    /// Holds the buffer of the last rate only, so alternating between two rates renders again on
    /// each switch. Callers receive this same array, and writing to it changes what later calls
    /// return.
    /// </summary>
    private float[]? _samples;
    private int _sampleRate;

    public AudioClip(string name, AudioRecipe recipe)
    {
        Name = name;
        Recipe = recipe;
    }

    public string Name { get; }

    public AudioRecipe Recipe { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Recipe.Length;

    /// <summary>Mono samples in -1..1 at <paramref name="sampleRate"/> (computed once per rate and cached).</summary>
    public float[] Synthesize(int sampleRate = 44100)
    {
        if (_samples != null && _sampleRate == sampleRate) return _samples;
        // Rounds up so the end of the last tone fits; the minimum of 1 gives an empty recipe one
        // silent sample instead of an empty array.
        int n = Math.Max(1, (int)MathF.Ceiling(Length * sampleRate));
        var buffer = new float[n];
        // Seeding from the name makes noise start from the same random sequence when this clip is
        // rendered again in the same process.
        var rng = new Random(Name.GetHashCode(StringComparison.Ordinal));
        foreach (var tone in Recipe.Tones)
        {
            int start = (int)(tone.StartTime * sampleRate);
            int count = (int)(tone.Duration * sampleRate);
            double phase = 0;
            for (int i = 0; i < count && start + i < n; i++)
            {
                float t = i / (float)sampleRate;
                float k = tone.Duration <= 0 ? 0 : t / tone.Duration;
                float f = tone.FrequencyStart + (tone.FrequencyEnd - tone.FrequencyStart) * k;
                // Phase counts cycles and is accumulated sample by sample, which keeps the wave
                // continuous while the frequency sweeps (400 to 800 passes 600 halfway). Dropping
                // the whole cycles keeps it in the 0 to 1 range that the formulas below need.
                phase += f / sampleRate;
                phase -= Math.Floor(phase);
                float v = tone.Wave switch
                {
                    Waveform.Sine => MathF.Sin((float)(phase * 2 * Math.PI)),
                    Waveform.Square => phase < 0.5 ? 1f : -1f,
                    Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
                    Waveform.Saw => (float)(2 * phase - 1),
                    _ => (float)(rng.NextDouble() * 2 - 1),
                };
                float env = 1;
                // With an attack of 0.01, t = 0.005 gives 0.5. Where attack and decay overlap in a
                // short tone, the smaller factor wins.
                if (tone.Attack > 0 && t < tone.Attack) env = t / tone.Attack;
                float remaining = tone.Duration - t;
                if (tone.Decay > 0 && remaining < tone.Decay) env = Math.Min(env, remaining / tone.Decay);
                buffer[start + i] += v * env * tone.Volume;
            }
        }
        // Overlapping tones can add up beyond full scale, so the limit is applied once, after the
        // whole mix.
        for (int i = 0; i < n; i++) buffer[i] = Math.Clamp(buffer[i], -1f, 1f);
        _sampleRate = sampleRate;
        _samples = buffer;
        return buffer;
    }

    public override string ToString() => Name;
}

/// <summary>The clips one host knows by name (each host synthesises and caches its own).</summary>
public sealed class AudioClipRegistry
{
    private readonly ConcurrentDictionary<string, AudioClip> _registry = new(StringComparer.Ordinal);

    public AudioClip Register(string name, AudioRecipe recipe)
    {
        var clip = new AudioClip(name, recipe);
        _registry[name] = clip;
        return clip;
    }

    /// <summary>The clip with this name, or null (logged) when it is unknown.</summary>
    public AudioClip? Get(string name)
    {
        if (_registry.TryGetValue(name, out var clip)) return clip;
        Log.Warning($"Audio clip \"{name}\" is not registered.");
        return null;
    }

    public bool Has(string name) => _registry.ContainsKey(name);

    public IEnumerable<AudioClip> All => _registry.Values;
}

/// <summary>
/// The clips of the current host (see <see cref="Sprites"/>); code outside every host has a registry of its own
/// that no host reads.
/// </summary>
public static class AudioClips
{
    private static readonly ConditionalWeakTable<EngineContext, AudioClipRegistry> PerHost = new();
    private static readonly AudioClipRegistry Unhosted = new();

    /// <summary>The registry of the current host.</summary>
    public static AudioClipRegistry Registry =>
        EngineContext.Current is { } ctx ? PerHost.GetValue(ctx, static _ => new AudioClipRegistry()) : Unhosted;

    public static AudioClip Register(string name, AudioRecipe recipe) => Registry.Register(name, recipe);

    /// <summary>The clip with this name, or null (logged) when it is unknown.</summary>
    public static AudioClip? Get(string name) => Registry.Get(name);

    public static bool Has(string name) => Registry.Has(name);

    public static IEnumerable<AudioClip> All => Registry.All;
}
