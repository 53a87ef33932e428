/*
 * Describes each sound as a list of timed notes and registers it as an audio recipe under its
 * name. The Sounds table is built once, when the type is initialised, with Music computing the one
 * long entry. Register walks the table and ToRecipe turns each Note into one Tone. Notes carry
 * their own start times, so they may overlap, and a chord is several notes with the same At.
 */
using System.Collections.Immutable;
using Tillora.Engine;

namespace Tillora.Game.Art;

/// <summary>The game's sounds, synthesised from short tone lists.</summary>
internal static class SoundArt
{
    /// <summary>
    /// ToRecipe maps these to the engine's waveforms. A member added here without its own case
    /// there would play as noise.
    /// </summary>
    internal enum Wave { Sine, Square, Triangle, Noise }

    /// <summary>One tone: starts at <paramref name="At"/> seconds, glides from F0 to F1 Hz.</summary>
    internal readonly record struct Note(float At, Wave Wave, float F0, float F1, float Duration, float Volume,
        float Attack = 0.005f, float Decay = 0.05f);

    // Notes of C major pentatonic (Hz), friendly for a farm.
    private const float C4 = 261.63f, D4 = 293.66f, E4 = 329.63f, G4 = 392.00f, A4 = 440.00f;
    private const float C5 = 523.25f, D5 = 587.33f, E5 = 659.25f, G5 = 783.99f, A5 = 880.00f, C6 = 1046.5f;
    /// <summary>
    /// F3 is the one note here outside the pentatonic scale; the bass in Music uses it for bars 3
    /// and 7.
    /// </summary>
    private const float G3 = 196.00f, A3 = 220.00f, C3 = 130.81f, F3 = 174.61f;

    /// <summary>
    /// Music runs inside this initialiser, so it may use constants and locals but must not read
    /// static fields set further down.
    /// </summary>
    internal static readonly (string Name, Note[] Notes)[] Sounds =
    {
        ("click", new[] { new Note(0, Wave.Triangle, 900, 700, 0.05f, 0.5f, 0.002f, 0.04f) }),
        ("tap", new[] { new Note(0, Wave.Sine, 520, 380, 0.08f, 0.5f, 0.002f, 0.07f), new Note(0, Wave.Noise, 2000, 2000, 0.03f, 0.12f) }),
        ("coin", new[] { new Note(0, Wave.Square, E5 * 2, E5 * 2, 0.06f, 0.25f), new Note(0.06f, Wave.Square, A5 * 1.5f, A5 * 1.5f, 0.16f, 0.25f, 0.002f, 0.14f) }),
        ("harvest", new[]
        {
            new Note(0, Wave.Noise, 3000, 1500, 0.07f, 0.18f),
            new Note(0.02f, Wave.Triangle, G5, G5, 0.08f, 0.4f),
            new Note(0.09f, Wave.Triangle, C6, C6, 0.14f, 0.4f, 0.002f, 0.12f),
        }),
        ("upgrade", new[]
        {
            new Note(0, Wave.Square, C5, C5, 0.07f, 0.22f), new Note(0.07f, Wave.Square, E5, E5, 0.07f, 0.22f),
            new Note(0.14f, Wave.Square, G5, G5, 0.07f, 0.22f), new Note(0.21f, Wave.Square, C6, C6, 0.2f, 0.22f, 0.002f, 0.18f),
        }),
        ("unlock", new[]
        {
            new Note(0, Wave.Triangle, G4, G4, 0.1f, 0.45f), new Note(0.1f, Wave.Triangle, C5, C5, 0.1f, 0.45f),
            new Note(0.2f, Wave.Triangle, E5, E5, 0.1f, 0.45f), new Note(0.3f, Wave.Triangle, G5, G5, 0.35f, 0.45f, 0.005f, 0.3f),
            new Note(0.3f, Wave.Sine, C5, C5, 0.35f, 0.3f, 0.005f, 0.3f),
        }),
        ("plant", new[] { new Note(0, Wave.Noise, 800, 400, 0.12f, 0.2f), new Note(0.08f, Wave.Sine, D5, G5, 0.15f, 0.4f, 0.005f, 0.12f) }),
        ("error", new[] { new Note(0, Wave.Square, 220, 180, 0.12f, 0.22f), new Note(0.13f, Wave.Square, 180, 140, 0.18f, 0.22f, 0.005f, 0.15f) }),
        ("buy", new[]
        {
            new Note(0, Wave.Square, A5, A5, 0.05f, 0.2f), new Note(0.05f, Wave.Square, E5 * 2, E5 * 2, 0.05f, 0.2f),
            new Note(0.1f, Wave.Triangle, C6, C6, 0.25f, 0.4f, 0.002f, 0.2f),
        }),
        ("box_open", new[]
        {
            new Note(0, Wave.Noise, 600, 3000, 0.25f, 0.2f, 0.05f, 0.15f),
            new Note(0.2f, Wave.Triangle, C5, C6, 0.3f, 0.4f, 0.01f, 0.1f),
            new Note(0.45f, Wave.Sine, E5, E5, 0.4f, 0.35f, 0.005f, 0.35f), new Note(0.45f, Wave.Sine, G5, G5, 0.4f, 0.3f, 0.005f, 0.35f),
        }),
        ("card", new[] { new Note(0, Wave.Noise, 4000, 1000, 0.1f, 0.2f), new Note(0.05f, Wave.Triangle, E5, A5, 0.12f, 0.35f) }),
        ("sell", new[]
        {
            new Note(0, Wave.Triangle, C5, C5, 0.1f, 0.4f), new Note(0.1f, Wave.Triangle, A4, A4, 0.1f, 0.4f),
            new Note(0.2f, Wave.Triangle, G4, C5, 0.3f, 0.4f, 0.005f, 0.25f),
        }),
        ("truck", new[] { new Note(0, Wave.Square, 70, 110, 0.6f, 0.12f, 0.05f, 0.3f), new Note(0, Wave.Noise, 300, 200, 0.6f, 0.08f, 0.05f, 0.3f) }),
        ("notify", new[] { new Note(0, Wave.Sine, E5, E5, 0.1f, 0.35f), new Note(0.1f, Wave.Sine, A5, A5, 0.2f, 0.35f, 0.005f, 0.18f) }),
        ("music", Music()),
    };

