using System.Diagnostics;
using Tillora.Engine;

namespace Tillora.Desktop.Platform;

/// <summary>
/// Opens web addresses in the user's browser through the desktop's opener (xdg-open, or open on macOS),
/// started directly with the address as its one argument: no shell ever reads the address.
/// </summary>
public sealed class SystemBrowser(string? opener = null)
{
    /// <summary>The opener program: a name looked up on PATH, or a full path.</summary>
    public string Opener { get; } = opener ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open");

    /// <summary>The address as it will be opened, when it is an absolute http or https address; null otherwise.</summary>
    public static Uri? BrowserAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Host.Length > 0
            ? uri
            : null;

    /// <summary>Opens an http(s) address; any other address is refused and logged. True when the opener started.</summary>
    public bool Open(string? url)
    {
        if (BrowserAddress(url) is not { } uri)
        {
            Log.Warning($"Not opening {DeepLink.ForLog(url)}: only http and https addresses open in the browser.");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(Opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var _ = Process.Start(psi);
            Log.Info($"Opened {DeepLink.ForLog(uri.AbsoluteUri)} in the browser.");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"The browser could not be opened for {DeepLink.ForLog(uri.AbsoluteUri)} ({Opener}: {e.Message}).");
            return false;
        }
    }
}
