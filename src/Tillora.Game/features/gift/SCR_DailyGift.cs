using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Farm;
using Tillora.Game.Features.Notification;
using Tillora.Game.Features.Settings;
using Tillora.Game.Platform;

namespace Tillora.Game.Features.Gift;

/// <summary>
/// The daily gift: coins once per calendar day, day index d paying d × 500 + 500 (the cycle runs 0, 1, 2,
/// 3, 4, then 1 … 4 again), and a badge on the gift button while today's gift is unclaimed. The claimed
/// day is stored as its full local date (yyyymmdd), so the same day of the year a year later is a new
/// day. The dialog refuses to open while the tutorial runs.
/// </summary>
public sealed class SCR_DailyGift : Component
{
    public const string KeyToday = "today";
    public const string KeyDay = "day";
    public const string ReceivedTodayVni = "Đã nhận quà hôm nay!";
    public const string ReceivedTodayEng = "Received gift today!";

    /// <summary>The dialog's backdrop and window, shown and hidden together.</summary>
    public SceneObject? dialog;

    /// <summary>The gift slots' images and their status texts (slot i is the gift of day index i).</summary>
    public Image[] imgButton = [];
    public Text[] txtReceived = [];

    /// <summary>Slot sprites: green for received or claimable, orange for later.</summary>
    public string green = "ui/button/green", orange = "ui/button/orange";

    /// <summary>Today's gift may be claimed.</summary>
    public bool checkOpen;

    /// <summary>The exclamation badge of the gift button.</summary>
    public SceneObject? chamThan;

    /// <summary>Takes its pieces from the builder.</summary>
    public void Use(GiftParts parts)
    {
        dialog = parts.Dialog;
        imgButton = parts.Slots;
        txtReceived = parts.SlotTexts;
        chamThan = parts.Badge;
    }

    /// <summary>The coins of the gift with day index <paramref name="day"/>.</summary>
    public static int GiftCoins(int day) => day * 500 + 500;

    /// <summary>A local date as the stored day: yyyymmdd.</summary>
    public static int DateKey(DateTime local) => local.Year * 10000 + local.Month * 100 + local.Day;

    private static int Today() => DateKey(GameServices.HasCurrent
        ? GameServices.Current.Device.Clock.GetLocalNow().DateTime
        : DateTime.Now);

    protected override void OnStart()
    {
        if (!Prefs.HasKey(KeyToday))
        {
            Prefs.SetInt(KeyToday, 0);
            Prefs.SetInt(KeyDay, 0);
        }
        CheckDay();
    }

    /// <summary>Repaints the slots and the badge from the stored day and today's date.</summary>
    public void CheckDay()
    {
        int d = Prefs.GetInt(KeyDay);
        bool claimedToday = Prefs.GetInt(KeyToday) == Today();
        chamThan?.SetActive(!claimedToday);
        if (!claimedToday) checkOpen = true;
        for (int i = 0; i < imgButton.Length; i++)
        {
            bool done = i < d, current = !claimedToday && i == d;
            if (imgButton[i] != null)
                imgButton[i].Sprite = Sprites.Get(done || current ? green : orange);
            if (i < txtReceived.Length && txtReceived[i] != null)
                txtReceived[i].text = done ? DeviceLanguage.Pick("Received", "Đã nhận")
                    : current ? DeviceLanguage.Pick("Confirm", "Xác nhận")
                    : DeviceLanguage.Pick("Wait", "Xác nhận");
        }
    }

    /// <summary>Bound to each gift slot's button with its own index: pays today's gift on its slot.</summary>
    public void ReciveGift(int day)
    {
        if (!checkOpen)
        {
            SCR_Notification.ins?.ShowNotification(ReceivedTodayVni, ReceivedTodayEng, Vector3.Zero);
            return;
        }
        int stored = Prefs.GetInt(KeyDay);
        if (day != stored) return;
        checkOpen = false;
        ManagerGame.ins?.HarvestCoin(GiftCoins(day));
        Prefs.SetInt(KeyToday, Today());
        Prefs.SetInt(KeyDay, stored <= 3 ? stored + 1 : 1);
        CheckDay();
    }

    /// <summary>Shows the dialog, or the tutorial reminder while the tutorial runs.</summary>
    public void OpenDialog()
    {
        if (ManagerGame.TutorialRunning)
        {
            SCR_Notification.ins?.ShowFollowTutorial();
            return;
        }

        DialogSetting.ins?.UICLick();
        CheckDay();
        dialog?.SetActive(true);
    }

    public void CloseDialog()
    {
        DialogSetting.ins?.UICLick();
        dialog?.SetActive(false);
    }
}
