using System.Globalization;
using System.Text.Json.Nodes;
using Tillora.Contracts.Functions;
using Tillora.Engine;
using Tillora.Game.Earn.Client;

namespace Tillora.Game.Earn.Login;

#pragma warning disable IDE1006 // the scene's own member names

/// <summary>
/// The currency operations: every balance lives on the server; each answer overwrites the local mirror
/// (<see cref="Totalsats"/>, <see cref="satsRedeemed"/>, <see cref="TotalVarel"/>) and the stored copies.
/// </summary>
public sealed partial class BackendGameController
{
    /// <summary>Stored token balance, written by each "getVarel" answer.</summary>
    public const string VarelKey = "varel";

    /// <summary>Running total of coins handed to <see cref="AddCoinsToGame"/>.</summary>
    public const string TotalCoinsKey = "TotalCoins";

    public void GetPoint() =>
        Client.ExecuteFunction(FunctionNames.GetPoints, null, true, OnCloudScriptSuccess, OnCloudScriptFailure);

    public void GetsatRedeemed() =>
        Client.ExecuteFunction(FunctionNames.GetSatRedeemed, null, true, OnCloudScriptSuccess, OnCloudScriptFailure);

    private void OnCloudScriptSuccess(ExecuteFunctionResponse result)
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

    private void OnCloudScriptFailure(BackendError error) =>
        Log.Warning("Failed to execute cloud script. Error: " + error.ErrorReport);

    /// <summary>
    /// Asks the server to add sats points. The server refuses it outside development: credits are the
    /// server's own decision. The mirror moves only when the server accepted.
    /// </summary>
    public void AddPoint(int amount) =>
        Client.ExecuteFunction(FunctionNames.AddPoint, new JsonObject { ["amount"] = amount }, false, result =>
        {
            if (!Accepted(result)) return;
            Log.Info("work");
            Totalsats += amount;
            GetPoint();
        }, _ => { });

    public void SubtractPoint(int amount) =>
        Client.ExecuteFunction(FunctionNames.SubtractPoint, new JsonObject { ["amount"] = amount }, false, result =>
        {
            if (!Accepted(result)) return;
            Log.Info("Points Subtracted");
            Totalsats -= amount;
            GetPoint();
        }, _ => { });

    /// <summary>
    /// Keeps the running total of coins converted. Turning farm coins into sats is not the client's to
    /// decide, so nothing is sent: the server credits sats by its own rules.
    /// </summary>
    public void AddCoinsToGame(int coins)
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
            Instance?.GetPoint();
            TotalVarel = value;
        }, _ => { });
    }

    /// <summary>Asks the server to add tokens; refused outside development like <see cref="AddPoint"/>.</summary>
    public void AddVarel(int score, string type, bool isTrounament)
    {
        Log.Info("ADD VAREL");
        var argument = new JsonObject
        {
            ["score"] = score,
            ["type"] = type,
            ["timestamp"] = EarnClock.UtcNow().ToUnixTimeSeconds(),
            ["isTournamentFee"] = isTrounament,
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
            RaiseCurrencyUpdate();
        }, _ => { });

    /// <summary>
    /// Reports a reward the game showed (the wheel, an advert, a follow); the server's rules decide the credit.
    /// A wheel claim names the spin the server drew (<paramref name="rewardId"/> as its spin id), a follow the
    /// link followed (as its link id); the amount and symbol are sent as the call requires but pay nothing.
    /// </summary>
    public void UpdateBalance(string symbol, int score, string type, string? rewardId = null)
    {
        var argument = new JsonObject { ["amount"] = score, ["type"] = type, ["symbol"] = symbol };
        if (rewardId != null && type == RewardTypes.Spinner)
            argument["spinId"] = rewardId;
        else if (rewardId != null && type == RewardTypes.Follow)
            argument["linkId"] = rewardId;
        Client.ExecuteFunction(FunctionNames.UpdateBalance, argument, false, result =>
        {
            Log.Info(CreditLine(type, result));
            GetBalance(CurrencyCodes.BtcSymbol);
            GetBalance(CurrencyCodes.Varel);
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
#pragma warning restore IDE1006
