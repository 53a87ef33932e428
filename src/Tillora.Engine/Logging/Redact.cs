using System.Text.RegularExpressions;

namespace Tillora.Engine;

/// <summary>Hides secrets (bearer tokens and the values of secret-bearing parameters) in text and URLs.</summary>
public static partial class Redact
{
    public const string Mask = "***";

    private const string Names = "ticket|token|access_token|refresh_token|id_token|code|code_verifier|key|apikey|api_key|secret|client_secret|password|sessionticket|session_ticket";

    [GeneratedRegex(@"(?i)\bBearer\s+[A-Za-z0-9\-._~+/=]+")]
    private static partial Regex BearerRegex();

    // name=value in query strings, form bodies and plain text.
    [GeneratedRegex(@"(?i)(?<![A-Za-z0-9_])(" + Names + @")=([^&\s""'#,;]*)")]
    private static partial Regex PairRegex();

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
        var s = BearerRegex().Replace(text, "Bearer " + Mask);
        s = PairRegex().Replace(s, m => m.Groups[2].Length == 0 ? m.Value : m.Groups[1].Value + "=" + Mask);
        s = JsonRegex().Replace(s, m => m.Groups[1].Value + "\"" + Mask + "\"");
        s = UserInfoRegex().Replace(s, "$1" + Mask + "@");
        return s;
    }

    /// <summary>A URL with secret query parameters and credentials replaced by "***".</summary>
    public static string Url(string? url) => Text(url);
}
