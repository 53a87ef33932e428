using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Earn.Scores;
using Tillora.Game.Platform;

namespace Tillora.Game.Earn;

/// <summary>The earning layer's place on the farm: the header button that opens the earning screens, and the harvest counter.</summary>
public static class EarnFarmPart
{
    public const float ButtonX = 660;

    public static void Build(SceneObject hud)
    {
        var button = UiKit.IconButton("btnEarn", hud, ButtonX, 156, 112, ArtNames.IconStar, DeviceLanguage.Pick("Earn", "Kiếm"), () => EarnOverlay.instance?.Open());
        button.Object.Add<HarvestCounter>();
    }
}
