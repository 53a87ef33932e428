/*
 * Checks what the desktop works out from its surroundings: the language, the data folder, the
 * install id and the layered settings. Variables are handed in as a lookup function or a
 * dictionary, so the tests neither change the process environment nor depend on it for these
 * values. xUnit makes a new instance for each test case, so each case gets its own temporary
 * folder, which Dispose deletes with everything in it.
 */
using Tillora.Desktop.Cli;

namespace Tillora.Desktop.Tests.Cli;

public sealed class EnvironmentTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("tillora-env-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// Stands in for the environment. When no name matches, FirstOrDefault gives a tuple of nulls,
    /// so the lookup answers null, as for an unset variable.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    /// <summary>
    /// The rows fix the order LC_ALL, LC_MESSAGES, LANG. A "C" in LC_ALL settles on English and
    /// does not fall through to a Vietnamese LANG. "video" shows that merely starting with "vi" is
    /// not enough.
    /// </summary>
    [Theory]
    [InlineData(null, null, "vi_VN.UTF-8", "Vietnamese")]
    [InlineData(null, null, "en_US.UTF-8", "English")]
    [InlineData("vi_VN", null, "en_US.UTF-8", "Vietnamese")]
    [InlineData("C", null, "vi_VN.UTF-8", "English")]
    [InlineData(null, "vi", "en_US", "Vietnamese")]
    [InlineData(null, null, "video", "English")]
    [InlineData(null, null, null, "English")]
    public void LanguageFollowsTheLocaleVariables(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        // A null is left out of the list, so the code under test sees an unset variable, not an
        // empty one.
        var vars = new List<(string, string)>();
        if (lcAll != null) vars.Add(("LC_ALL", lcAll));
        if (lcMessages != null) vars.Add(("LC_MESSAGES", lcMessages));
        if (lang != null) vars.Add(("LANG", lang));
        Assert.Equal(expected, SystemLanguage.Detect(null, Env([.. vars])));
    }

    [Theory]
    [InlineData("vi", "Vietnamese")]
    [InlineData("en", "English")]
    public void TheLangOptionOverridesTheLocale(string option, string expected)
    {
        // The locale is set to the opposite language, so the expected result can only come from
        // the option.
        Assert.Equal(expected, SystemLanguage.Detect(option, Env(("LC_ALL", option == "vi" ? "en_US" : "vi_VN"))));
    }

    [Fact]
    public void DataDirFollowsXdgDataHomeAndTheProfile()
    {
        // XDG_DATA_HOME is the base when set, otherwise .local/share under HOME; both get
        // "tillora" and the profile appended. An explicit folder is used as it is, and the profile
        // plays no part.
        Assert.Equal(Path.Combine(_temp, "tillora", "p1"), DataDirectory.Resolve(null, "p1", Env(("XDG_DATA_HOME", _temp))));
        Assert.Equal(Path.Combine(_temp, ".local", "share", "tillora", "default"),
            DataDirectory.Resolve(null, "default", Env(("HOME", _temp))));
        Assert.Equal(Path.Combine(_temp, "x"), DataDirectory.Resolve(Path.Combine(_temp, "x"), "ignored", Env()));
    }

    [Fact]
    public void AMissingDataDirIsCreatedAndAPathThroughAFileIsAClearError()
    {
        string dir = Path.Combine(_temp, "a", "b");
        DataDirectory.Ensure(dir);
        Assert.True(Directory.Exists(dir));

        // A regular file cannot have children, so creating the folder fails whatever rights the
        // user has.
        string file = Path.Combine(_temp, "plain-file");
        File.WriteAllText(file, "");
        var e = Assert.Throws<DataDirectoryException>(() => DataDirectory.Ensure(Path.Combine(file, "sub")));
        Assert.Contains("cannot be created", e.Message);
    }

    [SkippableFact]
    public void AnUnwritableDataDirIsAClearError()
    {
        if (OperatingSystem.IsWindows() || Environment.UserName == "root")
            throw new SkipException("A folder cannot be made unwritable here: the mode bits do not hold for root, nor on Windows.");
        string ro = Path.Combine(_temp, "ro");
        Directory.CreateDirectory(ro);
        // The folder exists and can be listed but not written, which must give a different message
        // from a folder that cannot be created. Dispose can still remove it while it is empty,
        // since that needs write access only to the parent.
        File.SetUnixFileMode(ro, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        Assert.Contains("not writable", Assert.Throws<DataDirectoryException>(() => DataDirectory.Ensure(ro)).Message);
    }

    [Fact]
    public void TheInstallIdIsStableAndReplacedWhenUnreadable()
    {
        string first = InstallId.LoadOrCreate(_temp);
        Assert.True(Guid.TryParse(first, out _));
        Assert.Equal(first, InstallId.LoadOrCreate(_temp));
        // The file now holds no GUID, so the next call must make a new id instead of returning the
        // text or failing.
        File.WriteAllText(Path.Combine(_temp, InstallId.FileName), "garbage");
        string second = InstallId.LoadOrCreate(_temp);
        Assert.NotEqual(first, second);
        Assert.True(Guid.TryParse(second, out _));
    }

    [Fact]
    public void SettingsLayersOverrideInOrder()
    {
        string exe = Path.Combine(_temp, "exe");
        string data = Path.Combine(_temp, "data");
        Directory.CreateDirectory(exe);
        Directory.CreateDirectory(data);
        // Each key stops at a different layer: A is set only beside the executable, B is
        // overridden by the data folder, C by the environment and D by the command line.
        File.WriteAllText(Path.Combine(exe, DesktopSettings.FileName),
            """{ "FontPath": "exe.ttf", "A": "exe", "B": "exe", "C": "exe", "Nested": { "Key": 5 } }""");
        File.WriteAllText(Path.Combine(data, DesktopSettings.FileName), """{ "B": "data", "C": "data", "D": true }""");
        // Only names with the TILLORA_ prefix count, so OTHER must not show up. TILLORA_FONT_PATH
        // has to land on the FontPath key, with its underscore dropped.
        var env = new Dictionary<string, string> { ["TILLORA_C"] = "env", ["TILLORA_FONT_PATH"] = "env.ttf", ["OTHER"] = "x" };
        var options = DesktopOptions.Parse(["--set", "D=cli"]);

        var s = DesktopSettings.Load(exe, data, env, options);

        Assert.Equal("exe", s.Get("A"));
        Assert.Equal("data", s.Get("B"));
        Assert.Equal("env", s.Get("c"));
        Assert.Equal("cli", s.Get("D"));
        // A nested JSON value is reached by a path joined with colons, and the number 5 is read
        // back as text.
        Assert.Equal("5", s.Get("Nested:Key"));
        Assert.Equal("env.ttf", s.Get(DesktopSettings.FontPathKey));
        Assert.Null(s.Get("OTHER"));
        // The font option outranks the environment value, which had itself replaced "exe.ttf".
        Assert.Equal("cli.ttf",
            DesktopSettings.Load(exe, data, env, DesktopOptions.Parse(["--font", "cli.ttf"])).Get(DesktopSettings.FontPathKey));
    }

    [Fact]
    public void ABrokenSettingsFileIsNamedInTheError()
    {
        // The broken file lies in the executable's folder and the data folder does not exist, so
        // the error can only be about this one.
        File.WriteAllText(Path.Combine(_temp, DesktopSettings.FileName), "{ not json");
        var e = Assert.Throws<SettingsException>(() =>
            DesktopSettings.Load(_temp, Path.Combine(_temp, "none"), [], DesktopOptions.Parse([])));
        Assert.Contains(DesktopSettings.FileName, e.Message);
    }
}
