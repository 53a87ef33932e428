/*
 * Decides whether an action may be applied and answers with a readable reason, or null for yes.
 * Refusal checks the time, then dispatches on the kind; offers and daily gifts have their own
 * methods. The first failing check supplies the reason, and checks on an index come before the
 * reads that use it, so their order matters. Execute relies on what is established here, so a new
 * effect that indexes an array or spends something needs its check in this code.
 */
using System.Globalization;

namespace Tillora.Farm;

public sealed partial class FarmModel
{
    /// <summary>Why <paramref name="action"/> cannot be applied at <paramref name="atMs"/>, or null when it can. Changes nothing.</summary>
    private string? Refusal(FarmState s, in FarmAction a, long atMs, IBoxDraws draws)
    {
        // An equal time passes, so several actions may share one millisecond.
        if (atMs < s.LastMs)
            return $"time {atMs} is before the farm's time {s.LastMs}";
        switch (a.Kind)
        {
            case FarmActionKind.Plant:
            {
                if (FieldRefusal(s, a.Field) is { } bad)
                    return bad;
                var rule = Content.Fields[a.Field];
                if (s.Fields[a.Field].Unlocked)
                    return $"field {a.Field} is already planted";
                if (s.SeedsOwed != null)
                    return "the truck of a sell-all is away";
                // This tests the rule's IdField and not the index in the action, as Execute does
                // when a harvest moves the tutorial on.
                if (s.TutorialRunning && rule.IdField != 0)
                    return $"field {a.Field} cannot be opened during the tutorial";
                if (!Offers(rule, a.Plant))
                    return $"field {a.Field} does not offer plant {a.Plant}";
                if (!s.OwnsCard(a.Plant))
                    return $"plant {a.Plant} is not owned";
                if (s.Coin < rule.PriceUnlock)
                    return $"field {a.Field} costs {Num(rule.PriceUnlock)} coins, the farm has {Num(s.Coin)}";
                return null;
            }
            case FarmActionKind.Harvest:
                if (FieldRefusal(s, a.Field) is { } badField)
                    return badField;
                if (!s.Fields[a.Field].Unlocked)
                    return $"field {a.Field} is not planted";
                if (s.SeedsOwed != null)
                    return "the truck of a sell-all is away";
                // Ripeness is worked out for atMs, because the stored Bank may lag behind growth
                // that has ended since. Written as a negated comparison, the test also refuses a
                // bank that is not a number.
                if (!(BankAt(s, a.Field, atMs) > 0))
                    return $"field {a.Field} is not ripe";
                return null;
            case FarmActionKind.LevelUp:
            {
                if (FieldRefusal(s, a.Field) is { } bad)
                    return bad;
                if (!s.Fields[a.Field].Unlocked)
                    return $"field {a.Field} is not planted";
                // Upgrade, the step that waits for this purchase, passes, and so does Shop, so
                // further levels can be bought before the first offer.
                if (s.TutorialStep is TutorialStep.Plant or TutorialStep.Harvest or TutorialStep.OpenBox)
                    return $"levels cannot be bought at tutorial step {s.Tutorial}";
                // Execute charges the result of this same Price call. The message adds 1 to the
                // present level to name the one being bought.
                var price = Price(s.Fields[a.Field], Content.Fields[a.Field]);
                if (s.Coin < price)
                    return $"level {Level(s, a.Field) + 1} of field {a.Field} costs {Num(price)} coins, the farm has {Num(s.Coin)}";
                return null;
            }
            case FarmActionKind.BuyOffer:
                return OfferRefusal(s, a);
            case FarmActionKind.BuyBox:
            {
                if (s.TutorialRunning && s.TutorialStep != TutorialStep.OpenBox)
                    return $"boxes cannot be bought at tutorial step {s.Tutorial}";
                if (a.Shop == FarmShop.Coin)
                {
                    // Execute's coin branch adds one box and does not read Count, so any other
                    // number has to stop here.
                    if (a.Count != 1)
                        return $"coins buy one box at a time, not {a.Count}";
                    return s.PriceBoxCoin <= s.Coin ? null : $"a box costs {Num(s.PriceBoxCoin)} coins, the farm has {Num(s.Coin)}";
                }

                if (a.Shop != FarmShop.Diamond)
                    return $"boxes are not sold in shop {a.Shop}";
                // Only bundle sizes with an entry are sold: with entries for 1 and 10, a request
                // for 5 is refused rather than pieced together.
                var offer = DiamondBoxPrice(a.Count);
                if (offer == null)
                    return $"no diamond price for {a.Count} boxes";
                return offer.Price <= s.Diamond ? null : $"{a.Count} boxes cost {offer.Price} diamonds, the farm has {s.Diamond}";
            }
            case FarmActionKind.OpenBox:
            {
                if (s.Box <= 0)
                    return "the farm has no box";
                if (s.TutorialRunning && s.TutorialStep != TutorialStep.OpenBox)
                    return $"boxes cannot be opened at tutorial step {s.Tutorial}";
                // Asks for the number Execute will use. BoxesOpened does not change here, so a
                // refused opening leaves the same draw due.
                if (!draws.TryGet(s.BoxesOpened, out var draw))
                    return $"no draw is known for box {s.BoxesOpened}";
                // ApplyPiece uses the card as an array index and the piece as a bit position, so
                // both must be in range before it runs.
                if (draw.Card < 0 || draw.Card >= Content.Plants.Length || draw.Piece < 0 || draw.Piece >= Content.PiecesPerCard)
                    return $"the draw of box {s.BoxesOpened} is no card of this farm";
                // A negative plant or item states no expectation. If the draw is piece 1 of card
                // 3, an action naming card 3 and item -1 passes, while card 3 with item 2 is
                // refused.
                if ((a.Plant >= 0 && a.Plant != draw.Card) || (a.Item >= 0 && a.Item != draw.Piece))
                    return $"box {s.BoxesOpened} holds piece {draw.Piece} of card {draw.Card}, not piece {a.Item} of card {a.Plant}";
                return null;
            }
            case FarmActionKind.SellAll:
                if (s.TutorialRunning)
                    return "the farm cannot be sold during the tutorial";
                if (s.OpenedField < Content.SellAllMinimumFields)
                    return $"a sell-all needs {Content.SellAllMinimumFields} planted fields, the farm has {s.OpenedField}";
                return null;
            case FarmActionKind.TruckArrived:
                return s.SeedsOwed == null ? "no truck is away" : null;
            case FarmActionKind.DailyGift:
                return GiftRefusal(s, a, atMs);
            case FarmActionKind.VideoReward:
                if (s.TutorialRunning)
                    return "the reward video is closed during the tutorial";
                // The range matches the four rewards Execute knows; a new reward needs both places
                // changed.
                return a.Item is >= 0 and <= 3 ? null : $"reward {a.Item} does not exist";
            case FarmActionKind.AwayCredit:
                if (a.Count < 0)
                    return $"time away {a.Count} s is negative";
                // The farm cannot have closed before its own latest time, which StartAgain would
                // otherwise be asked to advance back to. With LastMs at 100000 and atMs at 160000,
                // 60 s away just passes and 61 s is refused.
                if (atMs - a.Count * 1000L < s.LastMs)
                    return $"{a.Count} s away is longer than since the farm's time {s.LastMs}";
                return null;
            case FarmActionKind.TutorialStep:
                return a.Count == s.Tutorial ? null : $"the tutorial is at step {s.Tutorial}, not {a.Count}";
            case FarmActionKind.CollectAway:
                // One marked field is enough. Bank is not looked at, so after a harvest the action
                // may pass and pay 0 coins, which still clears the marks.
                foreach (var f in s.Fields)
                    if (f.AwayCoins > 0)
                        return null;
                return "nothing was earned while away";
            default:
                return $"unknown action {(int)a.Kind}";
        }
    }

