using Tillora.Engine;

namespace Tillora.Desktop.Audio;

/// <summary>The audio backend when there is no device: every request is dropped.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public void Play(in AudioPlayRequest request)
    {
    }

    public void Stop(AudioSource source)
    {
    }

    public void SetMasterVolume(float volume)
    {
    }
}
