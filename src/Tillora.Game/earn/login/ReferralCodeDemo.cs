using Tillora.Contracts.Auth;
using Tillora.Engine;

namespace Tillora.Game.Earn.Login;

/// <summary>
/// The referral component's login hand-over: takes the player's own referral code (the public player id)
/// from the login answer and shows it on the refer panel. Redeeming codes comes with the rewards.
/// </summary>
public sealed class ReferralCodeDemo : Component
{
    /// <summary>Where the player's own code is shown, if anywhere.</summary>
    public Text? ownCodeText;

    /// <summary>The player's own referral code ("" before the login).</summary>
    public string MyReferralCode { get; private set; } = "";

    public void OnLogin(LoginResponse result)
    {
        MyReferralCode = result.PlayerId;
        if (ownCodeText != null) ownCodeText.text = "Your code:\n" + MyReferralCode;
    }
}
