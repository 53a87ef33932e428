using System.Security.Cryptography;
using System.Text;

namespace Tillora.Server.Auth;

/// <summary>
/// Session tickets: 256 random bits, handed out once in base64url; the server keeps only
/// their SHA-256, so a copy of the database lets nobody in.
/// </summary>
internal static class SessionTickets
{
    public static string NewTicket() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string ticket) => Hash(ticket.AsSpan());

    public static byte[] Hash(ReadOnlySpan<char> ticket)
    {
        var most = Encoding.UTF8.GetMaxByteCount(ticket.Length);
        Span<byte> utf8 = most <= 1024 ? stackalloc byte[most] : new byte[most];
        return SHA256.HashData(utf8[..Encoding.UTF8.GetBytes(ticket, utf8)]);
    }

    /// <summary>A fresh public player id: 16 upper-case hex digits (64 random bits).</summary>
    public static string NewPublicId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    /// <summary>A fresh id for an inventory item instance.</summary>
    public static string NewInstanceId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(12));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
