/*
 * Builds the settings dialog as a tree of scene objects and hands its pieces to the DialogSetting
 * component that runs it. Build adds that component first, because BuildPanel, BuildExit and
 * BuildTransfer bind its methods as button handlers while they make one view each. The views come
 * back as references and reach the component together in one SettingsParts. Each view is left
 * inactive, so the HUD button, bound to Open, is the way in. Label texts are picked by device
 * language once, during the build.
 */
using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Platform;

namespace Tillora.Game.Features.Settings;

/// <summary>
/// The settings dialog: the settings button on the HUD, the panel with the effect and music
/// sliders and the exit button, the exit confirmation with its goodbye view, and the two audio sources.
/// </summary>
public static class SettingsBuilder
{
    /// <summary>Where the settings button sits on the HUD (top-left x, y and size).</summary>
    public const float ButtonX = 24, ButtonY = 156, ButtonSize = 112;

    /// <summary>
    /// The dialog tree goes under dialogs and only the opening button under hud, so the button does
    /// not depend on the dialog's views being active.
    /// </summary>
    public static void Build(SceneObject dialogs, SceneObject hud)
    {
        var root = UiKit.Fill("DialogSetting", dialogs);
        // The component must exist before the views are built, since their buttons take its
        // methods as handlers. Its parts arrive only with the Use call below.
        var setting = root.Add<DialogSetting>();

        // The sources hang directly under the root, beside the views and not inside one, so hiding
        // a view does not deactivate the object that plays the sound.
        var sounds = UiKit.Node("Audio", root, 0, 0, 1, 1);
        var effects = UiKit.Node("sourceSound", sounds, 0, 0, 1, 1).Add<AudioSource>();
        var music = UiKit.Node("sourceMusic", sounds, 0, 0, 1, 1).Add<AudioSource>();
        // Only the music source gets a fixed clip and loops. The effect clips are stored on the
        // component instead, so the one effects source is not tied to a single sound. Nothing is
        // started here.
        music.Clip = AudioClips.Get("music");
        music.Loop = true;
        setting.click = AudioClips.Get("tap");
        setting.uiClick = AudioClips.Get("click");
        setting.yeah = AudioClips.Get("harvest");

        // The three calls only need the component and the root, but all must be done before Use,
        // because the parts record is filled once and its properties are init-only.
        var (panel, soundSlider, musicSlider) = BuildPanel(setting, root);
        var (exit, goodbye) = BuildExit(setting, root);
        var transfer = BuildTransfer(setting, root);
        setting.Use(new SettingsParts
        {
            dialogsetting = panel,
            sound = soundSlider,
            music = musicSlider,
            dialogExit = exit,
            Goodbye = goodbye,
            sourceSound = effects,
            sourceMusic = music,
            Transfer = transfer,
        });

        var button = UiKit.IconButton("btnSetting", hud, ButtonX, ButtonY, ButtonSize, ArtNames.IconSettings,
            onClick: setting.Open);
        // Moves the button behind the children the HUD has at this moment in sibling order;
        // anything added to the HUD afterwards follows it again.
        button.Object.SetAsLastSibling();
    }

    /// <summary>
    /// Returns the dialog's Root, which is what gets shown and hidden, while the controls are
    /// placed in its Body.
    /// </summary>
    private static (SceneObject Panel, Slider Sound, Slider Music) BuildPanel(DialogSetting setting, SceneObject root)
    {
        var parts = UiKit.Dialog("dialogsetting", root, DeviceLanguage.Pick("Settings", "Cài đặt"), 880, 1060,
            onClose: setting.Close);
        var body = parts.Body;
        // The rows start 220 apart. A row's track lies 100 below its start and is 48 high, so the
        // music row ends at 260 + 100 + 48 = 408, clear of the quit button at 520.
        var sound = VolumeRow(body, "sound", ArtNames.IconSound, DeviceLanguage.Pick("Sound", "Âm thanh"), 40);
        var music = VolumeRow(body, "music", ArtNames.IconMusic, DeviceLanguage.Pick("Music", "Âm nhạc"), 260);
        // Both buttons are centred on x = 400: 190 + 420 / 2 here and 140 + 520 / 2 for the one
        // below. Keep that sum when changing a width.
        UiKit.Button("btnQuit", body, 190, 520, 420, 130, DeviceLanguage.Pick("Exit game", "Thoát game"), ButtonColor.Red,
            onClick: setting.OpenExit);
        UiKit.Button("btnTransfer", body, 140, 700, 520, 130, DeviceLanguage.Pick("Move farm", "Chuyển nông trại"), ButtonColor.Blue,
            onClick: setting.OpenTransfer);
        parts.Root.SetActive(false);
        return (parts.Root, sound, music);
    }

