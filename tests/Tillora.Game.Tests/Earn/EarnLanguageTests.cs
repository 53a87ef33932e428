using System.Text.RegularExpressions;
using Tillora.Engine;
using Tillora.Game.Earn.Cashout;
using Tillora.Game.Earn.FortuneWheel;
using Tillora.Game.Earn.Referral;

namespace Tillora.Game.Tests.Earn;

/// <summary>
/// Every text of the earning layer in Vietnamese mode: the same plays in English and in Vietnamese, and every
/// text that reads the same in both must be made of names only (the game's, the token's, the units).
/// </summary>
public sealed partial class EarnLanguageTests
{
    // Names that stay as they are in every language, and what a text may hold besides them.
    [GeneratedRegex(@"\b(Tillora|Varel|VRL|vrl|varel|sats|SATS|SAT|BTC|Lightning|Top|OK|Android|iOS)\b|\b\d+[dhms]\b|[^\p{L}]")]
    private static partial Regex NamesAndFigures();

    [GeneratedRegex(@"https?://\S+|[0-9A-F]{16}")]
    private static partial Regex AddressesAndCodes();

    // The two plays differ in their figures (a referral code, spins left, seconds): the words are what is compared.
    [GeneratedRegex(@"[0-9A-F]{16}|\d+")]
    private static partial Regex Figures();

    private static string Figureless(string text) => Figures().Replace(text, "#");

    [Fact]
    public async Task No_earning_text_in_Vietnamese_mode_is_left_in_English_but_the_names()
    {
        await using var server = EarnServer.Start();
        var english = Play(server, "English", "lang-device-en1");
        var vietnamese = Play(server, "Vietnamese", "lang-device-vi1");

        Assert.True(vietnamese.Count > 100, $"The play reaches the earning screens' texts, got {vietnamese.Count}.");
        var left = vietnamese
            .Where(t => english.TryGetValue(t.Key, out var en) && Figureless(en) == Figureless(t.Value))
            .Where(t => NamesAndFigures().Replace(AddressesAndCodes().Replace(t.Value, ""), "").Length > 0)
            .Select(t => $"{t.Key}: \"{t.Value}\"")
            .ToList();
        Assert.True(left.Count == 0, "Left in English in Vietnamese mode:\n" + string.Join("\n", left));
    }

    // Opens every earning screen and dialog, runs the flows that write their texts, and reads every text there is.
    private static Dictionary<string, string> Play(EarnServer server, string language, string device)
    {
        using var game = new EarnGame(server.Address, deviceId: device, language: language).LoggedIn();
        game.OpenOverlay();
        var c = game.Controller;
        var screens = new[]
        {
            c.parts.EarnSatPanel, c.parts.UserNamePanel, c.parts.ReferralPanel, c.parts.LuckyWheelPanel, c.parts.SharePanel,
            c.parts.ReferPanel, c.parts.FollowAndWinPanel, c.parts.LeaderboardPanel, c.parts.servicePanel, c.parts.loding_canva,
        };
        foreach (var screen in screens) screen?.SetActive(true);
        c.ShowTournament("weekly");
        c.OpenWithdrawPanel();
        c.OnOpenWithdrawPanel();
        game.Settle();
        Tillora.Game.Earn.Cashout.ZBDLoginController.instance!.LoggedIn = true;
        c.WithdrawAll();
        c.cashOut.withdrawalObject!.ConnectionFailed("{}");
        c.SetPlayerDisplayName("");
        Tillora.Game.Core.Popups.Show(Withdrawals.TextWithdrawFailed, 1);
        c.parts.SharePanel!.GetInChildren<ShareManager>()!.ShareCode();
        GameController.instance!.TurnWheel();
        game.Settle();
        game.Host.StepSeconds(6);
        game.Settle();

        var texts = new Dictionary<string, string>();
        foreach (var root in new[] { "Earn", "EarnPopups", "Ads" })
        {
            foreach (var t in game.Host.Find(root).GetAllInChildren<Text>(includeInactive: true))
            {
                if (string.IsNullOrWhiteSpace(t.text)) continue;
                texts[Path(t.Object)] = t.text;
            }
        }
        return texts;
    }

    private static string Path(SceneObject o) => o.Parent == null ? o.Name : Path(o.Parent) + "/" + o.Name + "#" + o.SiblingIndex;
}
