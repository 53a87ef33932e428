using System.Security.Cryptography;
using System.Text;
using Tillora.Contracts.Auth;
using Tillora.Engine;
using Tillora.Game.Earn.Client;
using Tillora.Game.Earn.Sync;

namespace Tillora.Game.Earn.Login;

/// <summary>
/// Taking over an account with a one-time transfer code: the back end binds the account to this install's
/// id and ends the old install's tickets; the game then runs the steps of a login for the adopted account
/// (balances, profile and name, referral links, leaderboards) and takes its farm.
/// </summary>
public sealed partial class BackendGameController
{
    /// <summary>The save key that remembers the code a start with <c>--transfer</c> used (a hash, never the code).</summary>
    public const string UsedTransferKey = "farmTransferUsed";

    /// <summary>Logs in with <paramref name="code"/> instead of the install id; <paramref name="onDone"/> runs after the login steps began.</summary>
    public void AdoptWithTransferCode(string code, Action onDone, Action<BackendError> onError)
    {
        parts.loding_canva?.SetActive(true);
        Client.LoginWithTransferCode(code, DeviceId(), answer =>
        {
            Log.Info("Took over an account with a transfer code.");
            OnLoginSuccess(answer);
            onDone();
        }, error =>
        {
            parts.loding_canva?.SetActive(false);
            Log.Warning("Transfer code refused: " + error.ErrorReport);
            onError(error);
        });
    }

    /// <summary>
    /// A start with a transfer code the save has not used yet logs in with it; a refused code is said in the
    /// log and the game logs in with its own install id.
    /// </summary>
    private bool TryTransferAtStart()
    {
        var setting = Settings.Get(TransferCode.Setting);
        if (!TransferCode.TryNormalize(setting, out var code) || Prefs.GetString(UsedTransferKey) == Fingerprint(code))
            return false;
        FarmSync.Current.UseCode(code, () => Prefs.SetString(UsedTransferKey, Fingerprint(code)), message =>
        {
            Log.Warning("The transfer code of this start was refused: " + message);
            Login();
        });
        return true;
    }

    private static string Fingerprint(string code) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(code)));
}
