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

    /// <summary>Slot sprites: green for received or claimable, orange for later.</summary>
    public string green = "ui/button/green", orange = "ui/button/orange";

    /// <summary>Today's gift may be claimed.</summary>
    public bool checkOpen;

    private GiftParts? _parts;

    /// <summary>The dialog, its slots and the gift button's badge, as the builder made them.</summary>
    public GiftParts Parts => _parts ?? throw new InvalidOperationException("The daily gift was not given its parts: GiftBuilder builds it.");

    /// <summary>Takes its pieces from the builder.</summary>
    public void Use(GiftParts parts) => _parts = parts;

    /// <summary>The coins of the gift with day index <paramref name="day"/>.</summary>
    public static int GiftCoins(int day) => FarmSession.Current.Content.GiftCoins(day);

    /// <summary>A local date as the stored day: yyyymmdd.</summary>
    public static int DateKey(DateTime local) => FarmModel.DateKey(local);

    private static int Today() => DateKey(GameServices.HasCurrent
        ? GameServices.Current.Device.Clock.GetLocalNow().DateTime
        : TimeProvider.System.GetLocalNow().DateTime);

    // A farm that never claimed a gift has no "today": no date equals it, so the first gift is due at once.
    protected override void OnStart() => CheckDay();

    private static FarmState Farm => FarmSession.Current.State;

    /// <summary>Repaints the slots and the badge from the stored day and today's date.</summary>
    public void CheckDay()
    {
        var parts = Parts;
        int day = Farm.GiftDay;
        bool claimedToday = Farm.GiftToday == Today();
        parts.chamThan?.SetActive(!claimedToday);
        if (!claimedToday) checkOpen = true;
        for (int i = 0; i < parts.imgButton.Length; i++)
        {
            bool done = i < day, current = !claimedToday && i == day;
            parts.imgButton[i].Sprite = Sprites.Get(done || current ? green : orange);
            if (i < parts.txtReceived.Length)
                parts.txtReceived[i].text = done ? DeviceLanguage.Pick("Received", "Đã nhận")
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
        Parts.dialog.SetActive(true);
    }

    public void CloseDialog()
    {
        Sounds.Click();
        Parts.dialog.SetActive(false);
    }
}
