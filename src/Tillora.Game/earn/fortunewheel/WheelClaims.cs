using System.Text.Json.Nodes;
using Tillora.Contracts.Functions;
using Tillora.Engine;
using Tillora.Game.Earn.Client;
using Tillora.Game.Earn.Login;

namespace Tillora.Game.Earn.FortuneWheel;

/// <summary>Reward claims that name what they claim (a spin, a link): the server's rule for the type decides the credit.</summary>
public sealed class WheelClaims(BackendGameController controller) : ControllerArea(controller)
{
    /// <summary>
    /// "UpdateBalance" with one extra argument (<c>spinId</c> for "Spinner", <c>linkId</c> for "Follow");
    /// <paramref name="answered"/> gets the server's answer (null when the call failed), then both
    /// balances are read again.
    /// </summary>
    public void Claim(string symbol, int score, string type, string key, string value, Action<ResponseData?>? answered)
    {
        var argument = new JsonObject { ["amount"] = score, ["type"] = type, ["symbol"] = symbol, [key] = value };
        Client.ExecuteFunction(FunctionNames.UpdateBalance, argument, false, result =>
        {
            BackendClient.TryReadResult<ResponseData>(result, out var data);
            Log.Info($"{type} claim answered: {data.Success} {data.Data}");
            answered?.Invoke(data);
            Controller.Balances.ReadBoth();
        }, error =>
        {
            Log.Error("Error calling cloud script: " + error.Message);
            answered?.Invoke(null);
        });
    }
}
