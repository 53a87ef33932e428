using System.Text;

namespace Tillora.Game.Earn.Sync;

/// <summary>
/// A one-time transfer code as the player types or pastes it: letters and digits in groups. The groups'
/// spaces and dashes are dropped and letters upper-cased before the code goes to the back end; the code is
/// a key to an account, so it is never logged.
/// </summary>
public static class TransferCode
{
    /// <summary>The game setting a desktop start with <c>--transfer CODE</c> puts the code in.</summary>
    public const string Setting = "Farm:TransferCode";

    public const int MinLength = 16;
    public const int MaxLength = 64;

    /// <summary>The code without separators, upper-cased; false when it is no code at all.</summary>
    public static bool TryNormalize(string? typed, out string code)
    {
        code = "";
        if (string.IsNullOrWhiteSpace(typed) || typed.Length > MaxLength * 2)
            return false;
        var sb = new StringBuilder(typed.Length);
        foreach (var c in typed)
        {
            if (c is ' ' or '-' or '\t')
                continue;
            if (!char.IsAsciiLetterOrDigit(c))
                return false;
            sb.Append(char.ToUpperInvariant(c));
        }

        if (sb.Length is < MinLength or > MaxLength)
            return false;
        code = sb.ToString();
        return true;
    }

    /// <summary>The code in groups of four for the screen ("ABCD-EFGH-…"); a code that already has dashes is shown as it is.</summary>
    public static string Grouped(string code)
    {
        if (code.Contains('-', StringComparison.Ordinal))
            return code;
        var sb = new StringBuilder(code.Length + code.Length / 4);
        for (var i = 0; i < code.Length; i++)
        {
            if (i > 0 && i % 4 == 0)
                sb.Append('-');
            sb.Append(code[i]);
        }

        return sb.ToString();
    }
}
