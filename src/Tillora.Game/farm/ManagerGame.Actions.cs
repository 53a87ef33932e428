using System.Collections;
using System.Numerics;
using Tillora.Engine;
using Tillora.Farm;
using Tillora.Game.Core;

namespace Tillora.Game.Farm;

public sealed partial class ManagerGame
{
    /// <summary>Harvest effect at a field: plant particles, a spark and a coin flying to the coin counter.</summary>
    public void iconFly(int id, Vector2 target)
    {
        var pos = new Vector3(target.X, target.Y, 0);
        if (iconHarvest != null && obParentPool != null)
        {
            var particles = FarmEffects.GetFree(iconHarvest, obParentPool, pos);
            FarmEffects.ApplyMaterial(particles, PlantOrNull(id));
            FarmParticles.Replay(particles);
        }

        if (spark != null && obParentPool != null)
            FarmParticles.Replay(FarmEffects.GetFree(spark, obParentPool, pos));

        if (coinFly != null && obParentPool != null && targetCoin != null)
        {
            FarmEffects.AimCoin(coinFly, targetCoin);
            if (!coinFly.ActiveSelf)
                coinFly.SetActive(true);
            var copy = FarmEffects.GetFree(coinFly, obParentPool, pos);
            FarmEffects.AimCoin(copy, targetCoin);
            FarmEffects.FlyCoin(copy);
        }
    }

    /// <summary>Shows the icon banner with <paramref name="icon"/> at its native size and <paramref name="detail"/>.</summary>
    public void ShowIconNotification(Sprite? icon, string detail)
    {
        if (UiNotification == null)
            return;
        if (!UiNotification.ActiveSelf)
            UiNotification.SetActive(true);
        if (_bannerIcon != null)
        {
            // Without a picture the banner shows its text alone, never an empty frame.
            _bannerIcon.Object.SetActive(icon != null);
            _bannerIcon.Sprite = icon;
            if (icon != null)
                _bannerIcon.SetNativeSize();
        }

        if (_bannerText != null)
            _bannerText.text = detail;
        UiNotification.Get<Animator>()?.Play("Notification");
    }

    /// <summary>Places the tutorial pointer for the stored step.</summary>
    public void HuongDan()
    {
        switch (TutorialStep)
        {
            case TutorialStep.Plant:
            case TutorialStep.Harvest:
                var field = Scene.Find(FirstFieldName);
                if (field != null)
                    FarmTutorial.PointAt(field.Transform.Position);
                break;
            case TutorialStep.Upgrade:
                FarmTutorial.Attach(btnOnUpgrade);
                break;
            case TutorialStep.Shop:
                FarmTutorial.Attach(btnShop);
                break;
            case TutorialStep.OpenBox:
                FarmTutorial.Attach(btnBox);
                break;
        }
    }

    /// <summary>Opens the sell dialog (refused with a reminder while the tutorial runs).</summary>
    public void OpenSell()
    {
        if (TutorialRunning)
        {
            FarmTutorial.Remind();
            return;
        }

        dialogSellSeed?.SetActive(true);
        if (txtSell != null)
            txtSell.text = FarmTutorial.Trans(SellTextEng, SellTextVni);
    }

    /// <summary>Sells the farm: gives up the coins, resets every field and pays seeds when the truck is back.</summary>
    public void BtnSellSeed()
    {
        if (checkSellAll || !Session.Apply(new FarmAction(FarmActionKind.SellAll)).Accepted)
        {
            if (Session.State.OpenedField < Session.Content.SellAllMinimumFields)
                FarmTutorial.Notify(SellRefusalVni, SellRefusalEng);
            return;
        }

        // The farm's sell-all went to the save with the seeds its truck owes: a close before the truck is
        // back pays them at the next start instead of losing both the farm and the seeds.
        seedHarvest = Session.State.SeedsOwed ?? 0;
        RefreshCoin();
        checkSellAll = true;
        StartRoutine(TruckRoutine());
        ResetField();
        Prefs.Save();
        Log.Info($"ban nong trai: the truck owes {seedHarvest} seeds");
        Close();
    }

