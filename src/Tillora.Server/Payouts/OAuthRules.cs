using System.Security.Cryptography;
using System.Text;

namespace Tillora.Server.Payouts;

/// <summary>The OAuth checks that the back end and its Lightning simulator share.</summary>
internal static class OAuthRules
{
    /// <summary>
    /// Whether a redirect address matches the registered one: exactly, or, for a registered loopback
    /// http address without a port, the same address on any port (a native app listens on a port it
    /// picks per login).
    /// </summary>
    public static bool RedirectMatches(string registered, string given)
    {
        if (string.Equals(registered, given, StringComparison.Ordinal))
            return true;
        if (!Uri.TryCreate(registered, UriKind.Absolute, out var r) || !Uri.TryCreate(given, UriKind.Absolute, out var g))
            return false;
        if (r.Scheme != Uri.UriSchemeHttp || !r.IsLoopback || !IsLoopbackLiteral(r.Host) || !r.IsDefaultPort)
            return false;
        if (!registered.StartsWith("http://" + r.Host + "/", StringComparison.Ordinal))
            return false; // a registered port, even 80, is a fixed port
        return g.Scheme == Uri.UriSchemeHttp && g.Host == r.Host && g.UserInfo.Length == 0 && g.Fragment.Length == 0
               && given.StartsWith("http://" + g.Host + ":" + g.Port + "/", StringComparison.Ordinal)
               && string.Equals(g.PathAndQuery, r.PathAndQuery, StringComparison.Ordinal);
    }

    private static bool IsLoopbackLiteral(string host) => host is "127.0.0.1" or "[::1]";

    /// <summary>A PKCE verifier: 43 to 128 characters of A-Z, a-z, 0-9, "-", ".", "_", "~".</summary>
    public static bool IsValidVerifier(string verifier) =>
        verifier.Length is >= 43 and <= 128
        && !verifier.AsSpan().ContainsAnyExcept("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-._~");

    /// <summary>The S256 challenge of a verifier: SHA-256 of its ASCII bytes, base64url without padding.</summary>
    public static string Challenge(string verifier) => Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>A random token of <paramref name="bytes"/> bytes, base64url.</summary>
    public static string NewToken(int bytes = 32) => Base64Url(RandomNumberGenerator.GetBytes(bytes));

    /// <summary>Compares two secrets in time that does not depend on where they differ.</summary>
    public static bool SecretEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
