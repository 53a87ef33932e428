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

    /// <summary>The browser that <see cref="OpenUrl"/> opens addresses in.</summary>
    public SystemBrowser Browser { get; init; } = new();

    /// <summary>Opens an http(s) address in the system browser; any other address is refused and logged.</summary>
    public void OpenUrl(string url) => Browser.Open(url);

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
