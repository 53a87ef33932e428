using System.Globalization;
using System.Text.Json.Nodes;
using Tillora.Contracts.Functions;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Earn.Client;
using Tillora.Game.Earn.Login;

namespace Tillora.Game.Earn.Balances;

/// <summary>
/// The currency operations and the local mirror of the player's balances: every balance lives on the server,
/// each answer overwrites its mirror here (<see cref="Totalsats"/>, <see cref="satsRedeemed"/>,
/// <see cref="TotalVarel"/>) and the stored copies.
/// </summary>
public sealed class BalanceMirror(BackendGameController controller) : ControllerArea(controller)
{
    /// <summary>Stored token balance, written by each "getVarel" answer.</summary>
    public const string VarelKey = "varel";

    /// <summary>Running total of coins handed to <see cref="AddCoinsToGame"/>.</summary>
    public const string TotalCoinsKey = "TotalCoins";

    /// <summary>Sats points ("PT").</summary>
    public int Totalsats { get; set; }

    /// <summary>Sats withdrawn today ("SR").</summary>
    public int satsRedeemed { get; set; }

    /// <summary>Daily withdrawal cap in sats: the server's figure once told.</summary>
    public int satsRedeemedValue { get; set; } = 200;

    /// <summary>Token balance.</summary>
    public float TotalVarel { get; set; }

    /// <summary>Last balance answered by "GetBalance".</summary>
    public float amount { get; private set; }

    /// <summary>Divisor from the stored coin total to sats units.</summary>
    public int PerUnit { get; set; } = 1000;

    /// <summary>A sats amount as shown: its decimal value followed by " sats".</summary>
    public static string SatsText(int sats) => sats.ToString(CultureInfo.CurrentCulture) + " sats";

