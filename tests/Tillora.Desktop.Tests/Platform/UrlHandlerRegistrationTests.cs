using Tillora.Desktop.Platform;
using Tillora.Desktop.Tests.Support;

namespace Tillora.Desktop.Tests.Platform;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class UrlHandlerRegistrationTests : IDisposable
{
    private readonly TempFolder _temp = new("tillora-xdg-");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Lies inside the temp folder, so registering does not touch the user's own entries; the space
    /// in its name also tests unquoted paths.
    /// </summary>
    private string Xdg => Path.Combine(_temp.Path, "xdg data");

    private string Entry => Path.Combine(Xdg, "applications", UrlHandlerRegistration.DesktopFileName);

    [Fact]
    public void The_program_registers_itself_for_app_links_for_its_data_dir()
    {
        string record = Path.Combine(_temp.Path, "xdg-mime-args");
        string bin = Path.Combine(_temp.Path, "bin");
        FakeProgram.Write(bin, "xdg-mime", record);
        // Spaces, quotes and a dollar sign all need escaping in an Exec line. The folder is never
        // created here, which the last assertion relies on.
        string dataDir = Path.Combine(_temp.Path, "my \"game\" $data");

        // PATH holds only the bin folder, so the recording script is the one xdg-mime the program
        // can find.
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
        // The data folder is written into the command, so a start from a link reaches the game
        // using that folder; %u is where the desktop puts the link.
        Assert.Contains("--data-dir " + UrlHandlerRegistration.ExecArgument(dataDir) + " %u", exec);
        Assert.False(Directory.Exists(dataDir), "Registering starts no game.");
    }

    [GioFact]
    public void A_link_the_desktop_opens_after_registering_reaches_the_running_game()
    {
        // The desktop's own entry reader (GLib's, through gio) reads the written entry and starts the program with the link.
        string gio = UrlHandlerRegistration.FindOnPath("gio", Environment.GetEnvironmentVariable("PATH"))!;
        string bin = Path.Combine(_temp.Path, "bin");
        Directory.CreateDirectory(bin);
        string xdgMime = Path.Combine(bin, "xdg-mime");
        // The program calls xdg-mime with default, the entry file and the type. The script passes
        // them on as gio mime, type, file, hence $3 before $2.
        File.WriteAllText(xdgMime, $"#!/bin/sh\nexec '{gio}' mime \"$3\" \"$2\"\n");
        File.SetUnixFileMode(xdgMime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Registering and opening share these variables, so gio looks where the entry was written.
        // The real PATH stays behind bin because the tools themselves are still needed.
        var env = new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = Xdg,
            ["XDG_CONFIG_HOME"] = Path.Combine(_temp.Path, "config"),
            ["XDG_DATA_DIRS"] = Path.Combine(_temp.Path, "no-system-entries"),
            ["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"),
        };
        string dataDir = Path.Combine(_temp.Path, "a \"b\" $c");
        Directory.CreateDirectory(dataDir);
        // The test itself is the running game. It must hold the claim before the link is opened,
        // or the started program would become the primary and open the game.
        var (_, game, _) = SingleInstance.Claim(dataDir, []);
        using var _ = game;
        var links = new System.Collections.Concurrent.BlockingCollection<string>();
        game!.Attach(links.Add);

        var register = DesktopProcess.Run(["--register-url-handler", "--data-dir", dataDir], underXvfb: false, TimeSpan.FromMinutes(1), env);
        Assert.True(register.ExitCode == 0, $"exit {register.ExitCode}\n{register.Stdout}\n{register.Stderr}");
        var psi = new System.Diagnostics.ProcessStartInfo(gio) { UseShellExecute = false, RedirectStandardError = true };
        psi.ArgumentList.Add("open");
        psi.ArgumentList.Add("app://tillora/connect?connectId=c-9&status=connected");
        foreach (var (k, v) in env)
            psi.Environment[k] = v;
        using (var open = System.Diagnostics.Process.Start(psi)!)
        {
            Assert.True(open.WaitForExit(TimeSpan.FromSeconds(30)));
            Assert.True(open.ExitCode == 0, open.StandardError.ReadToEnd());
        }

        // gio open may return before the program it started has delivered the link, so this waits
        // up to a minute.
        Assert.True(links.TryTake(out string? link, TimeSpan.FromSeconds(60)), "The started program handed the link to the running game.");
        Assert.Equal("app://tillora/connect?connectId=c-9&status=connected", link);
    }

    [Fact]
    public void Without_xdg_mime_the_entry_is_written_and_the_message_says_what_to_install()
    {
        string empty = Path.Combine(_temp.Path, "empty-bin");
        Directory.CreateDirectory(empty);
        var error = new StringWriter();

        int code = UrlHandlerRegistration.Register(["/opt/tillora/Tillora.Desktop"], Env(empty), TextWriter.Null, error);

        // The exit code is 1 although the entry exists, because without xdg-mime it was not made
        // the default handler.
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

    /// <summary>
    /// Two layers of escaping apply. For /x/$HOME, quoting puts one backslash before the dollar
    /// sign, and the entry's string rules then double it. A backslash in the argument therefore
    /// ends up as four. A percent sign is doubled without needing quotes, and an empty argument
    /// becomes a pair of quotes so that it is not lost.
    /// </summary>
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

    /// <summary>
    /// Answers only the two names listed, so a direct Register call sees no other setting of the
    /// machine.
    /// </summary>
    private Func<string, string?> Env(string path) => name => name switch
    {
        "XDG_DATA_HOME" => Xdg,
        "PATH" => path,
        _ => null,
    };
}

/// <summary>A test that needs the desktop's gio tool (GLib) to read desktop entries; skipped where it is missing.</summary>
public sealed class GioFactAttribute : FactAttribute
{
    public GioFactAttribute()
    {
        // A non-null Skip makes xUnit report the test as skipped with this reason instead of
        // running it.
        if (UrlHandlerRegistration.FindOnPath("gio", Environment.GetEnvironmentVariable("PATH")) == null)
            Skip = "gio (libglib2.0-bin) is not installed: the desktop entry is not read by the desktop's own reader.";
    }
}
