using System.Diagnostics;
using System.Net.NetworkInformation;
using Tillora.Engine;
using Tillora.Game.Platform;

namespace Tillora.Desktop.Platform;

/// <summary>The device as the game sees it on the desktop: language, install id, clock, browser, clipboard, quit.</summary>
public sealed class DesktopDeviceServices(string systemLanguage, string installId, TimeProvider clock, Action quit) : IDeviceServices
{
    private string _fallbackClipboard = "";

    /// <summary>Set once the window exists: the clipboard then goes through raylib.</summary>
    public bool WindowReady { get; set; }

    public string SystemLanguage { get; } = systemLanguage;

    public string DeviceUniqueId { get; } = installId;

    public TimeProvider Clock { get; } = clock;

    public bool IsReachable
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable();
            }
            catch (NetworkInformationException)
            {
                return false;
            }
        }
    }

    /// <summary>Opens an http(s) address in the system browser; any other address is refused and logged.</summary>
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Not opening \"{Redact.Url(url)}\": only http and https addresses open in the browser.");
            return;
        }
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var _ = Process.Start(psi);
            Log.Info($"Opened {Redact.Url(uri.AbsoluteUri)} in the browser.");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"The browser could not be opened for {Redact.Url(uri.AbsoluteUri)}: {e.Message}");
        }
    }

    public string Clipboard
    {
        get => WindowReady ? Raylib_cs.Raylib.GetClipboardText_() ?? "" : _fallbackClipboard;
        set
        {
            _fallbackClipboard = value ?? "";
            if (WindowReady)
                Raylib_cs.Raylib.SetClipboardText(_fallbackClipboard);
        }
    }

    public void Quit() => quit();
}
