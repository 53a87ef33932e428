using System.Globalization;
using Tillora.Engine;
using Tillora.Game.Earn.Login;
using Tillora.Game.Platform;

namespace Tillora.Game.Earn.Balances;

/// <summary>
/// The earning main menu's top bar: the player's display name once one is stored (then the header's
/// countdown button shows), and the sats and token balances once a second.
/// </summary>
public sealed class MainMenuLeaderboard : Component
{
    public Text? userProfileName;
    public Text? txt_varel;
    public Text? txt_sats;
    private SceneObject? _countdownButton;

    /// <summary>Takes the menu's pieces from its builder.</summary>
    public void Use(MainMenuParts parts)
    {
        userProfileName = parts.ProfileName;
        txt_sats = parts.Sats;
        txt_varel = parts.Tokens;
        _countdownButton = parts.CountdownButton;
    }

    protected override void OnEnabled()
    {
        ScheduleRepeating(nameof(CheckName), 0.5f, 0.1f);
        ScheduleRepeating(nameof(UpdateSatsVarel), 0.25f, 1f);
        Prefs.SetInt(fetchBalance.TournamentClickedKey, 0);
    }

    protected override void OnDisabled()
    {
        CancelScheduled();
        if (BackendGameController.Instance != null)
            _countdownButton?.SetActive(false);
    }

    private void CheckName()
    {
        var name = Prefs.GetString(BackendGameController.DisplayNameKey);
        if (string.IsNullOrEmpty(name)) return;
        if (userProfileName != null) userProfileName.text = name;
        CancelScheduled(nameof(CheckName));
        _countdownButton?.SetActive(true);
    }

    /// <summary>The token balance as the menu shows it: the general number format and " varel".</summary>
    public static string VarelText(float varel) => varel.ToString(CultureInfo.CurrentCulture) + " varel";

    private void UpdateSatsVarel()
    {
        if (txt_varel != null) txt_varel.text = VarelText(Prefs.GetFloat(BackendGameController.VarelKey));
        var c = BackendGameController.Instance;
        if (c != null && txt_sats != null) txt_sats.text = BackendGameController.SatsText(c.Totalsats);
    }

    public void OpenTournament() => TournamentGate.Open();

    public void OpenURL(string url)
    {
        if (url.Length > 0 && GameServices.HasCurrent)
            GameServices.Current.Device.OpenUrl(url);
    }

    public void OpenConversion() { }
    public void OpenWithdrawal() { }
    public void OpenShareEarn() { }
    public void OpenInviteEarn() { }
    public void OpenWheel() { }
}
