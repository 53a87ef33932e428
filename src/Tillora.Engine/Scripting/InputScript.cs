/*
 * Turns the text of an input script into a list of commands, without playing them. Parse splits
 * the text into lines and each line into a command word and the rest, and ParseLine checks the
 * arguments and builds the ScriptCommand. The small helpers below it check counts and numbers, and
 * report problems as a ScriptParseException with the line number. The first bad line ends the
 * parse, so a caller gets the commands of the whole script or none.
 */
using System.Globalization;
using System.Numerics;

namespace Tillora.Engine.Scripting;

/// <summary>
/// Decides which fields of a ScriptCommand are filled: Point for Tap, Press, Move and Hold; Seconds
/// for Wait and Hold; Text for TapName, Type, Key and Screenshot. The other fields keep their
/// defaults.
/// </summary>
public enum ScriptOp
{
    Wait,
    Tap,
    TapName,
    Press,
    Move,
    Release,
    Hold,
    Type,
    Key,
    Screenshot,
    Quit,
}

/// <summary>One line of an input script. Points are canvas reference pixels.</summary>
public sealed record ScriptCommand(int Line, ScriptOp Op, Vector2 Point = default, float Seconds = 0, string Text = "")
{
    public override string ToString() => $"line {Line}: {Op.ToString().ToLowerInvariant()}";
}

/// <summary>A script line that cannot be played: <see cref="Line"/> is 1-based.</summary>
public sealed class ScriptParseException(int line, string message) : Exception($"Script line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>
/// Input scripts, one command a line: <c>wait S</c>, <c>tap X Y</c>, <c>tapname NAME</c>, <c>press X Y</c>,
/// <c>move X Y</c>, <c>release</c>, <c>hold X Y S</c>, <c>type TEXT</c>, <c>key NAME</c>,
/// <c>screenshot FILE</c>, <c>quit</c>. Blank lines and lines starting with '#' are skipped.
/// </summary>
public static class InputScript
{
    /// <summary>The key names <c>key</c> accepts (without case).</summary>
    public static IReadOnlyList<string> KeyNames { get; } = Enum.GetNames<Tillora.Engine.Key>();

    public static IReadOnlyList<ScriptCommand> Parse(string text)
    {
        var commands = new List<ScriptCommand>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Skipped lines are counted as well, so the number matches what a text editor shows.
            int n = i + 1;
            // Splitting at the line feed leaves a carriage return on lines with Windows endings;
            // it is removed here.
            string line = lines[i].TrimEnd('\r').Trim();
            // A '#' counts only at the start of a line. "type #1" types "#1", and a remark after
            // "tap 10 20" fails the argument count.
            if (line.Length == 0 || line[0] == '#')
                continue;
            // Cuts at the first space or tab only, so the text after it keeps its inner spacing:
            // "type a  b" gives the word "type" and the rest "a  b".
            int space = line.IndexOfAny([' ', '\t']);
            string word = space < 0 ? line : line[..space];
            string rest = space < 0 ? "" : line[(space + 1)..].Trim();
            commands.Add(ParseLine(n, word, rest));
        }
        return commands;
    }

    private static ScriptCommand ParseLine(int n, string word, string rest)
    {
        // Repeated blanks yield no empty arguments, so "10   20" counts as two. Commands that take
        // free text use rest instead.
        string[] args = rest.Length == 0 ? [] : rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        switch (word.ToLowerInvariant())
        {
            case "wait":
                // The count has to be checked before args is indexed, here and in the cases below;
                // otherwise a short line would fail with an index error that names no script line.
                Count(n, word, args, 1, "wait SECONDS");
                return new ScriptCommand(n, ScriptOp.Wait, Seconds: Seconds(n, args[0]));
            case "tap":
                Count(n, word, args, 2, "tap X Y");
                return new ScriptCommand(n, ScriptOp.Tap, Point(n, args[0], args[1]));
            case "press":
                Count(n, word, args, 2, "press X Y");
                return new ScriptCommand(n, ScriptOp.Press, Point(n, args[0], args[1]));
            case "move":
                Count(n, word, args, 2, "move X Y");
                return new ScriptCommand(n, ScriptOp.Move, Point(n, args[0], args[1]));
            case "hold":
                Count(n, word, args, 3, "hold X Y SECONDS");
                return new ScriptCommand(n, ScriptOp.Hold, Point(n, args[0], args[1]), Seconds(n, args[2]));
            case "release":
                Count(n, word, args, 0, "release");
                return new ScriptCommand(n, ScriptOp.Release);
            case "quit":
                Count(n, word, args, 0, "quit");
                return new ScriptCommand(n, ScriptOp.Quit);
            case "tapname":
                if (rest.Length == 0)
                    throw new ScriptParseException(n, "tapname needs an object name or path (tapname NAME).");
                // The whole rest is the name, so object names with spaces need no quotes.
                return new ScriptCommand(n, ScriptOp.TapName, Text: rest);
            case "type":
                if (rest.Length == 0)
                    throw new ScriptParseException(n, "type needs the text to type (type TEXT).");
                return new ScriptCommand(n, ScriptOp.Type, Text: rest);
            case "screenshot":
                if (rest.Length == 0)
                    throw new ScriptParseException(n, "screenshot needs a file name (screenshot FILE).");
                return new ScriptCommand(n, ScriptOp.Screenshot, Text: rest);
            case "key":
                Count(n, word, args, 1, "key NAME");
                // Compares with the enum's names, so a numeric value is refused, and stores the
                // enum's own spelling whatever case the script used.
                string? key = KeyNames.FirstOrDefault(k => string.Equals(k, args[0], StringComparison.OrdinalIgnoreCase));
                if (key == null)
                    throw new ScriptParseException(n, $"unknown key \"{args[0]}\"; the keys are {string.Join(", ", KeyNames)}.");
                return new ScriptCommand(n, ScriptOp.Key, Text: key);
            default:
                throw new ScriptParseException(n, $"unknown command \"{word}\".");
        }
    }

    /// <summary>
    /// Extra arguments are refused just like missing ones.
    /// </summary>
    private static void Count(int n, string word, string[] args, int expected, string usage)
    {
        if (args.Length != expected)
            throw new ScriptParseException(n, $"{word} takes {expected} argument{(expected == 1 ? "" : "s")}, got {args.Length} ({usage}).");
    }

    private static Vector2 Point(int n, string x, string y) => new(Number(n, x, "X"), Number(n, y, "Y"));

    /// <summary>
    /// Uses the invariant culture, so "1.5" reads the same on every machine and "1,5" is refused.
    /// Signs and exponents are accepted: "-3" and "1e2" (100) both pass. The finite check turns
    /// away "NaN" and "Infinity", which TryParse itself accepts.
    /// </summary>
    private static float Number(int n, string s, string what)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new ScriptParseException(n, $"{what} must be a number, not \"{s}\".");
        return v;
    }

    /// <summary>
    /// Zero is allowed and negative values are not. NaN, which would slip past the comparison with
    /// 0, has already been refused by Number.
    /// </summary>
    private static float Seconds(int n, string s)
    {
        float v = Number(n, s, "SECONDS");
        if (v < 0)
            throw new ScriptParseException(n, $"SECONDS must be 0 or more, not \"{s}\".");
        return v;
    }
}
