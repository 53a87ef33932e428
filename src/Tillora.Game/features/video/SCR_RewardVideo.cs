using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Farm;
using Tillora.Game.Features.Notification;
using Tillora.Game.Features.Settings;

namespace Tillora.Game.Features.Video;

/// <summary>
/// The reward-video dialog opened by the header's video button. It refuses to open while the tutorial
/// runs; the reward choices come later, so for now it is the dialog's frame.
/// </summary>
public sealed class SCR_RewardVideo : Component
{
    /// <summary>The dialog, set when first activated.</summary>
    public static SCR_RewardVideo? ins { get => PerHost.Get<SCR_RewardVideo>(); set => PerHost.Set(value); }

    /// <summary>The dialog's backdrop and window, shown and hidden together.</summary>
    public SceneObject? dialog;

    /// <summary>The reward panel and its message.</summary>
    public SceneObject? imgReward;
    public Text? txt;

    /// <summary>The reward chosen last.</summary>
    public int idReward;

    protected override void OnCreate() => ins = this;

    /// <summary>Takes its pieces from the builder.</summary>
    public void Use(VideoParts parts)
    {
        dialog = parts.Dialog;
        txt = parts.Text;
    }

    protected override void OnDestroyed()
    {
        if (ins == this)
            ins = null;
    }

    /// <summary>Shows the dialog, or the tutorial reminder while the tutorial runs.</summary>
    public void Open()
    {
        if (ManagerGame.TutorialRunning)
        {
            SCR_Notification.ins?.ShowFollowTutorial();
            return;
        }

        DialogSetting.ins?.UICLick();
        dialog?.SetActive(true);
    }

    public void Close()
    {
        DialogSetting.ins?.UICLick();
        dialog?.SetActive(false);
    }
}
