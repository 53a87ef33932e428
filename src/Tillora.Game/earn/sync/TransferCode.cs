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

    /// <summary>
    /// The code for the screen: groups of four letters or digits joined by dashes, three groups a line
    /// ("ABCD-EFGH-IJKL" / "MNOP-QRST-UVWX"). Dashes of a grouped code are where its groups end.
    /// </summary>
    public static string Grouped(string code)
    {
        var groups = new List<string>();
        if (code.Contains('-', StringComparison.Ordinal))
            groups.AddRange(code.Split('-', StringSplitOptions.RemoveEmptyEntries));
        else
            for (var i = 0; i < code.Length; i += 4)
                groups.Add(code.Substring(i, Math.Min(4, code.Length - i)));
        var sb = new StringBuilder(code.Length + groups.Count);
        for (var g = 0; g < groups.Count; g++)
        {
            if (g > 0)
                sb.Append(g % 3 == 0 ? '\n' : '-');
            sb.Append(groups[g]);
        }

        return sb.ToString();
    }
}
