/*
 * Pins down how DesktopOptions.Parse turns an argument array into options: the defaults, the forms
 * a value may take, and the message for each kind of bad input. The tests call the parser directly
 * and start no process, so a failure here points at parsing alone. Only the transfer code test
 * goes one step further and loads the settings, to show that a parsed option arrives there as a
 * setting.
 */
using Tillora.Desktop.Cli;

namespace Tillora.Desktop.Tests.Cli;

public class DesktopOptionsTests
{
    [Fact]
    public void AppLinksAreKeptInOrderBesideTheOptions()
    {
        var o = DesktopOptions.Parse(["app://tillora/connect?connectId=1&status=connected", "--lang", "en", "APP://tillora/b", "--register-url-handler"]);
        Assert.Equal(["app://tillora/connect?connectId=1&status=connected", "APP://tillora/b"], o.Links);
        Assert.Equal("en", o.Lang);
        Assert.True(o.RegisterUrlHandler);
        // Without links the list is empty rather than null; Assert.Empty would fail on null.
        Assert.Empty(DesktopOptions.Parse([]).Links);
    }

    [Fact]
    public void NoArgumentsMeansTheGameOnTheEmbeddedBackEnd()
    {
        var o = DesktopOptions.Parse([]);
        Assert.Equal(BackendMode.Embedded, o.Backend);
        Assert.Equal("default", o.Profile);
        Assert.False(o.FixedStep);
        Assert.False(o.Demo);
        // Null means no language was asked for, which leaves SystemLanguage.Detect to go by the
        // locale.
        Assert.Null(o.Lang);
        Assert.Equal(1, o.GalleryPage);
        Assert.Equal(60, o.Fps);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // Covers both ways to give a value, "--gallery-page=3" and "--fps" followed by "0". A
        // frame rate of 0 is accepted here, while -5 is refused further down.
        var o = DesktopOptions.Parse([
            "--data-dir", "d", "--profile", "p2", "--lang", "vi", "--backend", "offline", "--script", "s.txt",
            "--screenshot", "a.png", "--exit-after", "2.5", "--dump", "x.json", "--gallery", "--gallery-page=3",
            "--font", "f.ttf", "--set", "Title=abc=d", "--fps", "0",
        ]);
        Assert.Equal("d", o.DataDir);
        Assert.Equal("p2", o.Profile);
        Assert.Equal("vi", o.Lang);
        Assert.Equal(BackendMode.Offline, o.Backend);
        Assert.Equal("s.txt", o.ScriptPath);
        // The arguments hold no "--fixed-step"; "--script" alone must switch it on.
        Assert.True(o.FixedStep, "A script turns on fixed steps.");
        Assert.Equal("a.png", o.ScreenshotPath);
        Assert.Equal(2.5, o.ExitAfterSeconds);
        Assert.Equal("x.json", o.DumpPath);
        Assert.True(o.Gallery);
        Assert.Equal(3, o.GalleryPage);
        Assert.Equal("f.ttf", o.FontPath);
        // The override splits at the first equals sign only, so "Title=abc=d" gives the value
        // "abc=d". It is found under "title", so keys ignore case.
        Assert.Equal("abc=d", o.SettingOverrides["title"]);
        Assert.Equal(0, o.Fps);
        Assert.Null(o.TransferCode);
    }

    [Fact]
    public void A_transfer_code_is_read_without_its_groups_and_reaches_the_game_as_a_setting()
    {
        // Six groups of four, parted by hyphens and a space in mixed case, must come out as 24
        // capital letters.
        var o = DesktopOptions.Parse(["--transfer", "abcd-EFGH ijkl-mnop-qrst-uvwx"]);
        Assert.Equal("ABCDEFGHIJKLMNOPQRSTUVWX", o.TransferCode);
        // The data folder's name is a new GUID and the environment is empty, so neither can supply
        // the code.
        var settings = DesktopSettings.Load(Path.GetTempPath(), Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N")), [], o);
        Assert.Equal("ABCDEFGHIJKLMNOPQRSTUVWX", settings.Get(Tillora.Game.Earn.Sync.TransferCode.Setting));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5180", BackendMode.Remote)]
    [InlineData("http://localhost:5180/", BackendMode.Remote)]
    [InlineData("http://[::1]:5180/", BackendMode.Remote)]
    [InlineData("https://example.test/api", BackendMode.Remote)]
    [InlineData("embedded", BackendMode.Embedded)]
    [InlineData("offline", BackendMode.Offline)]
    public void BackendIsAModeOrAnAddress(string value, BackendMode mode)
    {
        var o = DesktopOptions.Parse(["--backend", value]);
        Assert.Equal(mode, o.Backend);
        // Checks both directions: a remote back end must have an address, and the two named modes
        // must not have one.
        Assert.Equal(mode == BackendMode.Remote, o.BackendUrl != null);
    }

    /// <summary>
    /// In each row the first string is the expected part of the message and the rest are the
    /// arguments. The rows cover missing values, values out of range, flags given a value, options
    /// that exclude each other, and stray words. An https address on its own is refused too, since
    /// only app links may stand without an option.
    /// </summary>
    [Theory]
    [InlineData("Unknown option \"--nope\"", "--nope")]
    [InlineData("--lang must be en or vi", "--lang", "fr")]
    [InlineData("--lang needs a value", "--lang")]
    [InlineData("--backend must be embedded, offline or an http(s) address", "--backend", "ftp://x")]
    [InlineData("--backend must be", "--backend", "somewhere")]
    [InlineData("plain http only for this machine", "--backend", "http://example.test/")]
    [InlineData("plain http only for this machine", "--backend", "http://10.0.0.5:5180/")]
    [InlineData("--exit-after must be a number", "--exit-after", "-1")]
    [InlineData("--exit-after must be a number", "--exit-after", "soon")]
    [InlineData("--gallery-page must be a page number", "--gallery-page", "0")]
    [InlineData("--profile must be a simple name", "--profile", "../up")]
    [InlineData("--profile must be a simple name", "--profile", "..")]
    [InlineData("--demo takes no value", "--demo=1")]
    [InlineData("--set needs KEY=VALUE", "--set", "novalue")]
    [InlineData("--fps must be a frame rate", "--fps", "-5")]
    [InlineData("--fps must be a frame rate", "--fps", "fast")]
    [InlineData("--transfer needs the code", "--transfer", "ABCD-EFGH")]
    [InlineData("--transfer needs the code", "--transfer", "ABCD-EFGH-IJKL-MNOP-QRS;rm")]
    [InlineData("cannot be used together", "--demo", "--gallery")]
    [InlineData("--bench-fields must be a number of fields", "--bench-fields", "0")]
    [InlineData("--bench-fields must be a number of fields", "--bench-fields", "many")]
    [InlineData("--bench-fields plays the farm", "--bench-fields", "12", "--demo")]
    [InlineData("Unknown option \"https://example.test/\"", "https://example.test/")]
    [InlineData("Unknown option \"stray\"", "stray")]
    [InlineData("--register-url-handler takes no value", "--register-url-handler=yes")]
    public void BadOptionsAreRefusedWithAClearMessage(string expected, params string[] args)
    {
        // Assert.Throws wants exactly OptionsException, so another exception escaping the parser,
        // such as a number format error, fails the row.
        var e = Assert.Throws<OptionsException>(() => DesktopOptions.Parse(args));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void FixedStepCanBeAskedForWithoutAScript()
    {
        Assert.True(DesktopOptions.Parse(["--fixed-step"]).FixedStep);
    }
}
