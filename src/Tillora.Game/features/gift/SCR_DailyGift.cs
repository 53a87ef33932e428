using Tillora.Engine;
using Tillora.Game.Farm;
using Tillora.Game.Features.Notification;
using Tillora.Game.Features.Settings;

namespace Tillora.Game.Features.Gift;

/// <summary>
/// The daily-gift dialog opened by the header's gift button. It refuses to open while the tutorial
/// runs; the gift slots themselves come later, so for now it is the dialog's frame.
/// </summary>
public sealed class SCR_DailyGift : Component
{
    /// <summary>The dialog's backdrop and window, shown and hidden together.</summary>
    public SceneObject? dialog;

    /// <summary>Today's gift may be claimed.</summary>
    public bool checkOpen;

    /// <summary>The exclamation badge of the gift button.</summary>
    public SceneObject? chamThan;

    /// <summary>Takes its pieces from the builder.</summary>
    public void Use(GiftParts parts)
    {
        dialog = parts.Dialog;
    }

    /// <summary>Shows the dialog, or the tutorial reminder while the tutorial runs.</summary>
    public void OpenDialog()
    {
        if (ManagerGame.TutorialRunning)
        {
            SCR_Notification.ins?.ShowFollowTutorial();
            return;
        }

        DialogSetting.ins?.UICLick();
        dialog?.SetActive(true);
    }

    public void CloseDialog()
    {
        DialogSetting.ins?.UICLick();
        dialog?.SetActive(false);
    }
}
