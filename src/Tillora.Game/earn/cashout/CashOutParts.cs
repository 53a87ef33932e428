using Tillora.Engine;

namespace Tillora.Game.Earn.Cashout;

/// <summary>The sats withdrawal's pieces of the withdraw screen, filled by the scene builder.</summary>
public sealed class CashOutParts
{
    /// <summary>Today's withdrawals against the cap (0 to 1).</summary>
    public Slider? FillSlider;

    /// <summary>"withdrawn/cap", for example 150/200.</summary>
    public Text? FillText;

    /// <summary>The notice that reports a sats withdrawal's outcome, and its text.</summary>
    public SceneObject? NoticeMsg;
    public Text? ErrorMsg;

    /// <summary>The short error line under an amount field.</summary>
    public Text? errorMessage;
    public InputField? withdrawalAmountInput;
    public Text? dropDownCurrencyText;

    public mithdraw? withdrawalObject;
}
