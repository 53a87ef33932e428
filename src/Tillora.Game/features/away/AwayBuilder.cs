/*
 * Builds the away summary in two layers: an outer object that carries DialogAway and stays active,
 * and the dialog inside it, which starts hidden. DialogAway fills the texts and shows the inner
 * dialog on its first frame.
 */
using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Platform;

namespace Tillora.Game.Features.Away;

/// <summary>The away summary shown on a start after time away; hidden until the farm has something to tell.</summary>
public static class AwayBuilder
{
    public static void Build(SceneObject dialogs)
    {
        var root = UiKit.Fill("DialogAway", dialogs);
        var away = root.Add<DialogAway>();
        // Closing the window runs Collect just as the button does, so dismissing the summary also
        // collects the coins.
        var parts = UiKit.Dialog("dialog", root, DeviceLanguage.Pick("While you were away", "Trong lúc bạn vắng nhà"), 900, 900,
            away.Collect, "btnCloseAway");
        var body = parts.Body;
        var fields = UiKit.Label("txtAwayFields", body, 20, 20, 780, 90, "", LabelSize.Body);
        fields.Wrap = true;
        UiKit.Icon("iconAwayCoin", body, ArtNames.Coin, 190, 200, 150);
        var total = UiKit.Label("txtAwayTotal", body, 280, 130, 500, 140, "", LabelSize.Huge, TextAlign.MiddleLeft);
        var duration = UiKit.Label("txtAwayTime", body, 20, 300, 780, 90, "", LabelSize.Body);
        UiKit.Button("btnCollectAway", body, 210, 430, 400, 140, DeviceLanguage.Pick("Collect", "Nhận"), ButtonColor.Green, ArtNames.Coin,
            away.Collect, LabelSize.Large);
        // Must happen before DialogAway's first frame: it checks only once, and without its parts
        // it would show nothing.
        away.Use(new AwayParts { Dialog = parts.Root, Total = total, Duration = duration, Fields = fields });
        parts.Root.SetActive(false);
    }
}
