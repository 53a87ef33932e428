using Tillora.Desktop.Tests.Support;

namespace Tillora.Desktop.Tests.Cli;

/// <summary>The extra CA file for a hosted back end is read before the window opens; one that holds no certificate stops the start.</summary>
public sealed class BackendTrustTests : IDisposable
{
    private readonly TempFolder _folder = new("tillora-trust-");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_ca_file_without_a_certificate_stops_the_game_with_its_name_before_any_window()
    {
        var ca = Path.Combine(_folder.Path, "not-a-ca.pem");
        File.WriteAllText(ca, "-----BEGIN NOTHING-----\n");
        var run = DesktopProcess.Run(["--data-dir", Path.Combine(_folder.Path, "data"), "--backend", "https://example.test/",
            "--set", $"Backend:CaFile={ca}"], underXvfb: false, TimeSpan.FromMinutes(1));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(ca, run.Stderr);
    }
}
