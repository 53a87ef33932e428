/*
 * Turns the game's command line into one immutable settings record and refuses a line that cannot
 * be run. Parse walks the arguments once, replacing the record with a changed copy for each
 * option, while setting overrides, links and the fixed-step flag gather in locals and join the
 * record at the end. Options with stricter rules go through small helpers that return the accepted
 * value or throw. Checks between options wait until the walk is over, so the order of the
 * arguments does not matter to them. A bad argument surfaces as an OptionsException whose message
 * is meant for the user.
 */
using System.Globalization;

namespace Tillora.Desktop.Cli;

/// <summary>Which back end the earning layer talks to.</summary>
public enum BackendMode
{
    /// <summary>A back end started inside the game on a loopback port (the default).</summary>
    Embedded,

    /// <summary>No back end at all.</summary>
    Offline,

    /// <summary>A remote back end at <see cref="DesktopOptions.BackendUrl"/>.</summary>
    Remote,
}

/// <summary>A command line that cannot be run; the message says why.</summary>
public sealed class OptionsException(string message) : Exception(message);

/// <summary>The desktop executable's command-line options.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// Null when the option is absent. Like the other paths here it is kept as typed: parsing
    /// neither resolves it nor checks that it exists.
    /// </summary>
    public string? DataDir { get; init; }
    /// <summary>
    /// Used as a folder name, so a value from the command line has passed CheckProfile.
    /// </summary>
    public string Profile { get; init; } = "default";
    /// <summary>
    /// Null when not given; otherwise exactly "en" or "vi".
    /// </summary>
    public string? Lang { get; init; }
    public BackendMode Backend { get; init; } = BackendMode.Embedded;
    /// <summary>
    /// Set by ParseBackend together with Backend: non-null for Remote, null for the other two
    /// modes.
    /// </summary>
    public Uri? BackendUrl { get; init; }
    public string? ScriptPath { get; init; }
    /// <summary>
    /// True with --fixed-step, and also when a script is given without it; Parse works this out
    /// last.
    /// </summary>
    public bool FixedStep { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Game time, finite and zero or more; null means no limit was asked for.
    /// </summary>
    public double? ExitAfterSeconds { get; init; }
    public string? DumpPath { get; init; }
    public bool Demo { get; init; }
    public bool Gallery { get; init; }
    /// <summary>
    /// Parse guarantees 1 or more but knows no last page, so the upper end is not checked here.
    /// </summary>
    public int GalleryPage { get; init; } = 1;
    public string? FontPath { get; init; }
    /// <summary>
    /// From 0 to 1000, where 0 removes the limit.
    /// </summary>
    public int Fps { get; init; } = 60;

    /// <summary>A farm of this many fields, every one open and planted, in place of the save (nothing is saved).</summary>
    public int? BenchFields { get; init; }
    public bool ShowHelp { get; init; }

    /// <summary>Registers the game for app:// links with the desktop, then exits.</summary>
    public bool RegisterUrlHandler { get; init; }

    /// <summary>The app:// links the game was started with, in order.</summary>
    public IReadOnlyList<string> Links { get; init; } = [];

    /// <summary>Copy the save to this file and exit.</summary>
    public string? ExportSavePath { get; init; }

    /// <summary>Replace the save with this file, once checked, and exit.</summary>
    public string? ImportSavePath { get; init; }

    /// <summary>A one-time transfer code: the game adopts that account and its farm at start.</summary>
    public string? TransferCode { get; init; }

    /// <summary>Settings given with <c>--set KEY=VALUE</c> (the last layer of the settings).</summary>
    public IReadOnlyDictionary<string, string> SettingOverrides { get; init; } =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Written by hand and not read by Parse: an option added to or changed in the switch there
    /// needs the same change here.
    /// </summary>
    public const string Usage = """
        Usage: Tillora.Desktop [options]
          --data-dir DIR          where the save, install id, log and embedded database live
          --profile NAME          profile folder under the default data dir (default "default")
          --lang en|vi            the system language the game sees
          --backend embedded|offline|URL
                                  which back end the earning layer talks to (embedded by default); a URL is
                                  https (certificates checked; --set Backend:CaFile=FILE trusts an extra CA)
                                  or plain http on this machine only
          --script FILE           plays an input script (turns on --fixed-step)
          --fixed-step            every frame advances game time by exactly 1/60 s
          --screenshot FILE       writes a PNG of the last frame at exit
          --exit-after S          quits after S seconds of game time
          --dump FILE             writes the scene, the preferences and the last log lines as JSON at exit
          --demo                  shows the demo scene
          --gallery               shows every registered sprite in a paged grid
          --gallery-page N        the gallery page to show (from 1)
          --font FILE             the TTF font to draw text with
          --fps N                 the frame rate the window keeps (default 60; 0 draws as fast as it can)
          --bench-fields N        plays a farm of N fields, all open and planted, instead of the save (which stays untouched)
          --set KEY=VALUE         sets one setting (repeatable)
          --register-url-handler  makes the desktop open app:// links in this game, then exits
          app://...               a link for the game; given while the game runs, it goes to the running game
          --export-save FILE      copies the farm's save to FILE and exits
          --import-save FILE      checks FILE and makes it the farm's save (the old one is kept as a backup), then exits
          --transfer CODE         moves the farm of another install here: adopts the account of its one-time transfer code at start
          --help                  prints this text
        """;

    /// <summary>Parses the arguments; throws <see cref="OptionsException"/> with a clear message when they are bad.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        var overrides = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var links = new List<string>();
        // Stays null until --fixed-step is seen, so that the end of the method can tell "not
        // given" from "given" and let the script decide.
        bool? fixedStep = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            // Supports the "--fps=30" form: the first '=' is at 5, giving the name "--fps" and the
            // value "30". Later '=' signs stay in the value, so "--set=A=b" yields "A=b". The
            // position must exceed 2 for a name to exist after the dashes. Links do not start with
            // "--", so an '=' in their query is left alone.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            // Gets the value of the current option, inline or from the next argument. The second
            // way moves the loop's index, so a case must call this once and keep the result; a
            // second call would swallow another argument.
            string Value()
            {
                if (inlineValue != null)
                    return inlineValue;
                // The next argument is taken even when it starts with a dash, so in "--exit-after
                // -5" the "-5" reaches ParseSeconds, which rejects it with a more precise message.
                if (i + 1 >= args.Count || args[i + 1].Length == 0)
                    throw new OptionsException($"Option {name} needs a value.");
                // Advances the shared index onto the value; the loop's own increment then steps
                // past it, so the value is not read as an option.
                return args[++i];
            }

            // Makes a switch written as "--demo=1" an error instead of silently dropping the "1".
            void NoValue()
            {
                if (inlineValue != null)
                    throw new OptionsException($"Option {name} takes no value.");
            }

            switch (name)
            {
                case "--data-dir":
                    o = o with { DataDir = Value() };
                    break;
                case "--profile":
                    o = o with { Profile = CheckProfile(Value()) };
                    break;
                case "--lang":
                    string lang = Value();
                    // The comparison is case-sensitive: "EN" is refused.
                    if (lang != "en" && lang != "vi")
                        throw new OptionsException($"Option --lang must be en or vi, not \"{lang}\".");
                    o = o with { Lang = lang };
                    break;
                case "--backend":
                    o = ParseBackend(o, Value());
                    break;
                case "--script":
                    o = o with { ScriptPath = Value() };
                    break;
                case "--fixed-step":
                    NoValue();
                    fixedStep = true;
                    break;
                case "--screenshot":
                    o = o with { ScreenshotPath = Value() };
                    break;
                case "--exit-after":
                    o = o with { ExitAfterSeconds = ParseSeconds(name, Value()) };
                    break;
                case "--dump":
                    o = o with { DumpPath = Value() };
                    break;
                case "--demo":
                    NoValue();
                    o = o with { Demo = true };
                    break;
                case "--gallery":
                    NoValue();
                    o = o with { Gallery = true };
                    break;
                case "--gallery-page":
                    string page = Value();
                    // NumberStyles.None admits digits only, so signs, spaces and separators fail
                    // to parse, as does a number too large for an int.
                    if (!int.TryParse(page, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p < 1)
                        throw new OptionsException($"Option --gallery-page must be a page number from 1, not \"{page}\".");
                    o = o with { GalleryPage = p };
                    break;
                case "--font":
                    o = o with { FontPath = Value() };
                    break;
                case "--fps":
                    string fps = Value();
                    // No test for negatives is needed, because the digits-only style already
                    // refuses a minus sign. Zero passes on purpose, as the unlocked rate.
                    if (!int.TryParse(fps, NumberStyles.None, CultureInfo.InvariantCulture, out int f) || f > 1000)
                        throw new OptionsException($"Option --fps must be a frame rate from 0 (unlocked) to 1000, not \"{fps}\".");
                    o = o with { Fps = f };
                    break;
                case "--bench-fields":
                    string count = Value();
                    if (!int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 10_000)
                        throw new OptionsException($"Option --bench-fields must be a number of fields from 1 to 10000, not \"{count}\".");
                    o = o with { BenchFields = n };
                    break;
                case "--set":
                    string pair = Value();
                    int sep = pair.IndexOf('=');
                    // Covers both a missing '=' (-1) and an empty key (0). An empty value is
                    // allowed: "A=" sets A to an empty text.
                    if (sep <= 0)
                        throw new OptionsException($"Option --set needs KEY=VALUE, not \"{pair}\".");
                    // Only the key is trimmed; the value keeps its spaces. Keys ignore case, so
                    // when one is repeated the last value wins.
                    overrides[pair[..sep].Trim()] = pair[(sep + 1)..];
                    break;
                case "--register-url-handler":
                    NoValue();
                    o = o with { RegisterUrlHandler = true };
                    break;
                case "--export-save":
                    o = o with { ExportSavePath = Value() };
                    break;
                case "--import-save":
                    o = o with { ImportSavePath = Value() };
                    break;
                case "--transfer":
                    o = o with { TransferCode = CheckTransferCode(Value()) };
                    break;
                case "--help":
                case "-h":
                    NoValue();
                    // Only raises a flag. Parsing goes on, so a bad argument elsewhere on the line
                    // still throws.
                    o = o with { ShowHelp = true };
                    break;
                default:
                    // The one kind of argument accepted without an option name. Anything starting
                    // with a dash is excluded first, so a mistyped option is reported as unknown.
                    if (!arg.StartsWith('-') && Platform.DeepLink.IsAppLink(arg))
                    {
                        links.Add(arg);
                        break;
                    }
                    throw new OptionsException($"Unknown option \"{arg}\". Run with --help for the list.");
            }
        }

        // These checks need the finished record: inside the loop, the result would depend on which
        // option came first.
        if (o.Demo && o.Gallery)
            throw new OptionsException("Options --demo and --gallery cannot be used together.");
        if (o.BenchFields != null && (o.Demo || o.Gallery))
            throw new OptionsException("Option --bench-fields plays the farm: it cannot be used with --demo or --gallery.");
        if (o.ExportSavePath != null && o.ImportSavePath != null)
            throw new OptionsException("Options --export-save and --import-save cannot be used together.");
        // An explicit flag wins; otherwise the comparison with null decides. With only "--script
        // run.txt" the flag is null and the path is not, giving true; with neither, false.
        return o with { FixedStep = fixedStep ?? o.ScriptPath != null, SettingOverrides = overrides, Links = links };
    }

    /// <summary>
    /// Each branch sets both the mode and the address, so a repeated --backend replaces the earlier
    /// one completely: "offline" after an address leaves no address behind.
    /// </summary>
    private static DesktopOptions ParseBackend(DesktopOptions o, string value)
    {
        if (value == "embedded")
            return o with { Backend = BackendMode.Embedded, BackendUrl = null };
        if (value == "offline")
            return o with { Backend = BackendMode.Offline, BackendUrl = null };
        // Being absolute is not enough: "localhost:5000" parses with "localhost" as its scheme, so
        // the scheme test turns it away and the user gets the general message below.
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Host.Length > 0)
        {
            // The session ticket and the player's balances travel on this connection: in clear only on this machine.
            if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
                throw new OptionsException($"Option --backend takes plain http only for this machine (127.0.0.1, localhost); use https:// for \"{uri.Host}\".");
            return o with { Backend = BackendMode.Remote, BackendUrl = uri };
        }
        throw new OptionsException($"Option --backend must be embedded, offline or an http(s) address, not \"{value}\".");
    }

    private static double ParseSeconds(string name, string value)
    {
        // The invariant culture makes "1.5" mean the same on every system. The finite test is
        // needed because "NaN" parses and is not below zero, and "Infinity" parses too.
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s < 0)
            throw new OptionsException($"Option {name} must be a number of seconds (0 or more), not \"{value}\".");
        return s;
    }

    /// <summary>
    /// Returns the normalised code, so the record holds that form and not what was typed.
    /// </summary>
    private static string CheckTransferCode(string code)
    {
        // Never echoed back: the code is a one-time key to an account.
        if (!Tillora.Game.Earn.Sync.TransferCode.TryNormalize(code, out var normal))
            throw new OptionsException("Option --transfer needs the code shown in the old game's settings (letters and digits, in groups).");
        return normal;
    }

    /// <summary>
    /// Accepts 1 to 64 characters from a fixed set without path separators. "." and ".." are named
    /// separately because the dot itself is allowed: "test.2" passes, "a/b" and ".." do not.
    /// </summary>
    private static string CheckProfile(string profile)
    {
        // The profile becomes one folder name under the data root: it may not climb out of it.
        bool ok = profile.Length is > 0 and <= 64 && profile != "." && profile != ".."
            && profile.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');
        if (!ok)
            throw new OptionsException($"Option --profile must be a simple name (letters, digits, '-', '_', '.'), not \"{profile}\".");
        return profile;
    }
}
