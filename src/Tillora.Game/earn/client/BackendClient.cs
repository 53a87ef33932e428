using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tillora.Contracts.Auth;
using Tillora.Contracts.Errors;
using Tillora.Contracts.Farm;
using Tillora.Contracts.Functions;
using Tillora.Contracts.Leaderboards;
using Tillora.Contracts.Payouts;
using Tillora.Engine;

namespace Tillora.Game.Earn.Client;

/// <summary>
/// The game's typed client of the back end's HTTP API. Every call is asynchronous: it returns at once
/// and later runs exactly one of its two handlers on the main thread, at the start of a frame. A login
/// keeps the session ticket, which every later call sends as its bearer token; a call whose ticket the
/// service no longer accepts logs in again once with the last login's id and is sent again.
/// Without a base address (offline) every call fails with <see cref="BackendError.Offline"/>.
/// </summary>
public sealed class BackendClient
{
    /// <summary>How the JSON of the API is read and written (the wire names come from the records).</summary>
    public static readonly JsonSerializerOptions JsonOptions = new(JsonSerializerDefaults.Web)
    {
        PropertyNameCaseInsensitive = false,
    };

    private readonly Uri? _base;
    private string? _ticket;
    private LoginRequest? _lastLogin;

    public BackendClient(Uri? baseAddress, TimeSpan? timeout = null)
    {
        _base = baseAddress == null ? null : new Uri(baseAddress.ToString().TrimEnd('/') + "/");
        Timeout = timeout ?? TimeSpan.FromSeconds(15);
    }