    /// <summary>A labelled volume slider (0 to 1) with its icon; the slider object is named after its member.</summary>
    private static Slider VolumeRow(SceneObject body, string name, string icon, string label, float y)
    {
        // The name also forms the names of the row's parts: "sound" gives "iconsound", "txtsound"
        // and the track "sound", which carries the slider.
        UiKit.Icon("icon" + name, body, icon, 20, y + 20, 110, 110);
        UiKit.Label("txt" + name, body, 150, y, 600, 70, label, LabelSize.Large, TextAlign.MiddleLeft);
        var track = UiKit.Panel(name, body, 150, y + 100, 600, 48, ArtNames.SliderTrack);
        var fill = UiKit.Panel("Fill", track.Object, 0, 0, 600, 48, ArtNames.SliderFill);
        // The fill lies over the track, so it must let pointer events through for the track's
        // slider to receive them.
        fill.RaycastTarget = false;
        // The slider drives both by their anchors: the fill spans 0..value, the handle sits on the value.
        fill.Object.RectTransform!.Stretch();
        // Centred on the right end of the track: x runs from 560 to 640 around 600, and y from -16
        // to 64 around the middle of the 48 high track.
        var handle = UiKit.Icon("Handle", track.Object, ArtNames.SliderHandle, 600 - 40, -16, 80, 80);
        var handleRect = handle.Object.RectTransform!;
        // Both anchors have x = 1, the place for a value of 1, and span the track's full height.
        handleRect.AnchorMin = new System.Numerics.Vector2(1, 0);
        handleRect.AnchorMax = new System.Numerics.Vector2(1, 1);
        // The width is plain 80 because the anchors meet in x. In y they stretch over the track,
        // so 32 is added to its height: 48 + 32 = 80, which keeps the handle square.
        handleRect.SizeDelta = new System.Numerics.Vector2(80, 32);
        handleRect.AnchoredPosition = System.Numerics.Vector2.Zero;
        var slider = track.Object.Add<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 1;
        slider.FillRect = fill.Object.RectTransform;
        slider.HandleRect = handle.Object.RectTransform;
        // Full volume, in agreement with the stretched fill and the handle anchored at the right
        // end.
        slider.Value = 1;
        return slider;
    }

    /// <summary>
    /// The farm-moving panel: "Transfer code" asks the back end for a one-time code and shows it grouped;
    /// below, a code from another install can be typed and used.
    /// </summary>
    private static TransferParts BuildTransfer(DialogSetting setting, SceneObject root)
    {
        var parts = UiKit.Dialog("dialogTransfer", root, DeviceLanguage.Pick("Move your farm", "Chuyển nông trại"), 920, 1240,
            onClose: setting.CloseTransfer);
        var body = parts.Body;
        UiKit.Label("txtGive", body, 20, 0, 800, 90, DeviceLanguage.Pick("Play this farm on another device:", "Chơi nông trại này trên thiết bị khác:"),
            LabelSize.Body, TextAlign.MiddleLeft);
        var ask = UiKit.Button("btnTransferCode", body, 150, 100, 540, 130, DeviceLanguage.Pick("Transfer code", "Mã chuyển"), ButtonColor.Green,
            onClick: setting.AskTransferCode);
        // The code, its note and the status further down start empty and are handed over as Text
        // references, so that answers can be written into them later.
        var code = UiKit.Label("txtTransferCode", body, 20, 240, 800, 130, "", LabelSize.Title);
        var note = UiKit.Label("txtTransferNote", body, 20, 385, 800, 130, "", LabelSize.Body);
        UiKit.Label("txtTake", body, 20, 540, 800, 90, DeviceLanguage.Pick("Have a code from another device?", "Bạn có mã từ thiết bị khác?"),
            LabelSize.Body, TextAlign.MiddleLeft);
        var entry = UiKit.Input("inputTransferCode", body, 20, 640, 800, 120, DeviceLanguage.Pick("Transfer code", "Mã chuyển"), 48);
        var use = UiKit.Button("btnUseCode", body, 150, 790, 540, 130, DeviceLanguage.Pick("Use code", "Dùng mã"), ButtonColor.Blue,
            onClick: setting.UseTransferCode);
        var status = UiKit.Label("txtTransferStatus", body, 20, 940, 800, 130, "", LabelSize.Body);
        parts.Root.SetActive(false);
        // The two buttons are handed over although their handlers are already bound, so the
        // component can still reach them, as it can the entry field.
        return new TransferParts { Panel = parts.Root, Code = code, Note = note, Ask = ask, Entry = entry, Use = use, Status = status };
    }

    /// <summary>
    /// Both views are children of the returned exit object, so deactivating it hides whichever is
    /// showing. The question view is not returned; the goodbye view is created after it, with a
    /// window of the same position and size.
    /// </summary>
    private static (SceneObject Exit, SceneObject Goodbye) BuildExit(DialogSetting setting, SceneObject root)
    {
        // One view asks, the other says goodbye; each covers the screen with its own backdrop.
        var exit = UiKit.Fill("dialogExit", root);
        var confirm = UiKit.Fill("Confirm", exit);
        UiKit.Backdrop("Backdrop", confirm);
        var ask = UiKit.Panel("Window", confirm, 140, 640, 800, 560).Object;
        UiKit.Label("txtAsk", ask, 40, 60, 720, 200, DeviceLanguage.Pick("Leave the farm?", "Rời khỏi nông trại?"), LabelSize.Title);
        // The buttons fill the 800 wide window evenly: 60 margin, 320, a gap of 40, 320, 60
        // margin.
        UiKit.Button("btnExit", ask, 60, 340, 320, 130, DeviceLanguage.Pick("Quit", "Thoát"), ButtonColor.Red, onClick: setting.btnExit);
        UiKit.Button("btnStay", ask, 420, 340, 320, 130, DeviceLanguage.Pick("Stay", "Ở lại"), ButtonColor.Green,
            onClick: setting.CloseExit);

        var goodbye = UiKit.Fill("Goodbye", exit);
        UiKit.Backdrop("Backdrop", goodbye);
        var farewell = UiKit.Panel("Window", goodbye, 140, 640, 800, 560).Object;
        UiKit.Label("txtGoodbye", farewell, 40, 80, 720, 240, DeviceLanguage.Pick("See you soon!", "Hẹn gặp lại!"), LabelSize.Huge);
        UiKit.Icon("imgGoodbye", farewell, ArtNames.IconStar, 340, 340, 120, 120);
        // Inactive on its own account, so activating exit shows the question alone until the
        // goodbye view is activated too.
        goodbye.SetActive(false);

        exit.SetActive(false);
        return (exit, goodbye);
    }
}