    /// <summary>
    /// The sell dialog's button: refused below six planted fields; otherwise asks for confirmation, showing the
    /// seeds the sell-all will pay.
    /// </summary>
    public void AskSellSeed()
    {
        if (Session.State.OpenedField < Session.Content.SellAllMinimumFields)
        {
            FarmTutorial.Notify(SellRefusalVni, SellRefusalEng);
            return;
        }

        var confirm = PerHost.Get<ISellConfirmation>();
        if (confirm == null)
            BtnSellSeed();
        else
            confirm.Ask(SellPreview());
    }

    /// <summary>
    /// The seeds a sell-all now would pay: each planted field's yield per cycle and its share of the seed
    /// balance.
    /// </summary>
    public float SellPreview() => Session.Model.SellPreview(Session.State);

    /// <summary>Hides the sell dialog.</summary>
    public void Close() => dialogSellSeed?.SetActive(false);

    /// <summary>
    /// Shows every field locked again after the farm's sell-all (which already forgot the fields and the coin
    /// and seed shop purchases).
    /// </summary>
    public void ResetField()
    {
        this.PostEvent(EventID.resetField);
        FarmChanged();
    }

    private IEnumerator TruckRoutine()
    {
        yield return _truckDelayWait;
        if (Car != null)
        {
            Car.Transform.Position = _carIdlePosition;
            Car.SetActive(true);
            Tween.Move(Car, _carIdlePosition + new Vector3(-9f, 0, 0), 3f, Ease.InQuad);
        }

        CarIdle?.SetActive(false);
        yield return _truckAwayWait;
        Car?.SetActive(false);
        if (CarIdle != null)
        {
            CarIdle.SetActive(true);
            _truckShine?.SetActive(true);
        }

        Session.Apply(new FarmAction(FarmActionKind.TruckArrived));
        seedHarvest = 0;
        checkSellAll = false;
        FarmChanged();
        Prefs.Save();
    }

    /// <summary>Upgrade mode on: the header shows only the off button and every field shows its badge.</summary>
    public void TurnOnUpgradeField()
    {
        var step = TutorialStep;
        if (step != TutorialStep.Done && step != TutorialStep.Upgrade)
            return;
        btnVideo?.SetActive(false);
        btnGift?.SetActive(false);
        btnShop?.SetActive(false);
        btnOnUpgrade?.SetActive(false);
        btnBox?.SetActive(false);
        btnCard?.SetActive(false);
        btnSellSeed?.SetActive(false);
        btnOffUpgrade?.SetActive(true);
        this.PostEvent(EventID.UpgradeField);
        if (step == TutorialStep.Upgrade)
            FarmTutorial.Attach(Scene.Find(FirstFieldName));
    }

    /// <summary>Upgrade mode off: the header buttons come back and the fields hide their badges.</summary>
    public void TurnOffUpgradeField()
    {
        var step = TutorialStep;
        if (step != TutorialStep.Done && step != TutorialStep.Shop)
            return;
        if (step == TutorialStep.Shop)
            FarmTutorial.Attach(btnShop);
        btnVideo?.SetActive(true);
        btnGift?.SetActive(true);
        btnShop?.SetActive(true);
        btnOnUpgrade?.SetActive(true);
        btnBox?.SetActive(true);
        btnCard?.SetActive(true);
        btnSellSeed?.SetActive(true);
        btnOffUpgrade?.SetActive(false);
        this.PostEvent(EventID.OffUpgradeField);
    }

    /// <summary>The catalogue record of a plant id, or null (with a log line) when the id is no catalogue index.</summary>
    public Plants? PlantOrNull(int id)
    {
        if (plants.IsValidId(id))
            return plants.plants[id];
        Log.Warning($"cay khong ton tai: plant id {id} is not in the catalogue");
        return null;
    }
}
