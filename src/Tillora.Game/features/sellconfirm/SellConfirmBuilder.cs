/*
 * Builds the sell-all confirmation under the given parent and wires its close, No and Yes buttons
 * to one DialogSellConfirm, which later fills the seeds text and shows or hides the inner dialog.
 */
using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Platform;

namespace Tillora.Game.Features.SellConfirm;

/// <summary>The sell-all confirmation, opened by the sell dialog's button; above the sell dialog, hidden until asked.</summary>
public static class SellConfirmBuilder
{
    public static void Build(SceneObject dialogs)
    {
        var root = UiKit.Fill("DialogSellConfirm", dialogs);
        // Added before the dialog, whose buttons take this component's methods as handlers.
        var confirm = root.Add<DialogSellConfirm>();
        var parts = UiKit.Dialog("dialog", root, DeviceLanguage.Pick("Sell the whole farm?", "Bán cả nông trại?"), 900, 760,
            confirm.Cancel, "btnCloseSellConfirm");
        UiKit.Icon("iconSeed", parts.Body, ArtNames.Seed, 410, 80, 150);
        var seeds = UiKit.Label("txtSellSeeds", parts.Body, 20, 170, 780, 220, "", LabelSize.Body);
        seeds.Wrap = true;
        UiKit.Button("btnSellNo", parts.Body, 40, 420, 340, 130, DeviceLanguage.Pick("Keep", "Giữ lại"), ButtonColor.Gray,
            onClick: confirm.Cancel, size: LabelSize.Large);
        UiKit.Button("btnSellYes", parts.Body, 440, 420, 340, 130, DeviceLanguage.Pick("Sell", "Bán"), ButtonColor.Orange, ArtNames.IconSell,
            confirm.Confirm, LabelSize.Large);
        // Until this call, Ask returns without showing anything.
        confirm.Use(new SellConfirmParts { Dialog = parts.Root, Seeds = seeds });
        // Hides only the inner dialog, the object Ask and Hide switch; the root carrying the
        // component is left active.
        parts.Root.SetActive(false);
    }
}
