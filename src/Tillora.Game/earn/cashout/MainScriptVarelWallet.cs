using System.Globalization;
using Tillora.Contracts.Functions;
using Tillora.Engine;
using Tillora.Game.Earn.Login;

namespace Tillora.Game.Earn.Cashout;

/// <summary>The wallet route's amount panel: checks the typed amount against the chosen balance.</summary>
public sealed class MainScriptVarelWallet : Component
{
    public SceneObject? withdrawPanel;
    public SceneObject? messagePanel;
    public Text? errorMessage;
    public InputField? withdrawlAmountInput;
    public Text? dropDownCurrencyText;
    public mithdraw? withdrawlObject;

    /// <summary>The last amount that passed the check, and whether it was sats.</summary>
    public float ValidatedAmount { get; private set; }
    public bool ValidatedIsSats { get; private set; }

    protected override void OnEnabled()
    {
        Engine.Time.Scale = 1;
        withdrawPanel?.SetActive(true);
        messagePanel?.SetActive(false);
    }

    /// <summary>True when the typed amount may be sent; otherwise the error line says why.</summary>
    public bool AmountValidate()
    {
        var text = withdrawlAmountInput?.text ?? "";
        if (text.Length == 0 || text[0] == '0' || text.Contains('-')
            || !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
        {
            ShowError(EarnUi.T("Invalid Input", "Dữ liệu không hợp lệ"));
            return false;
        }
        var c = BackendGameController.Instance;
        bool token = dropDownCurrencyText?.text == CurrencyCodes.Varel;
        float balance = token ? c?.TotalVarel ?? 0 : c?.Totalsats ?? 0;
        if (value > balance)
        {
            ShowError(EarnUi.T("Insuffiecient Balance", "Số dư không đủ"));
            return false;
        }
        ValidatedAmount = value;
        ValidatedIsSats = !token;
        withdrawlObject?.CheckWalletApp();
        return true;
    }

    /// <summary>The wallet route's withdraw button: the amount goes out only once it passes the check.</summary>
    public void ValidateAndWithdraw()
    {
        if (AmountValidate())
            withdrawlObject?.WithdrawClicked();
    }

    private void ShowError(string message)
    {
        if (errorMessage == null) return;
        errorMessage.text = message;
        errorMessage.Object.SetActive(true);
        Schedule(DisableErrorMessage, 1.5f);
    }

    public void DisableErrorMessage() => errorMessage?.Object.SetActive(false);
}
