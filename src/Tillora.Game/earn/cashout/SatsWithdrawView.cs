using Tillora.Engine;
using Tillora.Game.Earn.Login;

namespace Tillora.Game.Earn.Cashout;

/// <summary>The Lightning part of the withdraw screen: each time it shows, the bar and the cap are taken from the server again.</summary>
public sealed class SatsWithdrawView : Component
{
    protected override void OnEnabled() => BackendGameController.Instance?.OnOpenWithdrawPanel();
}
