using System.Collections;
using System.Numerics;
using Tillora.Engine;
using Tillora.Farm;
using Tillora.Game.Content;
using Tillora.Game.Core;
using Tillora.Game.Platform;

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
        if (_header is not { } header)
            return;
        var banner = header.UiNotification;
        if (!banner.ActiveSelf)
            banner.SetActive(true);
        // Without a picture the banner shows its text alone, never an empty frame.
        header.BannerIcon.Object.SetActive(icon != null);
        header.BannerIcon.Sprite = icon;
        if (icon != null)
            header.BannerIcon.SetNativeSize();
        header.BannerText.text = detail;
        banner.Get<Animator>()?.Play("Notification");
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
                FarmTutorial.Attach(_header?.btnOnUpgrade);
                break;
            case TutorialStep.Shop:
                FarmTutorial.Attach(btnShop);
                break;
            case TutorialStep.OpenBox:
                FarmTutorial.Attach(_header?.btnBox);
                break;
        }
    }

    /// <summary>Opens the sell dialog (refused with a reminder while the tutorial runs).</summary>
    public void OpenSell()
    {
        if (TutorialRunning)
        {
            Notifications.FollowTutorial();
            return;
        }

        if (_header is not { } header)
            return;
        header.dialogSellSeed.SetActive(true);
        header.txtSell.text = DeviceLanguage.Pick(SellTextEng, SellTextVni);
    }

    /// <summary>Sells the farm: gives up the coins, resets every field and pays seeds when the truck is back.</summary>
    public void BtnSellSeed()
    {
        if (checkSellAll || !Session.Apply(new FarmAction(FarmActionKind.SellAll)).Accepted)
        {
            if (Session.State.OpenedField < Session.Content.SellAllMinimumFields)
                Notifications.Show(SellRefusalVni, SellRefusalEng);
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
        Log.Info($"Sell-all: the truck owes {seedHarvest} seeds");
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
            Notifications.Show(SellRefusalVni, SellRefusalEng);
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
    public void Close() => _header?.dialogSellSeed.SetActive(false);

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
        if (_header is { } header)
        {
            header.Car.Transform.Position = _carIdlePosition;
            header.Car.SetActive(true);
            Tween.Move(header.Car, _carIdlePosition + new Vector3(-9f, 0, 0), 3f, Ease.InQuad);
            header.CarIdle.SetActive(false);
        }

        yield return _truckAwayWait;
        if (_header is { } back)
        {
            back.Car.SetActive(false);
            back.CarIdle.SetActive(true);
            back.TruckShine.SetActive(true);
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
        ShowHeaderButtons(false);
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
        ShowHeaderButtons(true);
        this.PostEvent(EventID.OffUpgradeField);
    }

    /// <summary>The header's buttons as a group, and the upgrade-off button alone in their place while they are hidden.</summary>
    private void ShowHeaderButtons(bool shown)
    {
        if (_header is not { } header)
            return;
        header.btnVideo.SetActive(shown);
        header.btnGift.SetActive(shown);
        header.btnShop.SetActive(shown);
        header.btnOnUpgrade.SetActive(shown);
        header.btnBox.SetActive(shown);
        header.btnCard.SetActive(shown);
        header.btnSellSeed.SetActive(shown);
        header.btnOffUpgrade.SetActive(!shown);
    }

    /// <summary>The catalogue record of a plant id, or null (with a log line) when the id is no catalogue index.</summary>
    public Plants? PlantOrNull(int id)
    {
        if (plants.IsValidId(id))
            return plants.plants[id];
        Log.Warning($"Plant id {id} is not in the catalogue");
        return null;
    }
}
