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
public sealed class DialogSetting : Component, IFieldSounds, ISoundEffects
{
    /// <summary>The dialog, set when first activated.</summary>
    public static DialogSetting ins => PerHost.Get<DialogSetting>()!;

    /// <summary>Field tap.</summary>
    public AudioClip? click;

    /// <summary>Interface tap.</summary>
    public AudioClip? uiClick;

    /// <summary>Cheer.</summary>
    public AudioClip? yeah;

    /// <summary>Seconds between the goodbye view and quitting.</summary>
    public const float QuitDelay = 1f;

    private SettingsParts? _parts;
    private bool _transferBusy;

    /// <summary>The panel, the sliders, the exit views and the two audio sources, as the builder made them.</summary>
    public SettingsParts Parts => _parts ?? throw new InvalidOperationException("The settings dialog was not given its parts: SettingsBuilder builds it.");

    public const string TransferNoteEng = "Valid for 24 hours and works once. Enter it in the settings of the new device.";
    public const string TransferNoteVni = "Mã có hiệu lực 24 giờ và chỉ dùng được một lần. Hãy nhập mã trong phần cài đặt của thiết bị mới.";
    public const string TransferAskingEng = "Asking the server…";
    public const string TransferAskingVni = "Đang hỏi máy chủ…";
    public const string TransferNoCodeEng = "Type the code shown on your other device.";
    public const string TransferNoCodeVni = "Hãy nhập mã hiện trên thiết bị kia của bạn.";
    public const string TransferNoServiceEng = "Moving a farm needs the server, which this game cannot reach.";
    public const string TransferNoServiceVni = "Chuyển nông trại cần máy chủ, mà trò chơi không kết nối được.";

    /// <summary>Takes the dialog's pieces from its builder.</summary>
    public void Use(SettingsParts parts) => _parts = parts;

    protected override void OnStart()
    {
        PerHost.Claim(this);
        ServiceSlot.Claim<IFieldSounds>(this);
        ServiceSlot.Claim<ISoundEffects>(this);
        var parts = Parts;
        parts.sound.Value = PlayerPrefSave.sound;
        parts.music.Value = PlayerPrefSave.music;
        parts.sourceSound.Volume = PlayerPrefSave.sound;
        parts.sourceMusic.Volume = PlayerPrefSave.music;
        if (parts.sourceMusic.Clip != null && !parts.sourceMusic.IsPlaying)
            parts.sourceMusic.Play();

        // Listen only after the stored values are on the sliders, so opening the scene stores nothing.
        parts.sound.OnValueChanged.AddListener(_ => ChangeVolumeSound());
        parts.music.OnValueChanged.AddListener(_ => ChangeVolumeMusic());
    }

    protected override void OnDestroyed()
    {
        PerHost.Release(this);
        ServiceSlot.Release<IFieldSounds>(this);
        ServiceSlot.Release<ISoundEffects>(this);
    }

    /// <summary>Shows the settings panel.</summary>
    public void Open()
    {
        UICLick();
        Parts.dialogsetting.SetActive(true);
    }

    /// <summary>Hides the settings panel.</summary>
    public void Close()
    {
        UICLick();
        Parts.dialogsetting.SetActive(false);
    }

    /// <summary>Shows the exit confirmation.</summary>
    public void OpenExit()
    {
        UICLick();
        Parts.dialogExit.SetActive(true);
    }

    /// <summary>Hides the exit confirmation: the player stays.</summary>
    public void CloseExit()
    {
        UICLick();
        Parts.dialogExit.SetActive(false);
    }

    /// <summary>Shows the farm-moving panel over the settings.</summary>
    public void OpenTransfer()
    {
        UICLick();
        if (Parts.Transfer is not { } transfer)
            return;
        if (!_transferBusy)
        {
            transfer.Code.text = "";
            transfer.Note.text = "";
            transfer.Status.text = "";
        }

        transfer.Panel.SetActive(true);
    }

    /// <summary>Hides the farm-moving panel.</summary>
    public void CloseTransfer()
    {
        UICLick();
        Parts.Transfer?.Panel.SetActive(false);
    }

    /// <summary>Asks the back end for a one-time code that moves this farm, and shows it in groups with its rules.</summary>
    public void AskTransferCode()
    {
        UICLick();
        var transfer = Parts.Transfer;
        var service = PerHost.Get<IFarmTransfer>();
        if (transfer == null || _transferBusy)
            return;
        if (service == null)
        {
            transfer.Note.text = DeviceLanguage.Pick(TransferNoServiceEng, TransferNoServiceVni);
            return;
        }

        _transferBusy = true;
        transfer.Code.text = "";
        transfer.Note.text = DeviceLanguage.Pick(TransferAskingEng, TransferAskingVni);
        service.RequestCode((code, _) =>
        {
            _transferBusy = false;
            transfer.Code.text = code;
            transfer.Note.text = DeviceLanguage.Pick(TransferNoteEng, TransferNoteVni);
        }, message =>
        {
            _transferBusy = false;
            transfer.Note.text = message;
        });
    }

    /// <summary>Takes over the account of the code typed in the panel: its farm, balances, name and links.</summary>
    public void UseTransferCode()
    {
        UICLick();
        var transfer = Parts.Transfer;
        var service = PerHost.Get<IFarmTransfer>();
        if (transfer == null || _transferBusy)
            return;
        var typed = transfer.Entry.text;
        if (string.IsNullOrWhiteSpace(typed))
        {
            transfer.Status.text = DeviceLanguage.Pick(TransferNoCodeEng, TransferNoCodeVni);
            return;
        }

        if (service == null)
        {
            transfer.Status.text = DeviceLanguage.Pick(TransferNoServiceEng, TransferNoServiceVni);
            return;
        }

        _transferBusy = true;
        transfer.Status.text = DeviceLanguage.Pick(TransferAskingEng, TransferAskingVni);
        service.UseCode(typed, () =>
        {
            // The farm scene is built again from the adopted farm; this dialog goes with it.
            _transferBusy = false;
        }, message =>
        {
            _transferBusy = false;
            transfer.Status.text = message;
        });
    }

    /// <summary>Stores the effect slider's value as "sound" and applies it.</summary>
    public void ChangeVolumeSound()
    {
        PlayerPrefSave.sound = Parts.sound.Value;
        Parts.sourceSound.Volume = Parts.sound.Value;
    }

    /// <summary>Stores the music slider's value as "music" and applies it.</summary>
    public void ChangeVolumeMusic()
    {
        PlayerPrefSave.music = Parts.music.Value;
        Parts.sourceMusic.Volume = Parts.music.Value;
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
        Parts.dialogExit.SetActive(true);
        Parts.Goodbye.SetActive(true);
        Schedule(nameof(thoat), QuitDelay);
    }

    private void thoat()
    {
        if (GameServices.HasCurrent)
            GameServices.Current.Device.Quit();
    }

    /// <summary>Plays <paramref name="clip"/> once on the effect source.</summary>
    public void PlayEffect(AudioClip clip) => Play(clip);

    private void Play(AudioClip? clip)
    {
        if (clip != null)
            Parts.sourceSound.PlayOneShot(clip);
    }
}
