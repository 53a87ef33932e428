using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Farm;
using Tillora.Game.Platform;

namespace Tillora.Game.Features.Settings;

/// <summary>
/// The settings dialog with the effect and music volume sliders, the game's sound-effect player (every
/// farm dialog plays its clicks through it) and the exit button. Volumes are stored as "sound" and
/// "music" at every slider movement.
/// </summary>
public sealed class DialogSetting : Component, IFieldSounds
{
    /// <summary>The dialog, set when first activated.</summary>
    public static DialogSetting ins
    {
        get => PerHost.Get<DialogSetting>()!;
        set
        {
            PerHost.Set(value);
            PerHost.Set<IFieldSounds>(value);
        }
    }

    /// <summary>The settings panel.</summary>
    public SceneObject? dialogsetting;

    /// <summary>The exit confirmation panel; its child 1 is the goodbye view.</summary>
    public SceneObject? dialogExit;

    public Slider? sound;
    public Slider? music;

    /// <summary>Audio source of the effects.</summary>
    public AudioSource? sourceSound;

    /// <summary>Audio source of the music.</summary>
    public AudioSource? sourceMusic;

    /// <summary>Field tap.</summary>
    public AudioClip? click;

    /// <summary>Interface tap.</summary>
    public AudioClip? uiClick;

    /// <summary>Cheer.</summary>
    public AudioClip? yeah;

    /// <summary>Seconds between the goodbye view and quitting.</summary>
    public const float QuitDelay = 1f;

    private SceneObject? _goodbye;

    /// <summary>Takes the dialog's pieces from its builder.</summary>
    public void Use(SettingsParts parts)
    {
        dialogsetting = parts.Panel;
        sound = parts.Sound;
        music = parts.Music;
        dialogExit = parts.Exit;
        _goodbye = parts.Goodbye;
        sourceSound = parts.SoundSource;
        sourceMusic = parts.MusicSource;
    }

    protected override void OnStart()
    {
        ins = this;
        if (sound != null)
            sound.Value = PlayerPrefSave.sound;
        if (music != null)
            music.Value = PlayerPrefSave.music;
        if (sourceSound != null)
            sourceSound.Volume = PlayerPrefSave.sound;
        if (sourceMusic != null)
        {
            sourceMusic.Volume = PlayerPrefSave.music;
            if (sourceMusic.Clip != null && !sourceMusic.IsPlaying)
                sourceMusic.Play();
        }

        // Listen only after the stored values are on the sliders, so opening the scene stores nothing.
        sound?.OnValueChanged.AddListener(_ => ChangeVolumeSound());
        music?.OnValueChanged.AddListener(_ => ChangeVolumeMusic());
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(ins, this))
            ins = null!;
    }

    /// <summary>Shows the settings panel.</summary>
    public void Open()
    {
        UICLick();
        dialogsetting?.SetActive(true);
    }

    /// <summary>Hides the settings panel.</summary>
    public void Close()
    {
        UICLick();
        dialogsetting?.SetActive(false);
    }

    /// <summary>Stores the effect slider's value as "sound" and applies it.</summary>
    public void ChangeVolumeSound()
    {
        if (sound == null)
            return;
        PlayerPrefSave.sound = sound.Value;
        if (sourceSound != null)
            sourceSound.Volume = sound.Value;
    }

    /// <summary>Stores the music slider's value as "music" and applies it.</summary>
    public void ChangeVolumeMusic()
    {
        if (music == null)
            return;
        PlayerPrefSave.music = music.Value;
        if (sourceMusic != null)
            sourceMusic.Volume = music.Value;
    }

    /// <summary>Plays the interface tap.</summary>
    public void UICLick() => Play(uiClick);

    /// <summary>Plays the field tap.</summary>
    public void CLick() => Play(click);

    /// <summary>The sound of a field tap that took effect: the cheer in 3 of 10 taps, the tap otherwise.</summary>
    public void ClickField()
    {
        var r = GameServices.HasCurrent ? GameServices.Current.Random.Range(0, 10) : 9;
        Play(r > 2 ? click : yeah);
    }

    /// <summary>Shows the goodbye view and quits one second later.</summary>
    public void btnExit()
    {
        if (dialogExit != null)
        {
            dialogExit.SetActive(true);
            _goodbye?.SetActive(true);
        }

        Schedule("thoat", QuitDelay);
    }

    private void thoat()
    {
        if (GameServices.HasCurrent)
            GameServices.Current.Device.Quit();
    }

    private void Play(AudioClip? clip)
    {
        if (clip != null && sourceSound != null)
            sourceSound.PlayOneShot(clip);
    }
}
