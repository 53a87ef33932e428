using System.Runtime.InteropServices;

namespace Tillora.Desktop.Hosting;

/// <summary>
/// Tells before the window opens whether a display can be reached: raylib crashes inside its window
/// set-up when the X server named by DISPLAY is missing, so the game checks first and exits cleanly.
/// The probe's connection stays open until the window is up: an X server resets when its last client
/// leaves, and a window opened during that reset fails.
/// </summary>
internal static partial class DisplayProbe
{
    private static IntPtr _held;

    /// <summary>Null when a display is there (or cannot be checked); otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        string? x11 = Environment.GetEnvironmentVariable("DISPLAY");
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (string.IsNullOrEmpty(x11))
            return wayland ? null : "no display was found (DISPLAY is not set)";
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return wayland ? null : $"the display \"{x11}\" cannot be reached";
            _held = display;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X library there is nothing to ask; raylib will try on its own.
            return null;
        }
    }

    /// <summary>Closes the probe's connection (call once the window is open).</summary>
    public static void Release()
    {
        if (_held == IntPtr.Zero)
            return;
        XCloseDisplay(_held);
        _held = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