    internal static int ClampToInt(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    private int _shownSats = int.MinValue;

    /// <summary>The sats text of the withdraw screen follows the mirror (rebuilt only when it changed).</summary>
    public void ShowSats()
    {
        var text = Controller.parts.RedeemSatsTxt;
        if (text == null || Totalsats == _shownSats) return;
        _shownSats = Totalsats;
        text.text = SatsText(Totalsats);
    }

    public void GetPoint() =>
        Client.ExecuteFunction(FunctionNames.GetPoints, null, true, OnFunctionAnswered, OnFunctionFailed);

    public void GetsatRedeemed() =>
        Client.ExecuteFunction(FunctionNames.GetSatRedeemed, null, true, OnFunctionAnswered, OnFunctionFailed);

    private void OnFunctionAnswered(ExecuteFunctionResponse result)
    {
        Log.Info("Successfully executed cloud script.");
        if (!BackendClient.TryReadResult<ResponseData>(result, out var data))
            return;
        if (data.Type == FunctionNames.GetPoints)
        {
            if (int.TryParse(data.Data, NumberStyles.Integer, CultureInfo.InvariantCulture, out var points))
                Totalsats = points;
        }
        else if (data.Type == FunctionNames.GetSatRedeemed)
        {
            if (int.TryParse(data.Data, NumberStyles.Integer, CultureInfo.InvariantCulture, out var redeemed))
                satsRedeemed = redeemed;
        }
        Log.Info("type " + data.Type + " Success: " + data.Success + " Data: " + data.Data);
    }

    /// <summary>Logs a function call that got no answer.</summary>
    public static void OnFunctionFailed(BackendError error) =>
        Log.Warning("Failed to execute cloud script. Error: " + error.ErrorReport);

    /// <summary>
    /// Asks the server to add (<paramref name="sign"/> 1) or take (-1) sats points. The server refuses it
    /// outside development: credits are the server's own decision. The mirror moves only when the server accepted.
    /// </summary>
    public void ChangePoints(string function, int amount, int sign, string accepted) =>
        Client.ExecuteFunction(function, new JsonObject { ["amount"] = amount }, false, result =>
        {
            if (!Accepted(result)) return;
            Log.Info(accepted);
            Totalsats += sign * amount;
            GetPoint();
        }, _ => { });

    /// <summary>
    /// Keeps the running total of coins converted. Turning farm coins into sats is not the client's to
    /// decide, so nothing is sent: the server credits sats by its own rules.
    /// </summary>
    public static void AddCoinsToGame(int coins)
    {
        long total = (long)Prefs.GetInt(TotalCoinsKey) + coins;
        Prefs.SetInt(TotalCoinsKey, (int)Math.Clamp(total, int.MinValue, int.MaxValue));
    }

    public void GetVarel()
    {
        Log.Info("GET VAREL");
        Client.ExecuteFunction(FunctionNames.GetVarel, null, false, result =>
        {
            if (!BackendClient.TryReadResult<ResponseGetVarel>(result, out var data)) return;
            var value = (float)data.Data;
            Prefs.SetFloat(VarelKey, value);
            GetPoint();
            TotalVarel = value;
        }, _ => { });
    }

    /// <summary>Asks the server to add tokens; refused outside development like the points.</summary>
    public void AddVarel(int score, string type, bool isTournamentFee)
    {
        Log.Info("ADD VAREL");
        var argument = new JsonObject
        {
            ["score"] = score,
            ["type"] = type,
            ["timestamp"] = EarnClock.UtcNow().ToUnixTimeSeconds(),
            ["isTournamentFee"] = isTournamentFee,
        };
        Client.ExecuteFunction(FunctionNames.AddVarel, argument, false, result =>
        {
            if (!Accepted(result)) return;
            Log.Info("Varel Added " + type);
            GetVarel();
        }, error => Log.Error("Error calling cloud script: " + error.Message));
    }

    /// <summary>Reads the balance of "BTC" (sats) or "VRL" (tokens) into its mirror and under its own key.</summary>
    public void GetBalance(string symbol) =>
        Client.ExecuteFunction(FunctionNames.GetBalance, new JsonObject { ["symbol"] = symbol }, false, result =>
        {
            if (!BackendClient.TryReadResult<ResponseGetVarel>(result, out var data)) return;
            amount = (float)data.Data;
            if (symbol == CurrencyCodes.BtcSymbol)
                Totalsats = (int)Math.Clamp(decimal.Truncate(data.Data), int.MinValue, int.MaxValue);
            else if (symbol == CurrencyCodes.Varel)
            {
                // The exact balance, as "getVarel" gives it, and under the key the menu reads: every place
                // that shows the tokens shows this same answer.
                TotalVarel = (float)data.Data;
                Prefs.SetFloat(VarelKey, TotalVarel);
            }
            Prefs.SetFloat(symbol, (float)data.Data);
            BalanceListeners.Raise();
        }, _ => { });

    /// <summary>Reads the sats, then the token balance.</summary>
    public void ReadBoth()
    {
        GetBalance(CurrencyCodes.BtcSymbol);
        GetBalance(CurrencyCodes.Varel);
    }

    /// <summary>
    /// Reports a reward the game showed (the wheel, an advert, a follow); the server's rules decide the credit.
    /// A wheel claim names the spin the server drew (<paramref name="rewardId"/> as its spin id), a follow the
    /// link followed (as its link id); the amount and symbol are sent as the call requires but pay nothing.
    /// </summary>
    public void UpdateBalance(string symbol, int score, string type, string? rewardId)
    {
        var argument = new JsonObject { ["amount"] = score, ["type"] = type, ["symbol"] = symbol };
        if (rewardId != null && type == RewardTypes.Spinner)
            argument["spinId"] = rewardId;
        else if (rewardId != null && type == RewardTypes.Follow)
            argument["linkId"] = rewardId;
        Client.ExecuteFunction(FunctionNames.UpdateBalance, argument, false, result =>
        {
            Log.Info(CreditLine(type, result));
            ReadBoth();
        }, error => Log.Error("Error calling cloud script: " + error.Message));
    }

    /// <summary>What the server answered to a reported reward: what it added, or why it added nothing.</summary>
    internal static string CreditLine(string type, ExecuteFunctionResponse result)
    {
        if (!BackendClient.TryReadResult<ResponseData>(result, out var data))
            return "Varel Added " + type;
        if (!data.Success && data.Code != null)
            return $"Nothing added {type}: {data.Data} ({data.Code})";
        return $"Varel Added {type}; the server answered: {data.Data}";
    }

    private static bool Accepted(ExecuteFunctionResponse result) =>
        !BackendClient.TryReadResult<ResponseData>(result, out var data) || data.Success || data.Code == null;
}
