namespace Tillora.Engine;

/// <summary>
/// The flags and lists that keep what the hooks of a scene taking over behind the loaded ones start until it
/// replaces them (see <see cref="SceneSystem"/>). Work started by its creation hooks joins the frame when the
/// scene is loaded, as if those hooks had run then; work started by its start hooks joins at the start hooks of
/// the next frame, where they would have run. Routines, scheduled calls and tweens keep lists of their own.
/// </summary>
internal sealed class TakeoverHold
{
    /// <summary>True while hooks of a scene taking over run.</summary>
    public bool Active;

    /// <summary>True while those are its start hooks (false: its creation hooks).</summary>
    public bool Starting;

    /// <summary>Components enabled by the creation hooks, and by the start hooks, whose engine side waits.</summary>
    public readonly List<Component> Engine = new(), EngineAtStart = new();

    /// <summary>Sounds asked for by the creation hooks and by the start hooks.</summary>
    public readonly List<AudioCall> Sounds = new(), SoundsAtStart = new();

    /// <summary>The list of the hooks running now.</summary>
    public List<T> Now<T>(List<T> creation, List<T> start) => Starting ? start : creation;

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
        public void Play(in AudioPlayRequest request) => hold.Now(hold.Sounds, hold.SoundsAtStart).Add(new AudioCall(request, null, null));

        public void Stop(AudioSource source) => hold.Now(hold.Sounds, hold.SoundsAtStart).Add(new AudioCall(default, source, null));

        public void SetMasterVolume(float volume) => hold.Now(hold.Sounds, hold.SoundsAtStart).Add(new AudioCall(default, null, volume));
    }
}
