using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Farm;
using Tillora.Game.Platform;

namespace Tillora.Game.Features.SellConfirm;

/// <summary>
/// Asks before a sell-all: the farm's fields go back to locked and the coins are given up, for the seeds
/// shown. Yes sells, No (or the close button) keeps the farm as it is.
/// </summary>
public sealed class DialogSellConfirm : Component, ISellConfirmation
{
    public const string SeedsEng = "You will get {0} seeds.\nYour fields lock again and your coins are given up.";
    public const string SeedsVni = "Bạn sẽ nhận {0} hạt giống.\nRuộng sẽ khóa lại và bạn mất hết vàng.";

    private SellConfirmParts? _parts;

    public void Use(SellConfirmParts parts) => _parts = parts;

    protected override void OnCreate() => ServiceSlot.Claim<ISellConfirmation>(this);

    protected override void OnDestroyed() => ServiceSlot.Release<ISellConfirmation>(this);

    public void Ask(float seeds)
    {
        if (_parts == null)
            return;
        Sounds.Click();
        _parts.Seeds.text = string.Format(System.Globalization.CultureInfo.InvariantCulture,
            DeviceLanguage.Pick(SeedsEng, SeedsVni), ManagerGame.CurrencyToString(seeds));
        _parts.Dialog.SetActive(true);
    }

    /// <summary>Yes: the sell-all goes ahead.</summary>
    public void Confirm()
    {
        Hide();
        ManagerGame.ins?.BtnSellSeed();
    }

    /// <summary>No: nothing is sold.</summary>
    public void Cancel()
    {
        Sounds.Click();
        Hide();
    }

    private void Hide() => _parts?.Dialog.SetActive(false);
}
