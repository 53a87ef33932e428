using System.Numerics;
using Tillora.Engine;
using Tillora.Farm;
using Tillora.Game.Core;
using Tillora.Game.Farm;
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
    public static int GiftCoins(int day) => FarmSession.Current.Content.GiftCoins(day);

    /// <summary>A local date as the stored day: yyyymmdd.</summary>
    public static int DateKey(DateTime local) => FarmModel.DateKey(local);

    private static int Today() => DateKey(GameServices.HasCurrent
        ? GameServices.Current.Device.Clock.GetLocalNow().DateTime
        : DateTime.Now);

    // A farm that never claimed a gift has no "today": no date equals it, so the first gift is due at once.
    protected override void OnStart() => CheckDay();

    private static FarmState Farm => FarmSession.Current.State;

    /// <summary>Repaints the slots and the badge from the stored day and today's date.</summary>
    public void CheckDay()
    {
        int d = Farm.GiftDay;
        bool claimedToday = Farm.GiftToday == Today();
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
            Notifications.Show(ReceivedTodayVni, ReceivedTodayEng);
            return;
        }
        var manager = ManagerGame.ins;
        if (day != Farm.GiftDay || manager == null) return;
        // The farm pays the gift of the day index and moves the cycle on (0, 1, 2, 3, 4, then 1 … 4 again).
        if (!manager.Session.Apply(new FarmAction(FarmActionKind.DailyGift, Item: day, Count: Today())).Accepted) return;
        checkOpen = false;
        manager.FarmChanged();
        CheckDay();
    }

    /// <summary>Shows the dialog, or the tutorial reminder while the tutorial runs.</summary>
    public void OpenDialog()
    {
        if (ManagerGame.TutorialRunning)
        {
            Notifications.FollowTutorial();
            return;
        }

        Sounds.Click();
        CheckDay();
        dialog?.SetActive(true);
    }

    public void CloseDialog()
    {
        Sounds.Click();
        dialog?.SetActive(false);
    }
}