    /// <summary>
    /// Both lengths are checked because callers use the index on the content's rules and on the
    /// state's fields.
    /// </summary>
    private string? FieldRefusal(FarmState s, int field) =>
        field >= 0 && field < Content.Fields.Length && field < s.Fields.Length ? null : $"field {field} does not exist";

    /// <summary>True when the field's plant picker offers <paramref name="plant"/> (it shows the first ten of the field's list).</summary>
    private bool Offers(FieldRule rule, int plant)
    {
        if (plant < 0 || plant >= Content.Plants.Length)
            return false;
        // A list shorter than the picker is searched to its own end; a plant at index 10 or later
        // is refused even though the field lists it.
        var shown = Math.Min(PickerSlots, rule.ArrayId.Length);
        for (var i = 0; i < shown; i++)
            if (rule.ArrayId[i] == plant)
                return true;
        return false;
    }

    /// <summary>Entries of the plant picker.</summary>
    public const int PickerSlots = 10;

    /// <summary>
    /// Finds the entry whose count matches exactly; the first one wins. Execute calls this again to
    /// charge and relies on Refusal having ruled out null.
    /// </summary>
    private BoxPrice? DiamondBoxPrice(int count)
    {
        foreach (var p in Content.BoxDiamondPrices)
            if (p.Count == count)
                return p;
        return null;
    }