    /// <summary>
    /// Has to stay below Sounds, because static initialisers run in written order.
    /// </summary>
    public static readonly ImmutableArray<string> Names = [.. Sounds.Select(s => s.Name)];

    public static void Register()
    {
        foreach (var (name, notes) in Sounds)
        {
            // A clip already registered under the name is kept, and its notes are not converted.
            if (AudioClips.Has(name))
                continue;
            AudioClips.Register(name, ToRecipe(notes));
        }
    }

    /// <summary>A calm 8-bar loop (16 s at 120 bpm): soft triangle melody over a sine bass.</summary>
    private static Note[] Music()
    {
        // Half a second per beat is 120 bpm; the melody's 32 entries of one beat each fill the 16
        // s.
        const float beat = 0.5f;
        var notes = new List<Note>();
        // A 0 is a rest. It still takes up its beat, so later notes keep their time.
        float[] melody =
        {
            E5, G5, A5, G5, E5, D5, C5, D5,
            E5, E5, G5, E5, D5, C5, D5, 0,
            C5, D5, E5, G5, A5, G5, E5, D5,
            C5, D5, E5, D5, C5, A4, C5, 0,
        };
        // Each note lasts 0.45 s of its 0.5 s beat, which leaves a short gap between notes.
        for (int i = 0; i < melody.Length; i++)
            if (melody[i] > 0)
                notes.Add(new Note(i * beat, Wave.Triangle, melody[i], melody[i], beat * 0.9f, 0.16f, 0.02f, 0.3f));
        // One root per bar. A3 / 2 is the A an octave lower, 110 Hz.
        float[] bass = { C3, A3 / 2, F3, G3, C3, A3 / 2, F3, G3 };
        // A bar is four beats, with the root on the first and a note 1.5 times as high, a fifth,
        // on the third. Bar index 3 starts at 6 s and its fifth at 7 s.
        for (int bar = 0; bar < 8; bar++)
        {
            notes.Add(new Note(bar * 4 * beat, Wave.Sine, bass[bar], bass[bar], beat * 1.8f, 0.18f, 0.03f, 0.6f));
            notes.Add(new Note((bar * 4 + 2) * beat, Wave.Sine, bass[bar] * 1.5f, bass[bar] * 1.5f, beat * 1.8f, 0.12f, 0.03f, 0.6f));
        }
        // Light shaker on the off-beats.
        for (int i = 0; i < 32; i++)
            notes.Add(new Note(i * beat + beat / 2, Wave.Noise, 6000, 6000, 0.04f, 0.03f, 0.002f, 0.035f));
        // A silent note from 15.99 to 16 s. Without it the last tone would end at 15.9 s, short of
        // the full eight bars.
        notes.Add(new Note(32 * beat - 0.01f, Wave.Sine, C4, C4, 0.01f, 0f));
        return notes.ToArray();
    }

    /// <summary>
    /// Keeps the order of the notes and makes one tone for each; an empty list gives a recipe with
    /// no tones.
    /// </summary>
    private static AudioRecipe ToRecipe(Note[] notes)
    {
        var recipe = new AudioRecipe();
        foreach (var n in notes)
        {
            var wave = n.Wave switch
            {
                Wave.Sine => Waveform.Sine,
                Wave.Square => Waveform.Square,
                Wave.Triangle => Waveform.Triangle,
                _ => Waveform.Noise,
            };
            // Tone takes the start time last, while Note has it first, so the arguments cannot be
            // copied across in order.
            recipe.Add(new Tone(wave, n.F0, n.F1, n.Duration, n.Volume, n.Attack, n.Decay, n.At));
        }
        return recipe;
    }
}
