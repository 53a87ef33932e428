using System.Collections;
using Tillora.Engine;
using Tillora.Game.Core;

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
        var affordable = PlayerPrefSave.Coin >= priceUnlock;
        if (_ground != null)
            _ground.Sprite = affordable ? fieldUnlock : fieldLock;
        _readyMarker?.SetActive(affordable);
    }

    /// <summary>The locked branch of a tap; true when the tap took effect (the field-tap sound plays).</summary>
    private bool TapLocked()
    {
        if (PlayerPrefSave.Coin < priceUnlock)
            return false;
        if (ManagerGame.TutorialRunning && idField != 0)
        {
            FarmTutorial.Remind();
            return true;
        }

        FarmTutorial.OpenPicker(arrayId, Object);
        return true;
    }

    /// <summary>Upgrade mode on: taps are ignored and an unlocked field shows its badge.</summary>
    public void ShowUpgradeField()
    {
        checkUpgrade = true;
        if (!IsUnlocked)
            return;
        txtCoinHarvest?.Object.SetActive(false);
        _badge?.SetActive(true);
        if (txtLevel != null)
            txtLevel.text = LevelText(PlayerPrefSave.GetLevelField(_nameField));
        if (txtCoinUpgrade != null)
            txtCoinUpgrade.text = ManagerGame.CurrencyToString(coinOriginal);
        _fastMarker?.SetActive(false);
        _growthBar?.SetActive(false);
    }

    /// <summary>Upgrade mode off: the bank and the growth bar (or fast marker) come back.</summary>
    public void TurnOffUpgradeField()
    {
        checkUpgrade = false;
        StopUpgrade();
        if (!IsUnlocked)
            return;
        txtCoinHarvest?.Object.SetActive(true);
        _badge?.SetActive(false);
        if (time < 0.5f)
        {
            _fastMarker?.SetActive(true);
            _growthBar?.SetActive(false);
        }
        else
        {
            _growthBar?.SetActive(true);
        }
    }

    /// <summary>Hold-to-upgrade starts: one level now, then one every 0.1 s while coins suffice.</summary>
    public void ClickUpgrade(PointerEventData? pointerEventData)
    {
        var manager = ManagerGame.ins;
        if (manager == null || _upgrading)
            return;
        if (PlayerPrefSave.Coin < PlayerPrefSave.SaveCoinUpgradeField(_nameField, coinOriginal))
            return;
        _upgrading = true;
        LoopClick();
        _upgradeRoutine = StartRoutine(UpgradeLoop());
        if (ManagerGame.TutorialStep == 2)
        {
            Prefs.SetInt(ManagerGame.KeyTutorial, 3);
            FarmTutorial.Attach(Scene.Find("btnOffUpgrade"));
        }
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
            if (PlayerPrefSave.Coin < PlayerPrefSave.SaveCoinUpgradeField(_nameField, coinOriginal))
                break;
            LoopClick();
        }

        _upgradeRoutine = null;
        _upgrading = false;
    }

    /// <summary>One level purchase: pay, step the level, apply a milestone, raise the price.</summary>
    public void LoopClick()
    {
        var manager = ManagerGame.ins;
        if (manager == null)
            return;
        manager.HarvestCoin(-coinOriginal);
        PlayerPrefSave.SetLevelField(_nameField);
        var level = PlayerPrefSave.GetLevelField(_nameField);
        var milestone = pointUpgrade.IndexOf(level);
        if (milestone >= 0)
        {
            string detail;
            if (milestone <= 3)
            {
                UpgradeSpeed();
                detail = FarmTutorial.Trans(SpeedBannerEng, SpeedBannerVni);
            }
            else
            {
                UpgradeQuantity(2);
                detail = FarmTutorial.Trans(QuantityBannerEng, QuantityBannerVni);
            }

            manager.ShowIconNotification(sprIcon, detail);
        }

        if (txtLevel != null)
            txtLevel.text = LevelText(level);
        coinOriginal += MathF.Round(coinOriginalGoc * 0.5f, MidpointRounding.ToEven);
        PlayerPrefSave.SaveCoinUpgradeField(_nameField, coinOriginal);
        if (txtCoinUpgrade != null)
            txtCoinUpgrade.text = ManagerGame.CurrencyToString(coinOriginal);
    }

    private static string LevelText(int level) => level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Speed step: the growth time becomes the base time over the new divisor.</summary>
    public void UpgradeSpeed()
    {
        PlayerPrefSave.SetSpeedField(_nameField);
        var divisor = PlayerPrefSave.GetSpeedField(_nameField);
        if (divisor > 0)
            time = timeGoc / divisor;
    }

    /// <summary>Quantity step: the yield becomes the base yield times (1 + the stored step).</summary>
    public void UpgradeQuantity(int times)
    {
        PlayerPrefSave.SetQuantityField(_nameField, times);
        quantityCoin = quantityCoinGoc + quantityCoinGoc * StoredQuantityStep();
    }

    /// <summary>Turns on auto-harvest: cycles chain by themselves from now on.</summary>
    public void Loop()
    {
        PlayerPrefSave.SetLoopField(_nameField);
        // A locked field keeps the flag for when it is planted, but grows nothing until then.
        if (IsUnlocked)
        {
            StopCycle(_growthRoutine);
            _growthRoutine = null;
            StartCycle(time);
        }

        ManagerGame.ins?.ShowIconNotification(PlantIcon, FarmTutorial.Trans(AutoBannerEng, AutoBannerVni));
    }

    private void RegisterBadgeListeners()
    {
        if (_badge == null)
            return;
        var trigger = _badge.Get<PointerTrigger>() ?? _badge.Add<PointerTrigger>();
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
