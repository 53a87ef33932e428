namespace Tillora.Engine;

/// <summary>
/// The flags and lists that keep what the hooks of a scene taking over behind the loaded ones start until it
/// replaces them (see <see cref="SceneSystem"/>). Work started by its creation hooks joins the frame when the
/// scene is loaded, as if those hooks had run then; work started by its start hooks joins at the start hooks of
/// the next frame, where they would have run. Routines, scheduled calls and tweens keep a <see cref="Held{T}"/> of
/// their own.
/// </summary>
internal sealed class TakeoverHold
{
    /// <summary>True while hooks of a scene taking over run.</summary>
    public bool Active;

    /// <summary>True while those are its start hooks (false: its creation hooks).</summary>
    public bool Starting;

    /// <summary>Components enabled by the hooks, whose engine side waits.</summary>
    public readonly Held<Component> Engine = new();

    /// <summary>Sounds asked for by the hooks.</summary>
    public readonly Held<AudioCall> Sounds = new();

    /// <summary>What the creation hooks and what the start hooks of a scene taking over started, kept apart.</summary>
    public sealed class Held<T>
    {
        private readonly List<T> _creation = new(), _start = new();

        /// <summary>How many are kept, of both kinds of hooks.</summary>
        public int Count => _creation.Count + _start.Count;

        /// <summary>Keeps <paramref name="item"/> with the hooks running now.</summary>
        public void Add(TakeoverHold hold, T item) => (hold.Starting ? _start : _creation).Add(item);

        /// <summary>What the start hooks (<paramref name="atStart"/>) or the creation hooks kept; the caller releases and clears it.</summary>
        public List<T> Of(bool atStart) => atStart ? _start : _creation;

        /// <summary>Forgets everything kept, for a scene that never took over.</summary>
        public void Clear()
        {
            _creation.Clear();
            _start.Clear();
        }
    }

    public readonly record struct AudioCall(AudioPlayRequest Request, AudioSource? Stopped, float? MasterVolume);

    /// <summary>Plays, stops and sets the volume as asked, in order, on <paramref name="backend"/>.</summary>
    public static void ReleaseSounds(List<AudioCall> calls, IAudioBackend backend)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            if (call.MasterVolume is { } volume) backend.SetMasterVolume(volume);
            else if (call.Stopped != null) backend.Stop(call.Stopped);
            else backend.Play(call.Request);
        }
        calls.Clear();
    }

    /// <summary>Stands in for the audio backend while the hooks run: what they ask for waits in <see cref="Sounds"/>.</summary>
    public sealed class HeldAudio(TakeoverHold hold) : IAudioBackend
    {
        public void Play(in AudioPlayRequest request) => hold.Sounds.Add(hold, new AudioCall(request, null, null));

        public void Stop(AudioSource source) => hold.Sounds.Add(hold, new AudioCall(default, source, null));

        public void SetMasterVolume(float volume) => hold.Sounds.Add(hold, new AudioCall(default, null, volume));
    }
}
