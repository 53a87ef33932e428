/*
 * Turns a flat argument array into name and value pairs, which the fault commands then read back
 * with their own defaults. Parse returns null on a bad shape, and the caller answers with its
 * usage text.
 */
using System.Globalization;

namespace Tillora.Benchmarks.Faults;

/// <summary>The <c>--name value</c> options of the fault commands, with their defaults.</summary>
internal sealed class FaultOptions
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public static FaultOptions? Parse(string[] args, params string[] known)
    {
        var options = new FaultOptions();
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || !known.Contains(args[i][2..]) || i + 1 >= args.Length)
                return null;
            options._values[args[i][2..]] = args[++i];
        }
        return options;
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so -5, a value below min or an overflow quietly gives
    /// the fallback.
    /// </summary>
    public int Int(string name, int fallback, int min = 1) =>
        _values.TryGetValue(name, out var text) && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min
            ? value
            : fallback;

    public string? Text(string name) => _values.GetValueOrDefault(name);
}
