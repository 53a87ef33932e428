using System.Collections;
using Tillora.Engine;
using Tillora.Farm;
using Tillora.Game.Core;
using Tillora.Game.Platform;

namespace Tillora.Game.Farm;

public sealed partial class SCRField
{
    public const string SpeedBannerVni = "Tăng tốc +100%";
    public const string SpeedBannerEng = "Speed +100%";
    public const string QuantityBannerVni = "Nâng cấp!";
    public const string QuantityBannerEng = "Upgrade";
    public const string AutoBannerVni = "Tự động hóa";
    public const string AutoBannerEng = "Autoharvest";

    /// <summary>Seconds between two level purchases while the badge is held.</summary>
    public const float UpgradeRepeat = 0.1f;

    private readonly object _upgradeWait = Wait.Seconds(UpgradeRepeat);
    private RoutineHandle? _upgradeRoutine;
    private bool _upgrading;

    /// <summary>A locked field lights up when the coin balance covers its price.</summary>
    public void CheckUnlock()
    {
        if (IsUnlocked)
            return;
        var affordable = ManagerGame.Coin >= priceUnlock;
        if (_ground != null)
            _ground.Sprite = affordable ? fieldUnlock : fieldLock;
        _parts?.ReadyMarker.SetActive(affordable);
    }

    /// <summary>The locked branch of a tap; true when the tap took effect (the field-tap sound plays).</summary>
    private bool TapLocked()
    {
        if (ManagerGame.Coin < priceUnlock)
            return false;
        if (ManagerGame.TutorialRunning && idField != 0)
        {
            Notifications.FollowTutorial();
            return true;
        }

        FarmFeatures.OpenPicker(arrayId, Object);
        return true;
    }

    /// <summary>Upgrade mode on: taps are ignored and an unlocked field shows its badge.</summary>
    public void ShowUpgradeField()
    {
        checkUpgrade = true;
        if (!IsUnlocked)
            return;
        txtCoinHarvest?.Object.SetActive(false);
        _parts?.Badge.SetActive(true);
        if (txtLevel != null)
            txtLevel.text = LevelText(_index >= 0 ? Session.Model.Level(Session.State, _index) : 1);
        if (txtCoinUpgrade != null)
            txtCoinUpgrade.text = ManagerGame.CurrencyToString(coinOriginal);
        _parts?.FastMarker.SetActive(false);
        _parts?.GrowthBar.SetActive(false);
    }

    /// <summary>Upgrade mode off: the bank and the growth bar (or fast marker) come back.</summary>
    public void TurnOffUpgradeField()
    {
        checkUpgrade = false;
        StopUpgrade();
        if (!IsUnlocked)
            return;
        txtCoinHarvest?.Object.SetActive(true);
        _parts?.Badge.SetActive(false);
        if (time < 0.5f)
        {
            _parts?.FastMarker.SetActive(true);
            _parts?.GrowthBar.SetActive(false);
        }
        else
        {
            _parts?.GrowthBar.SetActive(true);
        }
    }

    /// <summary>Hold-to-upgrade starts: one level now, then one every 0.1 s while coins suffice.</summary>
    public void ClickUpgrade(PointerEventData? pointerEventData)
    {
        var manager = ManagerGame.ins;
        if (manager == null || _upgrading || !CanLevel())
            return;
        _upgrading = true;
        var step = ManagerGame.TutorialStep;
        LoopClick();
        _upgradeRoutine = StartRoutine(UpgradeLoop());
        if (step == TutorialStep.Upgrade && ManagerGame.TutorialStep == TutorialStep.Shop)
            FarmTutorial.Attach(Scene.Find("btnOffUpgrade"));
    }

    /// <summary>Hold-to-upgrade stops.</summary>
    public void NoClickUpgrade(PointerEventData? pointerEventData) => StopUpgrade();

    private void StopUpgrade()
    {
        if (_upgradeRoutine != null)
        {
            StopRoutine(_upgradeRoutine);
            _upgradeRoutine = null;
        }

        _upgrading = false;
    }

    private IEnumerator UpgradeLoop()
    {
        while (true)
        {
            yield return _upgradeWait;
            // A press that began elsewhere and was released over the badge sends the badge neither an up
            // nor an exit: buying ends with the press, wherever the pointer was let go.
            if (!Input.PointerHeld)
                break;
            if (!CanLevel())
                break;
            LoopClick();
        }

        _upgradeRoutine = null;
        _upgrading = false;
    }

    /// <summary>True when the farm would sell the field its next level now.</summary>
    private bool CanLevel() =>
        _index >= 0 && Session.Model.Check(Session.State, new FarmAction(FarmActionKind.LevelUp, Field: _index), Session.NowMs, Session).Accepted;

    /// <summary>One level purchase: the farm takes the price, steps the level, applies a milestone and raises the price.</summary>
    public void LoopClick()
    {
        var manager = ManagerGame.ins;
        if (manager == null || !Act(FarmActionKind.LevelUp, out _))
            return;
        manager.FarmChanged();
        var model = Session.Model;
        var level = model.Level(Session.State, _index);
        if (Session.Content.IsMilestone(level, out var speed))
            manager.ShowIconNotification(sprIcon, speed
                ? DeviceLanguage.Pick(SpeedBannerEng, SpeedBannerVni)
                : DeviceLanguage.Pick(QuantityBannerEng, QuantityBannerVni));
        Mirror();
        if (txtLevel != null)
            txtLevel.text = LevelText(level);
        if (txtCoinUpgrade != null)
            txtCoinUpgrade.text = ManagerGame.CurrencyToString(coinOriginal);
    }

    private static string LevelText(int level) => level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A speed step of the farm reached the field: the growth time follows it.</summary>
    public void UpgradeSpeed() => Mirror();

    /// <summary>
    /// A yield step reached the field (a shop offer for every field, or its own doubling offer): the yield
    /// follows the farm, which already holds the step.
    /// </summary>
    public void UpgradeQuantity(int times) => Mirror();

    /// <summary>Auto-harvest was bought for the field: cycles chain by themselves from now on.</summary>
    public void Loop()
    {
        Mirror();
        if (IsUnlocked && imgFill != null)
            imgFill.FillAmount = 0;
        ManagerGame.ins?.ShowIconNotification(PlantIcon, DeviceLanguage.Pick(AutoBannerEng, AutoBannerVni));
    }

    private void RegisterBadgeListeners()
    {
        if (_parts?.Badge is not { } badge)
            return;
        var trigger = badge.Get<PointerTrigger>() ?? badge.Add<PointerTrigger>();
        // A touch enters the badge as it goes down; a mouse may also hover over it, which must not buy.
        trigger.AddListener(EventTriggerType.PointerEnter, data =>
        {
            if (Input.PointerHeld || Input.PointerPressed)
                ClickUpgrade(data);
        });
        trigger.AddListener(EventTriggerType.PointerDown, ClickUpgrade);
        trigger.AddListener(EventTriggerType.PointerExit, NoClickUpgrade);
        trigger.AddListener(EventTriggerType.PointerUp, NoClickUpgrade);
    }
}
