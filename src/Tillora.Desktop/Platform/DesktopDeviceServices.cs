using System.Net.NetworkInformation;
using Tillora.Engine;
using Tillora.Game.Platform;

namespace Tillora.Desktop.Platform;

/// <summary>
/// Whether the machine has a network: asking the system walks every interface (tens of kilobytes each
/// time), and the game asks on every advert it loads, so the answer is kept and asked again only when
/// the system reports a change of the network's addresses or availability.
/// </summary>
internal static class NetworkReachability
{
    private const int Unknown = -1;
    private static int _state = Unknown;
    // 0: not yet subscribed; 1: change notices arrive; 2: the system gives none.
    private static int _watching;

    public static bool IsAvailable
    {
        get
        {
            int state = Volatile.Read(ref _state);
            if (state != Unknown)
                return state == 1;
            if (!Watch())
                return Probe();
            state = Probe() ? 1 : 0;
            // A notice that came in meanwhile is newer than this answer.
            Interlocked.CompareExchange(ref _state, state, Unknown);
            return state == 1;
        }
    }

    private static bool Watch()
    {
        if (Interlocked.CompareExchange(ref _watching, 1, 0) != 0)
            return Volatile.Read(ref _watching) == 1;
        try
        {
            NetworkChange.NetworkAvailabilityChanged += (_, e) => Volatile.Write(ref _state, e.IsAvailable ? 1 : 0);
            NetworkChange.NetworkAddressChanged += (_, _) => Volatile.Write(ref _state, Unknown);
            return true;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException)
        {
            Volatile.Write(ref _watching, 2);
            return false;
        }
    }

    private static bool Probe()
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

/// <summary>The device as the game sees it on the desktop: language, install id, clock, browser, clipboard, quit.</summary>
public sealed class DesktopDeviceServices(string systemLanguage, string installId, TimeProvider clock, Action quit) : IDeviceServices
{
    private string _fallbackClipboard = "";

    /// <summary>Set once the window exists: the clipboard then goes through raylib.</summary>
    public bool WindowReady { get; set; }

    public string SystemLanguage { get; } = systemLanguage;

    public string DeviceUniqueId { get; } = installId;

    public TimeProvider Clock { get; } = clock;

    public bool IsReachable => NetworkReachability.IsAvailable;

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
