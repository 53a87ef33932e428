using Tillora.Desktop.Platform;
using Tillora.Desktop.Tests.Support;

namespace Tillora.Desktop.Tests.Platform;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class UrlHandlerRegistrationTests : IDisposable
{
    private readonly TempFolder _temp = new("tillora-xdg-");

    public void Dispose() => _temp.Dispose();

    private string Xdg => Path.Combine(_temp.Path, "xdg data");

    private string Entry => Path.Combine(Xdg, "applications", UrlHandlerRegistration.DesktopFileName);

    [Fact]
    public void The_program_registers_itself_for_app_links_for_its_data_dir()
    {
        string record = Path.Combine(_temp.Path, "xdg-mime-args");
        string bin = Path.Combine(_temp.Path, "bin");
        FakeProgram.Write(bin, "xdg-mime", record);
        string dataDir = Path.Combine(_temp.Path, "my \"game\" $data");

        var r = DesktopProcess.Run(["--register-url-handler", "--data-dir", dataDir], underXvfb: false, TimeSpan.FromMinutes(1),
            new Dictionary<string, string> { ["XDG_DATA_HOME"] = Xdg, ["PATH"] = bin });

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("Registered the game for app:// links", r.Stdout);
        Assert.Equal(["default", UrlHandlerRegistration.DesktopFileName, "x-scheme-handler/app"], FakeProgram.Arguments(record, TimeSpan.FromSeconds(5))!);
        string[] lines = File.ReadAllLines(Entry);
        Assert.Equal("[Desktop Entry]", lines[0]);
        Assert.Contains("MimeType=x-scheme-handler/app;", lines);
        Assert.Contains("Type=Application", lines);
        string exec = Assert.Single(lines, l => l.StartsWith("Exec=", StringComparison.Ordinal));
        Assert.EndsWith(" %u", exec);
        Assert.Contains("Tillora.Desktop", exec);
        Assert.Contains("--data-dir " + UrlHandlerRegistration.ExecArgument(dataDir) + " %u", exec);
        Assert.False(Directory.Exists(dataDir), "Registering starts no game.");
    }

    [Fact]
    public void Without_xdg_mime_the_entry_is_written_and_the_message_says_what_to_install()
    {
        string empty = Path.Combine(_temp.Path, "empty-bin");
        Directory.CreateDirectory(empty);
        var error = new StringWriter();

        int code = UrlHandlerRegistration.Register(["/opt/tillora/Tillora.Desktop"], Env(empty), TextWriter.Null, error);

        Assert.Equal(1, code);
        Assert.Contains("xdg-mime was not found", error.ToString());
        Assert.Contains("xdg-utils", error.ToString());
        Assert.True(File.Exists(Entry));
    }

    [Fact]
    public void A_failing_xdg_mime_is_reported_with_its_exit_code()
    {
        string bin = Path.Combine(_temp.Path, "bin");
        FakeProgram.Write(bin, "xdg-mime", Path.Combine(_temp.Path, "rec"), exitCode: 4);
        var error = new StringWriter();

        int code = UrlHandlerRegistration.Register(["/opt/tillora/Tillora.Desktop"], Env(bin), TextWriter.Null, error);

        Assert.Equal(1, code);
        Assert.Contains("exit code 4", error.ToString());
    }

    [Theory]
    [InlineData("/opt/tillora/Tillora.Desktop", "/opt/tillora/Tillora.Desktop")]
    [InlineData("/home/a b/Tillora.Desktop", "\"/home/a b/Tillora.Desktop\"")]
    [InlineData("/data/100%", "/data/100%%")]
    [InlineData("/x/\"q\"", "\"/x/\\\\\"q\\\\\"\"")]
    [InlineData("/x/$HOME", "\"/x/\\\\$HOME\"")]
    [InlineData("/x/a\\b", "\"/x/a\\\\\\\\b\"")]
    [InlineData("", "\"\"")]
    public void An_exec_argument_is_quoted_and_escaped_as_desktop_entries_read_it(string arg, string expected)
    {
        Assert.Equal(expected, UrlHandlerRegistration.ExecArgument(arg));
    }

    private Func<string, string?> Env(string path) => name => name switch
    {
        "XDG_DATA_HOME" => Xdg,
        "PATH" => path,
        _ => null,
    };
}
