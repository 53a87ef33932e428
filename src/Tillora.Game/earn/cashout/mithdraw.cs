using System.Text.Json;
using System.Text.Json.Nodes;
using Tillora.Contracts.Functions;
using Tillora.Contracts.Payouts;
using Tillora.Engine;
using Tillora.Game.Earn.Client;
using Tillora.Game.Earn.Login;
using Tillora.Game.Platform;

namespace Tillora.Game.Earn.Cashout;

/// <summary>
/// The token wallet route: connects the player's wallet account in the browser, then sends tokens or sats to it.
/// The wallet service's key stays on the back end: the game asks it for a one-time connect id and opens that
/// id's connect page; the browser's return is accepted only with that id, and only once.
/// </summary>
public sealed class mithdraw : Component
{
    public SceneObject? ConnectionPanel;
    public SceneObject? WithdrawPanel;
    public SceneObject? MessagePanel;
    public SceneObject? LoadingPanel;
    public Text? MessageHeaderText;
    public Text? MessageBodyText;
    public Text? Email_Text;

    /// <summary>The connected wallet's handle (the connect id); empty until connected; memory only.</summary>
    public string token = "";

    public static string TextConnectionFailed => EarnUi.T("Connection Failed", "Kết nối thất bại");
    public static string TextSomethingWrong => EarnUi.T("Something went wrong. Please try again later...", "Đã có lỗi. Vui lòng thử lại sau...");

    public string packageName = "";

    /// <summary>The address the app's own deep link returns to after a connect, on devices without a loopback listener.</summary>
    public string appName = "tillora";

    public MainScriptVarelWallet? mainScriptVarelWallet;

    private string? _connectId;
    private ILoginRedirect? _listener;
    private Action<string>? _deepLinkHandler;

    /// <summary>The connect id asked for and not yet answered; null when no connect runs.</summary>
    public string? PendingConnectId => _connectId;

    private static BackendClient? Client => BackendGameController.Instance?.Client;

    protected override void OnCreate()
    {
        if (!GameServices.HasCurrent) return;
        _deepLinkHandler = OnDeepLink;
        GameServices.Current.DeepLinks.DeepLinkActivated += _deepLinkHandler;
    }

    protected override void OnDestroyed()
    {
        _listener?.Cancel();
        if (_deepLinkHandler != null && GameServices.HasCurrent)
            GameServices.Current.DeepLinks.DeepLinkActivated -= _deepLinkHandler;
    }

    /// <summary>Opens the wallet's connect page for a fresh connect id.</summary>
    public void OpenURLVarelWallet()
    {
        if (Client is not { } client) return;
        _listener?.Cancel();
        _listener = GameServices.HasCurrent
            ? GameServices.Current.LoginRedirects.Listen("/wallet/connect", ZBDLoginController.LoginTimeout, OnRedirect)
            : null;
        LoadingPanel?.SetActive(true);
        client.WalletConnect(_listener?.RedirectUri, answer =>
        {
            LoadingPanel?.SetActive(false);
            _connectId = answer.ConnectId;
            Log.Info("Opening the wallet's connect page " + ZBDLoginController.WithoutQuery(answer.ConnectUrl));
            if (GameServices.HasCurrent) GameServices.Current.Device.OpenUrl(answer.ConnectUrl);
        }, error =>
        {
            LoadingPanel?.SetActive(false);
            _listener?.Cancel();
            _listener = null;
            ShowMessage(TextConnectionFailed, error.Message);
        });
    }

    private void OnRedirect(LoginRedirectResult result)
    {
        _listener = null;
        if (result.Outcome == LoginRedirectOutcome.Received)
            ContinueConnect(result.Query);
    }

    private void OnDeepLink(string url)
    {
        if (url.StartsWith("app://" + appName + "/connect", StringComparison.OrdinalIgnoreCase))
            ContinueConnect(RedirectQuery.FromAddress(url));
    }

    /// <summary>The browser's return from the connect page: only with the connect id asked for, once.</summary>
    public void ContinueConnect(RedirectQuery query)
    {
        var id = query.Get("connectId");
        if (_connectId == null || id != _connectId)
        {
            Log.Warning("A wallet connect return that is not the connect in progress was ignored.");
            return;
        }
        _listener?.Cancel();
        _listener = null;
        if (!string.Equals(query.Get("status"), "connected", StringComparison.OrdinalIgnoreCase))
        {
            _connectId = null;
            ConnectionFailed(JsonSerializer.Serialize(new BaseResponse { Success = false, Message = EarnUi.T("The wallet connection was cancelled.", "Kết nối ví đã bị hủy.") }, BackendClient.JsonOptions));
            return;
        }
        LoadingPanel?.SetActive(true);
        Client?.WalletConnectComplete(id, answer =>
        {
            LoadingPanel?.SetActive(false);
            var text = JsonSerializer.Serialize(answer, BackendClient.JsonOptions);
            if (answer.Success) ConnectionSuccessful(text);
            else
            {
                _connectId = null;
                ConnectionFailed(text);
            }
        }, error =>
        {
            LoadingPanel?.SetActive(false);
            _connectId = null;
            ShowMessage(TextConnectionFailed, error.Message);
        });
    }