    /// <summary>Reads the base address from a setting value; empty or not an http(s) address means offline.</summary>
    public static BackendClient FromSetting(string? url) =>
        new(Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) ? u : null);

    /// <summary>The service's address; null offline.</summary>
    public Uri? BaseAddress => _base;

    public bool IsOffline => _base == null;

    public bool IsLoggedIn => _ticket != null;

    /// <summary>The session ticket, for the back end's own services only (its local ad network); null before a login.</summary>
    internal string? Ticket => _ticket;

    /// <summary>The public id of the logged-in player ("" before a login).</summary>
    public string PlayerId { get; private set; } = "";

    public TimeSpan Timeout { get; set; }

    /// <summary>Calls sent so far, by path ("auth/login", "functions/GetBalance", …), for diagnostics and tests.</summary>
    public event Action<string, string?>? Sent;

    // ---- accounts ----

    public void LoginWithCustomId(string customId, bool createAccount, LoginInfoRequest? info,
        Action<LoginResponse> onSuccess, Action<BackendError> onError)
    {
        var request = new LoginRequest { CustomId = customId, CreateAccount = createAccount, Info = info };
        _lastLogin = request with { CreateAccount = true, Info = null };
        Send<LoginResponse>("POST", "auth/login", JsonSerializer.Serialize(request, JsonOptions), false, answer =>
        {
            _ticket = answer.SessionTicket;
            PlayerId = answer.PlayerId;
            onSuccess(answer);
        }, onError);
    }

    public void GetAccountInfo(Action<AccountInfo> onSuccess, Action<BackendError> onError) =>
        Send("GET", "account", null, true, onSuccess, onError);

    public void UpdateUserTitleDisplayName(string displayName, Action<DisplayNameRecord> onSuccess, Action<BackendError> onError) =>
        Send("POST", "account/display-name", JsonSerializer.Serialize(new DisplayNameRecord { DisplayName = displayName }, JsonOptions),
            true, onSuccess, onError);

    public void GetUserInventory(Action<InventoryResponse> onSuccess, Action<BackendError> onError) =>
        Send("GET", "inventory", null, true, onSuccess, onError);

    /// <summary>
    /// Adopts the account a one-time transfer code was made for, bound to <paramref name="customId"/>; the
    /// answer is a login's, and later logins with that id reach the adopted account.
    /// </summary>
    public void LoginWithTransferCode(string code, string customId, Action<LoginResponse> onSuccess, Action<BackendError> onError)
    {
        var request = new TransferLoginRequest(code, customId);
        Send<LoginResponse>("POST", "auth/transfer", JsonSerializer.Serialize(request, JsonOptions), false, answer =>
        {
            _ticket = answer.SessionTicket;
            PlayerId = answer.PlayerId;
            _lastLogin = new LoginRequest { CustomId = customId, CreateAccount = true };
            onSuccess(answer);
        }, onError);
    }

    // ---- the farm ----

    /// <summary>Sends journal entries the server has not acknowledged; the answer says what it holds now.</summary>
    public WebOperation? SyncFarm(string requestJson, Action<FarmSyncResponse> onSuccess, Action<BackendError> onError) =>
        Send("POST", "farm/sync", requestJson, true, onSuccess, onError);

    /// <summary>The server's farm of the logged-in account.</summary>
    public void GetFarm(Action<FarmSyncResponse> onSuccess, Action<BackendError> onError) =>
        Send("GET", "farm", null, true, onSuccess, onError);

    /// <summary>Asks for a one-time code that moves this account to another install.</summary>
    public void CreateTransferCode(Action<TransferCodeResponse> onSuccess, Action<BackendError> onError) =>
        Send("POST", "farm/transfer-code", "{}", true, onSuccess, onError);

    // ---- statistics and leaderboards ----

    /// <summary>Writes statistic values; values are JSON integers and may exceed 32 bits (a lifetime counter).</summary>
    public void UpdatePlayerStatistics(IReadOnlyList<(string Name, long Value)> statistics, Action<UpdateStatisticsResponse> onSuccess,
        Action<BackendError> onError)
    {
        var list = new JsonArray();
        foreach (var (name, value) in statistics)
            list.Add(new JsonObject { ["statisticName"] = name, ["value"] = value });
        var body = new JsonObject { ["statistics"] = list };
        Send("POST", "statistics", body.ToJsonString(), true, onSuccess, onError);
    }

    public void GetLeaderboard(string statisticName, int startPosition, int maxResults, Action<LeaderboardResponse> onSuccess,
        Action<BackendError> onError) =>
        Send("GET", $"leaderboards/{Uri.EscapeDataString(statisticName)}?startPosition={startPosition.ToString(CultureInfo.InvariantCulture)}&maxResults={maxResults.ToString(CultureInfo.InvariantCulture)}",
            null, true, onSuccess, onError);

    public void GetLeaderboardAroundPlayer(string statisticName, int maxResults, Action<LeaderboardResponse> onSuccess,
        Action<BackendError> onError) =>
        Send("GET", $"leaderboards/{Uri.EscapeDataString(statisticName)}/around-player?maxResults={maxResults.ToString(CultureInfo.InvariantCulture)}",
            null, true, onSuccess, onError);

    // ---- cash-out ----

    /// <summary>What the Lightning login needs and the player's cap: the service's address, client id, redirect and today's figures.</summary>
    public void GetCashOutConfig(Action<CashOutConfigResponse> onSuccess, Action<BackendError> onError) =>
        Send("GET", "cashout/config", null, true, onSuccess, onError);

    /// <summary>Asks for a one-time wallet connect id and the connect page to open for it.</summary>
    public void WalletConnect(string? redirectUrl, Action<WalletConnectResponse> onSuccess, Action<BackendError> onError) =>
        Send("POST", "wallet/connect", JsonSerializer.Serialize(new WalletConnectRequest { RedirectUrl = redirectUrl }, JsonOptions),
            true, onSuccess, onError);

    /// <summary>Completes a wallet connect after the browser came back with its connect id.</summary>
    public void WalletConnectComplete(string connectId, Action<BaseResponse> onSuccess, Action<BackendError> onError) =>
        Send("POST", "wallet/connect/complete", JsonSerializer.Serialize(new WalletConnectCompleteRequest { ConnectId = connectId }, JsonOptions),
            true, onSuccess, onError);

    // ---- server functions ----

    /// <summary>
    /// Runs a server function. <paramref name="argument"/> is sent as the argument object with its keys in
    /// its own order (null: none); <paramref name="recordEvent"/> asks the service to record a player event.
    /// </summary>
    public WebOperation? ExecuteFunction(string functionName, JsonObject? argument, bool recordEvent,
        Action<ExecuteFunctionResponse> onSuccess, Action<BackendError> onError)
    {
        var body = new JsonObject { ["argument"] = argument, ["recordEvent"] = recordEvent };
        return Send("POST", "functions/" + Uri.EscapeDataString(functionName), body.ToJsonString(), true, onSuccess, onError);
    }

    /// <summary>
    /// Reads a function result into one of the answer records: keys missing from it keep the record's
    /// defaults; false when there is no result or it is not that record's shape.
    /// </summary>
    public static bool TryReadResult<T>(ExecuteFunctionResponse answer, out T record) where T : class, new()
    {
        record = new T();
        if (answer.Result.ValueKind != JsonValueKind.Object) return false;
        try
        {
            record = answer.Result.Deserialize<T>(JsonOptions) ?? new T();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    // ---- transport ----

    private WebOperation? Send<T>(string method, string path, string? body, bool needsTicket, Action<T> onSuccess, Action<BackendError> onError,
        bool isRetry = false) where T : class
    {
        Sent?.Invoke(path, body);
        if (_base == null)
        {
            MainThread.Post(() => onError(new BackendError(0, BackendError.Offline, "The earning service is off in this game.")));
            return null;
        }
        if (needsTicket && _ticket == null)
        {
            MainThread.Post(() => onError(new BackendError(401, ApiErrorCodes.Unauthorized, "Not logged in.")));
            return null;
        }
        var headers = new Dictionary<string, string> { ["Accept"] = "application/json" };
        if (needsTicket) headers["Authorization"] = "Bearer " + _ticket;
        var op = WebRequest.Send(new WebRequestMessage
        {
            Method = method,
            Url = new Uri(_base, "api/v1/" + path).ToString(),
            Headers = headers,
            Body = body,
            Timeout = Timeout,
        });
        op.Completed += o =>
        {
            if (o.IsSuccess)
            {
                T? answer = null;
                try { answer = JsonSerializer.Deserialize<T>(o.Text, JsonOptions); }
                catch (JsonException) { }
                if (answer == null)
                    onError(new BackendError((int)o.ResponseCode, BackendError.BadAnswer, "The service's answer could not be read."));
                else
                    onSuccess(answer);
                return;
            }
            var error = ErrorOf(o);
            if (error.Code == ApiErrorCodes.Unauthorized && needsTicket && !isRetry && _lastLogin != null)
            {
                // The ticket expired while the game ran: log in again once and repeat the call.
                _ticket = null;
                Send<LoginResponse>("POST", "auth/login", JsonSerializer.Serialize(_lastLogin, JsonOptions), false, login =>
                {
                    _ticket = login.SessionTicket;
                    PlayerId = login.PlayerId;
                    Send(method, path, body, needsTicket, onSuccess, onError, isRetry: true);
                }, onError);
                return;
            }
            onError(error);
        };
        return op;
    }

    private static BackendError ErrorOf(WebOperation o)
    {
        switch (o.Result)
        {
            case WebResult.Timeout:
                return new BackendError(0, BackendError.Timeout, "The earning service did not answer in time.");
            case WebResult.Cancelled:
                return new BackendError(0, BackendError.Cancelled, "The call was cancelled.");
            case WebResult.ConnectionError:
                return new BackendError(0, BackendError.ConnectionError, "The earning service cannot be reached: " + (o.Error ?? "no answer") + ".");
        }
        int retryAfter = o.ResponseHeaders.TryGetValue("Retry-After", out var ra) && int.TryParse(ra, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 0;
        try
        {
            var api = JsonSerializer.Deserialize<ApiError>(o.Text, JsonOptions);
            if (api != null && api.Code.Length > 0)
                return BackendError.From(api, (int)o.ResponseCode, retryAfter);
        }
        catch (JsonException) { }
        return new BackendError((int)o.ResponseCode, BackendError.BadAnswer, o.Error ?? $"HTTP {o.ResponseCode}", null, retryAfter);
    }
}
