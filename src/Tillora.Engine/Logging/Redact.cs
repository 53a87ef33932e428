using System.Text.RegularExpressions;

namespace Tillora.Engine;

/// <summary>Hides secrets (bearer tokens and the values of secret-bearing parameters) in text and URLs.</summary>
public static partial class Redact
{
    public const string Mask = "***";

    // A secret-bearing name: "code" and "key" only as whole names (so "barcode" and "monkey" stay), and any
    // name that ends in one of the secret words, in any case and style ("walletToken", "client_secret",
    // "X-Api-Key", "sessionticket", "codeVerifier", "authCode").
    private const string Names =
        @"code|key|[A-Za-z0-9_\-]*(?:token|ticket|secret|password|passwd|apikey|api_key|api-key|verifier|authcode|auth_code)";

    [GeneratedRegex(@"(?i)\bBearer\s+[A-Za-z0-9\-._~+/=]+")]
    private static partial Regex BearerRegex();

    // name=value in query strings and form bodies (also URL-encoded, name%3Dvalue), and name: value or
    // name = value in plain text.
    [GeneratedRegex(@"(?i)(?<![A-Za-z0-9_\-])(" + Names + @")(=|%3D|\s*[:=]\s*)([^&\s""'#,;%]*(?:%(?!26)[0-9A-F]{2}[^&\s""'#,;%]*)*)")]
    private static partial Regex PairRegex();

    // An authorization header of any scheme (Basic, Digest, a bare token), also with a prefix (X-Authorization).
    [GeneratedRegex(@"(?i)(?<![A-Za-z0-9_])([A-Za-z\-]*authorization\s*[:=]\s*)(?:(Bearer|Basic|Digest|Token)\s+)?[^\s,;""']+")]
    private static partial Regex AuthorizationRegex();

    // "name": "value" (or a bare number) in JSON.
    [GeneratedRegex(@"(?i)(""(?:" + Names + @")""\s*:\s*)(""(?:[^""\\]|\\.)*""|[0-9A-Za-z\-_.]+)")]
    private static partial Regex JsonRegex();

    // user:password@ in a URL.
    [GeneratedRegex(@"(?i)(://)[^/@\s:]+:[^/@\s]+@")]
    private static partial Regex UserInfoRegex();

    /// <summary>Text with bearer tokens, secret parameters and JSON secret fields replaced by "***".</summary>
    public static string Text(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var s = AuthorizationRegex().Replace(text, m => m.Groups[1].Value + (m.Groups[2].Success ? m.Groups[2].Value + " " : "") + Mask);
        s = BearerRegex().Replace(s, "Bearer " + Mask);
        s = PairRegex().Replace(s, m => m.Groups[3].Length == 0 || m.Groups[3].Value == Mask || IsErrorNumber(m)
            ? m.Value
            : m.Groups[1].Value + m.Groups[2].Value + Mask);
        s = JsonRegex().Replace(s, m => m.Groups[1].Value + "\"" + Mask + "\"");
        s = UserInfoRegex().Replace(s, "$1" + Mask + "@");
        return s;
    }

    // "error code: -5601" in a sentence is a status, not a secret: a bare "code" followed by a colon and a whole
    // number (an authorization code is never one) is kept. In a query or a form ("code=..."), every value is masked.
    private static bool IsErrorNumber(Match m) =>
        m.Groups[1].Value.Equals("code", StringComparison.OrdinalIgnoreCase)
        && m.Groups[2].Value.Contains(':')
        && m.Groups[3].Length <= 11
        && long.TryParse(m.Groups[3].ValueSpan, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _);

    /// <summary>A URL with secret query parameters and credentials replaced by "***".</summary>
    public static string Url(string? url) => Text(url);
}
