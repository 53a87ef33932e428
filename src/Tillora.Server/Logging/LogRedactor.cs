/*
 * Masks bearer tokens and the values of known secret fields with two generated patterns, run one
 * after the other.
 */
using System.Text.RegularExpressions;

namespace Tillora.Server.Logging;

/// <summary>Removes session tickets and other secrets from text before it is logged.</summary>
internal static partial class LogRedactor
{
    /// <summary>
    /// Bearer goes first: in "token: Bearer abc" the field pattern alone would mask the word Bearer
    /// and leave abc readable.
    /// </summary>
    public static string Redact(string text) =>
        text.Length == 0 ? text : SecretField().Replace(Bearer().Replace(text, "Bearer [redacted]"), "$1[redacted]$3");

    [GeneratedRegex(@"Bearer\s+[A-Za-z0-9\-_=+/.]+", RegexOptions.IgnoreCase)]
    private static partial Regex Bearer();

    [GeneratedRegex(@"(""?(?:sessionTicket|ticket|token|apiKey|api_key|code_verifier|secret|password)""?\s*[:=]\s*""?)([^""&\s,}]+)(""?)", RegexOptions.IgnoreCase)]
    private static partial Regex SecretField();
}
