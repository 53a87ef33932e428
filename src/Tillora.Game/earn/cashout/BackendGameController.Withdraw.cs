using System.Globalization;
using System.Text.Json.Nodes;
using Tillora.Contracts.Functions;
using Tillora.Contracts.Payouts;
using Tillora.Engine;
using Tillora.Game.Earn.Cashout;
using Tillora.Game.Core;
using Tillora.Game.Earn.Client;

namespace Tillora.Game.Earn.Login;

#pragma warning disable IDE1006 // the scene's own member names

/// <summary>
/// The withdrawals: sats to the linked Lightning account up to the server's daily cap, with the progress bar
/// and the notice of the withdraw screen, and tokens to a blockchain address. The server decides what is paid;
/// the bar and the cap are the server's figures.
/// </summary>
public sealed partial class BackendGameController
{
    public static string TextNotEnough => EarnUi.T("NOT ENOUGH BALANCE!", "KHÔNG ĐỦ SỐ DƯ!");
    public static string TextWithdrawn => EarnUi.T("WITHDRAW SUCCESSFUL!", "RÚT THÀNH CÔNG!");
    public static string TextWithdrawSuccess => EarnUi.T("Withdraw Success", "Rút thành công");
    public static string TextWithdrawFailed => EarnUi.T("Withdraw Failed", "Rút thất bại");

    /// <summary>Amount of the last sats withdrawal request.</summary>
    public int satoshiToDetuct;

    /// <summary>The withdraw screen's sats pieces.</summary>
    public CashOutParts cashOut = new();

    /// <summary>Fills the progress bar from the server's count of today's withdrawals, then refreshes it and the cap.</summary>
    public void OnOpenWithdrawPanel()
    {
        FillBar();
        if (Client.IsLoggedIn)
            Client.GetCashOutConfig(c =>
            {
                ApplyCashOutConfig(c);
                ZBDLoginController.instance?.ApplyConfig(c);
            }, e => Log.Warning("The cash-out settings could not be read: " + e.ErrorReport));
    }

    /// <summary>Takes the server's cap and today's withdrawn sats.</summary>
    public void ApplyCashOutConfig(CashOutConfigResponse config)
    {
        if (config.DailyCapSats > 0) satsRedeemedValue = config.DailyCapSats;
        satsRedeemed = (int)Math.Clamp(config.SatsWithdrawnToday, 0, int.MaxValue);
        FillBar();
        TimeCashOutMnager.instance?.CapChanged();
        ZBDLoginController.instance?.ShowLinkedBefore(config.LightningLinked, config.LightningGamertag);
        cashOut.withdrawalObject?.RestoreConnection(config.WalletConnectId);
    }

    private void FillBar()
    {
        totalSatoshiRedeemed = satsRedeemed;
        if (cashOut.FillSlider != null) cashOut.FillSlider.Value = satsRedeemedValue > 0 ? (float)satsRedeemed / satsRedeemedValue : 0;
        ShowFillText();
    }

    private void ShowFillText()
    {
        if (cashOut.FillText != null)
            cashOut.FillText.text = totalSatoshiRedeemed.ToString(CultureInfo.InvariantCulture) + "/" + satsRedeemedValue.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Sats withdrawal (the argument is not used: the amount follows from the balance and the cap).</summary>
    public void Withdraw(int amount) => WithdrawAll();

    public void WithdrawAll()
    {
        var login = ZBDLoginController.instance;
        if (login == null || !login.LoggedIn)
        {
            // One tap: the login, then this withdrawal, without a second press.
            login?.LoginThenWithdraw();
            return;
        }
        if (Totalsats <= 0)
        {
            ShowNotice(TextNotEnough);
            return;
        }
        int ask = Totalsats;
        if (totalSatoshiRedeemed + Totalsats > satsRedeemedValue)
            ask = satsRedeemedValue - totalSatoshiRedeemed;
        satoshiToDetuct = ask;
        Client.ExecuteFunction(FunctionNames.Withdraw, new JsonObject { ["amount"] = ask }, false, OnCloudWithdrawScriptSuccess, OnCloudScriptFailure);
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
            if (totalSatoshiRedeemed >= satsRedeemedValue)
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
        ShowNotice(data.Success && data.Type == FunctionNames.Withdraw && Platform.DeviceLanguage.IsVietnamese
            ? "RÚT THÀNH CÔNG! " + SatsText(satoshiToDetuct) + " đã được gửi về tài khoản Lightning của bạn."
            : ServiceTexts.Say(data));
        GetPoint();
    }

    public void PaymentSuccessful()
    {
        ShowNotice(TextWithdrawn);
        if (cashOut.FillSlider != null && satsRedeemedValue > 0)
            cashOut.FillSlider.Value += (float)satoshiToDetuct / satsRedeemedValue;
        totalSatoshiRedeemed += satoshiToDetuct;
        GetsatRedeemed();
        ShowFillText();
    }

    private void ShowNotice(string text)
    {
        if (cashOut.ErrorMsg != null) cashOut.ErrorMsg.text = text;
        cashOut.NoticeMsg?.SetActive(true);
    }

    /// <summary>Checks the typed amount against the balance of the chosen currency.</summary>
    public void AmountValidate()
    {
        var text = cashOut.withdrawalAmountInput?.text ?? "";
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !(value > 0))
        {
            ShowErrorMessage(EarnUi.T("Invalid Amount", "Số lượng không hợp lệ"));
            return;
        }
        float balance = cashOut.dropDownCurrencyText?.text == CurrencyCodes.Varel ? TotalVarel : Totalsats;
        if (value > balance)
        {
            ShowErrorMessage(EarnUi.T("Insufficient Balance", "Số dư không đủ"));
            return;
        }
        cashOut.withdrawalObject?.CheckWalletApp();
    }

    public void ShowErrorMessage(string message)
    {
        if (cashOut.errorMessage == null) return;
        cashOut.errorMessage.text = message;
        cashOut.errorMessage.Object.SetActive(true);
        Schedule(nameof(DisableErrorMessage), 1.5f);
    }

    public void DisableErrorMessage() => cashOut.errorMessage?.Object.SetActive(false);

    /// <summary>Tokens to a blockchain address; the answer refreshes the token balance.</summary>
    public void WithdrawVarel(string email, string address, float amountInVarel)
    {
        var argument = new JsonObject
        {
            ["address"] = address,
            ["amountInVarel"] = Math.Abs(amountInVarel),
            ["symbol"] = "VAREL",
            ["market"] = "ethereum",
            ["timestamp"] = (Platform.GameServices.HasCurrent ? Platform.GameServices.Current.Device.Clock : TimeProvider.System).GetUtcNow().ToUnixTimeSeconds(),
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
            GetVarel();
            Popups.Show(TextWithdrawSuccess, 1);
            Log.Info("addVarel: " + data.Data);
        }, error =>
        {
            Popups.Show(TextWithdrawFailed, 1);
            Log.Error("Error calling cloud script: " + error.Message);
        });
    }
}
#pragma warning restore IDE1006