    private string? OfferRefusal(FarmState s, in FarmAction a)
    {
        // While the tutorial runs, one combination is open: the coin shop at step Shop. That
        // purchase is also what moves the tutorial on to OpenBox.
        if (s.TutorialRunning && !(s.TutorialStep == TutorialStep.Shop && a.Shop == FarmShop.Coin))
            return $"shop {a.Shop} is closed at tutorial step {s.Tutorial}";
        switch (a.Shop)
        {
            case FarmShop.Coin:
            {
                if (a.Item < 0 || a.Item >= Content.CoinOffers.Length)
                    return $"coin offer {a.Item} does not exist";
                if (s.CoinBought[a.Item])
                    return $"coin offer {a.Item} was already bought";
                var offer = Content.CoinOffers[a.Item];
                // The target comes from the content, not from the action, and BuyOffer uses it as
                // a field index, so it is checked before any coins are spent.
                if (offer.IdTarget < 0 || offer.IdTarget >= Content.Fields.Length)
                    return $"coin offer {a.Item} names field {offer.IdTarget}, which the farm does not have";
                return s.Coin >= offer.Price ? null : $"coin offer {a.Item} costs {Num(offer.Price)}, the farm has {Num(s.Coin)}";
            }
            case FarmShop.Seed:
            {
                if (a.Item < 0 || a.Item >= Content.SeedOffers.Length)
                    return $"seed offer {a.Item} does not exist";
                if (s.SeedBought[a.Item])
                    return $"seed offer {a.Item} was already bought";
                var offer = Content.SeedOffers[a.Item];
                return s.Seed >= offer.Price ? null : $"seed offer {a.Item} costs {Num(offer.Price)}, the farm has {Num(s.Seed)}";
            }
            case FarmShop.Diamond:
            {
                // Diamond offers have a second limit: those at or past DiamondOffersShown count as
                // missing even when the content defines them.
                if (a.Item < 0 || a.Item >= Content.DiamondOffers.Length || a.Item >= Content.DiamondOffersShown)
                    return $"diamond offer {a.Item} does not exist";
                if (s.DiamondBought[a.Item])
                    return $"diamond offer {a.Item} was already bought";
                var offer = Content.DiamondOffers[a.Item];
                return offer.Price <= s.Diamond ? null : $"diamond offer {a.Item} costs {Num(offer.Price)}, the farm has {s.Diamond}";
            }
            default:
                return $"shop {a.Shop} does not exist";
        }
    }

    /// <summary>
    /// In a gift action Count carries the local date as yyyymmdd and Item the number of the gift
    /// claimed.
    /// </summary>
    private string? GiftRefusal(FarmState s, in FarmAction a, long atMs)
    {
        if (s.TutorialRunning)
            return "the daily gift is closed during the tutorial";
        if (!TryDate(a.Count, out var date))
            return $"{a.Count} is no date";
        // The device's local date is the UTC date of the time shifted by at most 14 hours either way.
        var utc = DateTimeOffset.FromUnixTimeMilliseconds(atMs).UtcDateTime;
        // At 12:00 UTC on the 10th the window runs from 22:00 on the 9th to 02:00 on the 11th, so
        // three dates pass; at 05:00 UTC only the 9th and 10th do.
        var earliest = DateOnly.FromDateTime(utc.AddHours(-14));
        var latest = DateOnly.FromDateTime(utc.AddHours(14));
        if (date < earliest || date > latest)
            return $"{a.Count} is not the date at time {atMs}";
        if (a.Count == s.GiftToday)
            return $"the gift of {a.Count} was already claimed";
        // Keys in the form yyyymmdd sort like the calendar, so a plain number comparison keeps a
        // clock set back from claiming an earlier day.
        if (a.Count < s.GiftToday)
            return $"the gift of {s.GiftToday} was claimed after {a.Count}";
        if (a.Item != s.GiftDay)
            return $"gift {a.Item} is not due, gift {s.GiftDay} is";
        return null;
    }

    /// <summary>A local date as yyyymmdd, the daily gift's "today".</summary>
    public static int DateKey(DateTime local) => local.Year * 10000 + local.Month * 100 + local.Day;

    /// <summary>
    /// Splits the key by division: 20230229 gives year 2023, month 2 and day 29, refused because
    /// that February has 28 days. Year and month are tested first, since DaysInMonth throws when
    /// they are out of range.
    /// </summary>
    private static bool TryDate(int key, out DateOnly date)
    {
        date = default;
        int y = key / 10000, m = key / 100 % 100, d = key % 100;
        if (y < 1 || y > 9999 || m < 1 || m > 12 || d < 1 || d > DateTime.DaysInMonth(y, m))
            return false;
        date = new DateOnly(y, m, d);
        return true;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same in the reasons whatever the device's
    /// language.
    /// </summary>
    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
}
