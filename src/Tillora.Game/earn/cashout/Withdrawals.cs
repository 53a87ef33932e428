using System.Globalization;
using System.Text.Json.Nodes;
using Tillora.Contracts.Functions;
using Tillora.Contracts.Payouts;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Earn.Balances;
using Tillora.Game.Earn.Client;
using Tillora.Game.Earn.Login;
using Tillora.Game.Platform;

namespace Tillora.Game.Earn.Cashout;

/// <summary>
/// The withdrawals: sats to the linked Lightning account up to the server's daily cap, with the progress bar
/// and the notice of the withdraw screen, and tokens to a blockchain address. The server decides what is paid;
/// the bar and the cap are the server's figures.
/// </summary>
public sealed class Withdrawals(BackendGameController controller) : ControllerArea(controller)
{
    /// <summary>The game setting with the store page of the companion wallet app.</summary>
    public const string WalletStoreSetting = "Earn:WalletStoreUrl";

    /// <summary>The withdraw screen's sats pieces.</summary>
    public CashOutParts Screen { get; } = new();

    /// <summary>Withdrawal progress shown on the withdraw panel.</summary>
    public int totalSatoshiRedeemed { get; private set; }

    /// <summary>Amount of the last sats withdrawal request.</summary>
    public int satoshiToDetuct { get; private set; }

    private BalanceMirror Balances => Controller.Balances;

    /// <summary>Opens the companion wallet app's store page (a setting).</summary>
    public void OpenWalletApp()
    {
        var url = EarnSettings.Current.Get(WalletStoreSetting);
        if (url.Length > 0 && GameServices.HasCurrent)
            GameServices.Current.Device.OpenUrl(url);
    }

    /// <summary>Opens the withdraw screen: a wallet still connected (the server keeps the connection) opens on the amount step.</summary>
    public void OnStartReset()
    {
        bool connected = Screen.withdrawalObject is { token.Length: > 0 };
        Controller.parts.parentPanel?.SetActive(true);
        Controller.parts.connectionPanel?.SetActive(!connected);
        Controller.parts.withdrawPanel?.SetActive(connected);
        Controller.parts.messagePanel?.SetActive(false);
    }

    public static string TextNotEnough => EarnUi.T("NOT ENOUGH BALANCE!", "KHÔNG ĐỦ SỐ DƯ!");
    public static string TextWithdrawn => EarnUi.T("WITHDRAW SUCCESSFUL!", "RÚT THÀNH CÔNG!");
    public static string TextWithdrawSuccess => EarnUi.T("Withdraw Success", "Rút thành công");
    public static string TextWithdrawFailed => EarnUi.T("Withdraw Failed", "Rút thất bại");

    /// <summary>Fills the progress bar from the server's count of today's withdrawals, then refreshes it and the cap.</summary>
    public void OnOpenWithdrawPanel()
    {
        FillBar();
        if (Client.IsLoggedIn)
            ReadCashOutConfig();
    }

    /// <summary>Asks the server for the cap, today's withdrawals and the links it keeps (Lightning account, token wallet).</summary>
    public void ReadCashOutConfig() =>
        Client.GetCashOutConfig(c =>
        {
            ApplyCashOutConfig(c);
            ZBDLoginController.instance?.ApplyConfig(c);
        }, e => Log.Warning("The cash-out settings could not be read: " + e.ErrorReport));

    /// <summary>Takes the server's cap and today's withdrawn sats.</summary>
    public void ApplyCashOutConfig(CashOutConfigResponse config)
    {
        if (config.DailyCapSats > 0) Balances.satsRedeemedValue = config.DailyCapSats;
        Balances.satsRedeemed = (int)Math.Clamp(config.SatsWithdrawnToday, 0, int.MaxValue);
        FillBar();
        TimeCashOutMnager.instance?.CapChanged();
        ZBDLoginController.instance?.ShowLinkedBefore(config.LightningLinked, config.LightningGamertag);
        Screen.withdrawalObject?.RestoreConnection(config.WalletConnectId);
    }

    private void FillBar()
    {
        totalSatoshiRedeemed = Balances.satsRedeemed;
        if (Screen.FillSlider != null) Screen.FillSlider.Value = Balances.satsRedeemedValue > 0 ? (float)Balances.satsRedeemed / Balances.satsRedeemedValue : 0;
        ShowFillText();
    }

    private void ShowFillText()
    {
        if (Screen.FillText != null)
            Screen.FillText.text = totalSatoshiRedeemed.ToString(CultureInfo.InvariantCulture) + "/" + Balances.satsRedeemedValue.ToString(CultureInfo.InvariantCulture);
    }