    /// <summary>A connect answer (JSON); accepted only when it carries the connect id asked for.</summary>
    public void ConnectionSuccessful(string response)
    {
        var answer = Read(response);
        if (answer?.Data == null || _connectId == null || answer.Data.Token != _connectId)
        {
            Log.Warning("A wallet connect answer for another connect was ignored.");
            return;
        }
        _connectId = null;
        token = answer.Data.Token;
        if (Email_Text != null) Email_Text.text = answer.Data.Email;
        ConnectionPanel?.SetActive(false);
        MessagePanel?.SetActive(false);
        WithdrawPanel?.SetActive(true);
    }

    /// <summary>
    /// Takes up the wallet connection the server keeps from an earlier run (its connect id): completed once more,
    /// it gives the wallet's e-mail, and the withdraw screen opens on the amount step.
    /// </summary>
    public void RestoreConnection(string connectId)
    {
        if (connectId.Length == 0 || token == connectId || _connectId != null || Client is not { } client) return;
        _connectId = connectId;
        client.WalletConnectComplete(connectId, answer =>
        {
            if (answer.Success)
                ConnectionSuccessful(JsonSerializer.Serialize(answer, BackendClient.JsonOptions));
            else
                _connectId = null;
        }, _ => _connectId = null);
    }

    public void ConnectionFailed(string response) =>
        ShowMessage(TextConnectionFailed, Read(response)?.Message ?? "");

    private static BaseResponse? Read(string response)
    {
        try { return JsonSerializer.Deserialize<BaseResponse>(response, BackendClient.JsonOptions); }
        catch (JsonException) { return null; }
    }

    /// <summary>The wallet route's withdraw button: the typed amount and the chosen currency ("SAT" goes as "BTC").</summary>
    public void WithdrawClicked()
    {
        var amount = mainScriptVarelWallet?.withdrawlAmountInput?.text ?? "";
        var currency = mainScriptVarelWallet?.dropDownCurrencyText?.text ?? CurrencyCodes.Varel;
        UserWithdraw(token, amount, SymbolOf(currency));
    }

    /// <summary>The server symbol of a currency option: "SAT" is "BTC", the token keeps "VRL".</summary>
    public static string SymbolOf(string currency) => currency == "SAT" ? CurrencyCodes.BtcSymbol : currency;

    public void UserWithdraw(string token, string amount, string symbol)
    {
        if (Client is not { } client) return;
        LoadingPanel?.SetActive(true);
        var argument = new JsonObject { ["token"] = token, ["amount"] = amount, ["symbol"] = symbol };
        client.ExecuteFunction(FunctionNames.UserWithdraw, argument, false, result =>
        {
            if (BackendClient.TryReadResult<ResponseData>(result, out var data))
            {
                if (data.Success) BackendGameController.Instance?.GetBalance(symbol);
                // Sats sent to the wallet count against the same daily cap as the Lightning route: the bar shows both.
                if (symbol == CurrencyCodes.BtcSymbol) BackendGameController.Instance?.OnOpenWithdrawPanel();
                ShowMessage(EarnUi.T("Transaction Status", "Trạng thái giao dịch"), ServiceTexts.Say(data));
            }
            else
            {
                ShowMessage(EarnUi.T("Error", "Lỗi"), TextSomethingWrong);
            }
            LoadingPanel?.SetActive(false);
        }, _ =>
        {
            ShowMessage(EarnUi.T("Error", "Lỗi"), TextSomethingWrong);
            LoadingPanel?.SetActive(false);
        });
    }

    private void ShowMessage(string header, string body)
    {
        if (MessageHeaderText != null) MessageHeaderText.text = header;
        if (MessageBodyText != null) MessageBodyText.text = body;
        WithdrawPanel?.SetActive(false);
        MessagePanel?.SetActive(true);
    }

    /// <summary>Runs after a successful amount check; the withdraw button sends the amount.</summary>
    public void CheckWalletApp() { }
}
