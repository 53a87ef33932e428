/*
 * Checks both ends of the audio code: which plays reach the headless host's log and at what
 * volume, and which samples a recipe is turned into.
 */
using Tillora.Engine.Hosting;

namespace Tillora.Engine.Tests.Audio;

public class AudioTests
{
    [Fact]
    public void Plays_reach_the_backend_with_source_and_master_volume_applied()
    {
        using var host = new HeadlessHost();
        var clip = AudioClips.Register("beep-" + Guid.NewGuid(), new AudioRecipe().Add(Waveform.Sine, 880, 440, 0.2f));
        AudioSource src;
        using (host.Enter())
        {
            src = new SceneObject("sfx").Add<AudioSource>();
            src.Volume = 0.5f;
            Engine.Audio.MasterVolume = 0.5f;
            src.PlayOneShot(clip, 0.8f);
            src.Clip = clip;
            src.Play();
            Assert.True(src.IsPlaying);
            src.Mute = true;
            src.PlayOneShot(clip);
        }
        // Three plays were asked for, but the muted one leaves no entry.
        Assert.Equal(2, host.AudioLog.Count);
        // Source 0.5 * master 0.5 * shot 0.8 = 0.2.
        Assert.Equal(0.2f, host.AudioLog[0].Volume, 3);
        Assert.True(host.AudioLog[0].OneShot);
        Assert.Same(clip, host.AudioLog[1].Clip);
        // Steps past the end of the 0.2 second clip.
        host.StepSeconds(0.3f);
        using (host.Enter()) Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_clip_is_synthesised_into_samples_of_its_length()
    {
        var clip = new AudioClip("tone", new AudioRecipe()
            .Add(Waveform.Square, 440, 440, 0.5f, volume: 0.5f)
            .Add(Waveform.Noise, 0, 0, 0.25f, start: 0.5f));
        // The length is where the last layer ends: 0.5 + 0.25.
        Assert.Equal(0.75f, clip.Length, 3);
        var samples = clip.Synthesize(8000);
        // 0.75 seconds at 8000 samples a second.
        Assert.Equal(6000, samples.Length);
        Assert.Contains(samples, s => s > 0.4f);
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
        // A second call at the same rate hands out the same array, so its callers share it.
        Assert.Same(samples, clip.Synthesize(8000));
    }
}
