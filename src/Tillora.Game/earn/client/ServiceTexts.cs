using System.Globalization;
using System.Text.RegularExpressions;
using Tillora.Contracts.Functions;
using Tillora.Game.Platform;

namespace Tillora.Game.Earn.Client;

/// <summary>
/// What the player reads of a server function's refusal. The service words its refusals in English;
/// on a Vietnamese device each refusal the player can meet reads in Vietnamese instead, chosen by its
/// code, with the figures the service put in its sentence carried over in order. A code without a
/// Vietnamese form, and every answer on an English device, reads as the service said it.
/// </summary>
public static partial class ServiceTexts
{
    // {0}, {1}, ... are the figures of the service's sentence, in the order it gives them.
    private static readonly Dictionary<string, string> Vietnamese = new(StringComparer.Ordinal)
    {
        [RefusalCodes.ReferralCodeNotFound] = "Mã giới thiệu này không tồn tại.",
        [RefusalCodes.OwnReferralCode] = "Bạn không thể dùng mã giới thiệu của chính mình.",
        [RefusalCodes.ReferralCodeBanned] = "Mã giới thiệu này thuộc về một tài khoản đã bị khóa nên không dùng được.",
        [RefusalCodes.AlreadyRedeemed] = "Bạn đã dùng một mã giới thiệu rồi.",
        [RefusalCodes.ReferralRing] = "Người chơi này đã tham gia bằng mã của bạn; bạn không thể dùng mã của họ.",
        [RefusalCodes.WrongFee] = "Phí tham gia là {0} VRL, không phải {1}.",
        [RefusalCodes.AlreadyEnrolled] = "Bạn đã tham gia giải đấu của kỳ này rồi.",
        [RefusalCodes.InsufficientFunds] = "Số dư của bạn không đủ.",
        [RefusalCodes.SpinLimitReached] = "Vòng quay chỉ quay được {0} lần mỗi ngày; hãy quay lại vào ngày mai (UTC).",
        [RefusalCodes.SpinNotFound] = "Không tìm thấy lượt quay này.",
        [RefusalCodes.SpinAlreadyClaimed] = "Phần thưởng của lượt quay này đã được nhận rồi.",
        [RefusalCodes.NoVerifiedView] = "Mạng quảng cáo chưa xác nhận lượt xem mới nào; chưa có gì được cộng.",
        [RefusalCodes.RewardLimitReached] = "Bạn đã nhận hết phần thưởng của khung giờ này.",
        [RefusalCodes.RewardNotAllowed] = "Phần thưởng này không được trả theo yêu cầu.",
        [RefusalCodes.InvalidAmount] = "Số tiền không hợp lệ.",
        [RefusalCodes.LightningNotLinked] = "Hãy đăng nhập bằng tài khoản Lightning của bạn.",
        [RefusalCodes.PayoutUnavailable] = "Hiện chưa thể rút tiền; bạn chưa bị trừ gì.",
        [RefusalCodes.PayoutFailed] = "Lần rút {0} sats không thành công; số sats đã được trả lại vào số dư của bạn.",
        [RefusalCodes.PayoutPending] = "Khoản rút {0} sats của bạn đang được xử lý; tiền sẽ đến, hoặc được trả lại vào số dư, trong giây lát.",
        [RefusalCodes.WalletNotConnected] = "Hãy kết nối ví trước.",
        [RefusalCodes.InvalidAddress] = "Địa chỉ ví này không hợp lệ.",
        [RefusalCodes.LoginRefused] = "Đăng nhập Lightning không thành công; hãy thử lại.",
        [RefusalCodes.AlreadyFollowed] = "Bạn đã nhận thưởng cho liên kết này rồi.",
        [RefusalCodes.UnknownLink] = "Liên kết này không có phần thưởng.",
    };

    /// <summary>What the player reads of <paramref name="answer"/>: its text, or the Vietnamese form of its refusal.</summary>
    public static string Say(ResponseData answer) => Say(answer.Success ? null : answer.Code, answer.Data);

    /// <summary>The service's <paramref name="text"/> for a refusal coded <paramref name="code"/>, in the device's language.</summary>
    public static string Say(string? code, string text)
    {
        if (!DeviceLanguage.IsVietnamese || code == null)
            return text;
        if (code == RefusalCodes.DailyCapReached)
            return DailyCap(text);
        return Vietnamese.TryGetValue(code, out var form) ? Fill(form, text) : text;
    }

    // The cap's sentence names its unit and, when some is left, what is left before the cap itself.
    private static string DailyCap(string text)
    {
        var unit = text.Contains("VRL", StringComparison.Ordinal) ? "VRL" : "sats";
        var form = text.StartsWith("You have withdrawn", StringComparison.Ordinal)
            ? "Bạn đã rút hết hạn mức hôm nay là {0} " + unit + "; hãy quay lại vào ngày mai (UTC)."
            : "Hôm nay bạn còn rút được {0} " + unit + " (hạn mức {1} mỗi ngày).";
        return Fill(form, text);
    }

    private static string Fill(string form, string text)
    {
        if (!form.Contains('{'))
            return form;
        var figures = Figure().Matches(text);
        var filled = form;
        for (var i = 0; i < figures.Count; i++)
            filled = filled.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", figures[i].Value, StringComparison.Ordinal);
        // A sentence with fewer figures than its form leaves no placeholder behind.
        return Placeholder().Replace(filled, "");
    }

    [GeneratedRegex(@"\d+(?:[.,]\d+)*")]
    private static partial Regex Figure();

    [GeneratedRegex(@" ?\{\d+\}")]
    private static partial Regex Placeholder();
}
