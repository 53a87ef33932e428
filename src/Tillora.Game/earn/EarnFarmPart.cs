using Tillora.Game.Art;
using Tillora.Game.Earn.Scores;
using Tillora.Game.Scenes;

namespace Tillora.Game.Earn;

/// <summary>The earning layer's place on the farm: the header button that opens the earning screens, and the harvest counter.</summary>
public static class EarnFarmPart
{
    public const float ButtonX = 660;

    public static void Build(MainSceneContext ctx)
    {
        var button = UiKit.IconButton("btnEarn", ctx.Hud, ButtonX, 156, 112, ArtNames.IconStar, "Earn", () => EarnOverlay.instance?.Open());
        button.Object.Add<HarvestCounter>();
    }
}
