/*
 * Checks ServiceTexts.Say, which turns a refusal's code and English sentence into the text a
 * player reads, both through the referral panel and by direct calls. Say takes no language
 * argument, so each test first creates an EarnGame whose device has the language wanted. The last
 * test reads the codes from RefusalCodes by reflection, so a newly added code is covered without a
 * change here.
 */
using System.Reflection;
using Tillora.Contracts.Functions;
using Tillora.Game.Earn.Client;

namespace Tillora.Game.Tests.Earn.Client;

/// <summary>The service's refusals as the player reads them: in Vietnamese on a Vietnamese device, with the service's figures.</summary>
public sealed class ServiceTextsTests
{
    // Refusals only the game itself reads (never shown): they need no Vietnamese form.
    private static readonly HashSet<string> NotShown = [RefusalCodes.ScoreOutOfRange, RefusalCodes.TooManyScores, RefusalCodes.CounterDecreased];

    [Fact]
    public async Task A_refused_referral_code_reads_in_vietnamese_on_a_vietnamese_device_and_as_the_server_said_elsewhere()
    {
        await using var server = EarnServer.Start();
        foreach (var (language, expected) in new[] { ("English", "This referral code does not exist."), ("Vietnamese", "Mã giới thiệu này không tồn tại.") })
        {
            // Each language gets a device id of its own, so the two passes play as different
            // players on the one server.
            using var game = new EarnGame(server.Address, deviceId: "texts-" + language, language: language).LoggedIn();
            var referral = game.Controller.ReferralCode!;
            referral.inputReferralCode!.SetTextWithoutNotify("NO-SUCH-CODE");
            referral.OnRedeemClicked();
            game.Settle();
            Assert.Equal(expected, referral.errorMsg!.text);
        }
    }

    /// <summary>
    /// The figures are carried over from the English sentence, such as 150 and 200 in the first
    /// DailyCapReached row. The two rows with that code show that the code alone does not settle
    /// the form: the wording of the sentence decides too. A code without a form returns the
    /// sentence unchanged.
    /// </summary>
    [Theory]
    [InlineData(RefusalCodes.SpinLimitReached, "The wheel turns 5 time(s) a day; come back tomorrow (UTC).", "Vòng quay chỉ quay được 5 lần mỗi ngày; hãy quay lại vào ngày mai (UTC).")]
    [InlineData(RefusalCodes.WrongFee, "The entry fee of PlayerScore is 10 VRL, not 3.", "Phí tham gia là 10 VRL, không phải 3.")]
    [InlineData(RefusalCodes.DailyCapReached, "You can withdraw 150 more sats today (limit 200 a day, Lightning and wallet together).", "Hôm nay bạn còn rút được 150 sats (hạn mức 200 mỗi ngày).")]
    [InlineData(RefusalCodes.DailyCapReached, "You have withdrawn today's limit of 1000 VRL (wallet and address together); come back tomorrow (UTC).", "Bạn đã rút hết hạn mức hôm nay là 1000 VRL; hãy quay lại vào ngày mai (UTC).")]
    [InlineData(RefusalCodes.PayoutPending, "Your withdrawal of 10 sats is on its way; it is paid, or returned to your balance, shortly.", "Khoản rút 10 sats của bạn đang được xử lý; tiền sẽ đến, hoặc được trả lại vào số dư, trong giây lát.")]
    [InlineData("SomeNewCode", "A sentence the game has no form for.", "A sentence the game has no form for.")]
    public void A_refusal_keeps_the_servers_figures_in_vietnamese(string code, string said, string read)
    {
        // The variable is not read again, but the game must stay alive while Say runs, as it
        // supplies the Vietnamese device.
        using var game = new EarnGame(null, language: "Vietnamese");
        Assert.Equal(read, ServiceTexts.Say(code, said));
        // Without a code there is nothing to look a form up by, so the English sentence stays even
        // on a Vietnamese device.
        Assert.Equal(said, ServiceTexts.Say(null, said));
    }

    [Fact]
    public void Every_refusal_a_player_can_meet_has_a_vietnamese_form()
    {
        using var game = new EarnGame(null, language: "Vietnamese");
        // IsLiteral keeps the const fields only. The cast expects each of them to be a string, so
        // a public const of another type in RefusalCodes would make this test throw.
        var codes = typeof(RefusalCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).Where(c => !NotShown.Contains(c));
        // The probe sentence holds no figures and matches no real refusal, so a code passes only
        // if it has a form that works whatever the sentence says.
        var untranslated = codes.Where(c => ServiceTexts.Say(c, "An English sentence.") == "An English sentence.").ToList();
        Assert.True(untranslated.Count == 0, "Refusals without a Vietnamese form: " + string.Join(", ", untranslated));
    }
}
