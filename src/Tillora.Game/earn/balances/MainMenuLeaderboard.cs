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
    /// <summary>The menu's name and balance texts and the header's countdown button, from its builder.</summary>
    public MainMenuParts? parts { get; private set; }

    /// <summary>Takes the menu's pieces from its builder.</summary>
    public void Use(MainMenuParts parts) => this.parts = parts;

    protected override void OnEnabled()
    {
        // The name is looked for every 0.1 s until one is stored; the balances are read once a second.
        Schedule(CheckName, 0.5f);
        Schedule(UpdateSatsVarel, 0.25f);
        Prefs.SetInt(fetchBalance.TournamentClickedKey, 0);
    }

    protected override void OnDisabled()
    {
        CancelScheduled();
        if (BackendGameController.Instance != null)
            parts?.CountdownButton.SetActive(false);
    }

    private void CheckName()
    {
        var name = Prefs.GetString(LoginSession.DisplayNameKey);
        if (string.IsNullOrEmpty(name))
        {
            Schedule(CheckName, 0.1f);
            return;
        }
        if (parts == null) return;
        parts.userProfileName.text = name;
        parts.CountdownButton.SetActive(true);
    }

    /// <summary>The token balance as the menu shows it: the general number format and " varel".</summary>
    public static string VarelText(float varel) => varel.ToString(CultureInfo.CurrentCulture) + " varel";

    private void UpdateSatsVarel()
    {
        Schedule(UpdateSatsVarel, 1f);
        if (parts == null) return;
        parts.txt_varel.text = VarelText(Prefs.GetFloat(BalanceMirror.VarelKey));
        if (BackendGameController.Instance is { } c)
            parts.txt_sats.text = BalanceMirror.SatsText(c.Totalsats);
    }

    public void OpenTournament() => TournamentGate.Open();

    public void OpenURL(string url)
    {
        if (url.Length > 0 && GameServices.HasCurrent)
            GameServices.Current.Device.OpenUrl(url);
    }
}