    public void WithdrawAll()
    {
        var login = ZBDLoginController.instance;
        if (login == null || !login.LoggedIn)
        {
            // One tap: the login, then this withdrawal, without a second press.
            login?.LoginThenWithdraw();
            return;
        }
        if (Balances.Totalsats <= 0)
        {
            ShowNotice(TextNotEnough);
            return;
        }
        int ask = Balances.Totalsats;
        if (totalSatoshiRedeemed + Balances.Totalsats > Balances.satsRedeemedValue)
            ask = Balances.satsRedeemedValue - totalSatoshiRedeemed;
        satoshiToDetuct = ask;
        Client.ExecuteFunction(FunctionNames.Withdraw, new JsonObject { ["amount"] = ask }, false, OnCloudWithdrawScriptSuccess, BalanceMirror.OnFunctionFailed);
    }

    public void OnCloudWithdrawScriptSuccess(ExecuteFunctionResponse result)
    {
        if (!BackendClient.TryReadResult<ResponseData>(result, out var data))
        {
            Log.Warning("The withdraw answer could not be read.");
            return;
        }
        if (data.Code == RefusalCodes.LightningNotLinked || data.Data == PayoutTexts.LoginRequired)
        {
            ZBDLoginController.instance?.LinkLost();
        }
        else if (data.Success && data.Type == FunctionNames.Withdraw)
        {
            if (totalSatoshiRedeemed >= Balances.satsRedeemedValue)
                TimeCashOutMnager.instance?.rewardClicked();
            PaymentSuccessful();
        }
        else if (!data.Success && data.Code == RefusalCodes.DailyCapReached)
        {
            // Nothing is left of today's cap: the wait until the next withdrawal starts now.
            TimeCashOutMnager.instance?.rewardClicked();
        }
        else if (data.Success && data.Type == FunctionNames.HasDayPassed)
        {
            Log.Info("A day has passed!");
            Client.ExecuteFunction(FunctionNames.SetSatRedeemed, null, false, _ => Log.Info("Sat Update"), _ => { });
        }
        else if (!data.Success && data.Type == FunctionNames.HasDayPassed)
        {
            Log.Info("A day has not passed yet.");
        }
        // The server's own words; a payment that went out reads in the player's language.
        ShowNotice(data.Success && data.Type == FunctionNames.Withdraw && DeviceLanguage.IsVietnamese
            ? "RÚT THÀNH CÔNG! " + BalanceMirror.SatsText(satoshiToDetuct) + " đã được gửi về tài khoản Lightning của bạn."
            : ServiceTexts.Say(data));
        Balances.GetPoint();
    }

    public void PaymentSuccessful()
    {
        ShowNotice(TextWithdrawn);
        if (Screen.FillSlider != null && Balances.satsRedeemedValue > 0)
            Screen.FillSlider.Value += (float)satoshiToDetuct / Balances.satsRedeemedValue;
        totalSatoshiRedeemed += satoshiToDetuct;
        Balances.GetsatRedeemed();
        ShowFillText();
    }

    private void ShowNotice(string text)
    {
        if (Screen.ErrorMsg != null) Screen.ErrorMsg.text = text;
        Screen.NoticeMsg?.SetActive(true);
    }

    /// <summary>Checks the typed amount against the balance of the chosen currency.</summary>
    public void AmountValidate()
    {
        var text = Screen.withdrawalAmountInput?.text ?? "";
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !(value > 0))
        {
            ShowErrorMessage(EarnUi.T("Invalid Amount", "Số lượng không hợp lệ"));
            return;
        }
        float balance = Screen.dropDownCurrencyText?.text == CurrencyCodes.Varel ? Balances.TotalVarel : Balances.Totalsats;
        if (value > balance)
        {
            ShowErrorMessage(EarnUi.T("Insufficient Balance", "Số dư không đủ"));
            return;
        }
        Screen.withdrawalObject?.CheckWalletApp();
    }

    public void ShowErrorMessage(string message)
    {
        if (Screen.errorMessage == null) return;
        Screen.errorMessage.text = message;
        Screen.errorMessage.Object.SetActive(true);
        Controller.Schedule(DisableErrorMessage, 1.5f);
    }

    public void DisableErrorMessage() => Screen.errorMessage?.Object.SetActive(false);

    /// <summary>Tokens to a blockchain address; the answer refreshes the token balance.</summary>
    public void WithdrawVarel(string email, string address, float amountInVarel)
    {
        var argument = new JsonObject
        {
            ["address"] = address,
            ["amountInVarel"] = Math.Abs(amountInVarel),
            ["symbol"] = "VAREL",
            ["market"] = "ethereum",
            ["timestamp"] = EarnClock.UtcNow().ToUnixTimeSeconds(),
        };
        Client.ExecuteFunction(FunctionNames.WithdrawVarel, argument, false, result =>
        {
            BackendClient.TryReadResult<ResponseData>(result, out var data);
            if (!data.Success)
            {
                // The server's own reason, in the window popup.
                Popups.Show(ServiceTexts.Say(data), 1);
                return;
            }
            Balances.GetVarel();
            Popups.Show(TextWithdrawSuccess, 1);
            Log.Info("addVarel: " + data.Data);
        }, error =>
        {
            Popups.Show(TextWithdrawFailed, 1);
            Log.Error("Error calling cloud script: " + error.Message);
        });
    }
}
