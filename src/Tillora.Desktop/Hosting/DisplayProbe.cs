using System.Runtime.InteropServices;

namespace Tillora.Desktop.Hosting;

/// <summary>
/// Tells before the window opens whether a display can be reached: raylib crashes inside its window
/// set-up when the X server named by DISPLAY is missing, so the game checks first and exits cleanly.
/// The probe's connection stays open until it is disposed, once the window is up: an X server resets
/// when its last client leaves, and a window opened during that reset fails.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private IntPtr _held;

    private DisplayProbe(string? problem, IntPtr held)
    {
        Problem = problem;
        _held = held;
    }

    /// <summary>Null when a display is there (or cannot be checked); otherwise why not.</summary>
    public string? Problem { get; }

    /// <summary>Asks for the display named by the environment and holds the connection.</summary>
    public static DisplayProbe Open(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!OperatingSystem.IsLinux())
            return new DisplayProbe(null, IntPtr.Zero);
        string? x11 = env("DISPLAY");
        bool wayland = !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));
        if (string.IsNullOrEmpty(x11))
            return new DisplayProbe(wayland ? null : "no display was found (DISPLAY is not set)", IntPtr.Zero);
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return new DisplayProbe(wayland ? null : $"the display \"{x11}\" cannot be reached", IntPtr.Zero);
            return new DisplayProbe(null, display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X library there is nothing to ask; raylib will try on its own.
            return new DisplayProbe(null, IntPtr.Zero);
        }
    }

    /// <summary>Closes the probe's connection (once the window is open).</summary>
    public void Dispose()
    {
        var held = Interlocked.Exchange(ref _held, IntPtr.Zero);
        if (held != IntPtr.Zero)
            XCloseDisplay(held);
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
