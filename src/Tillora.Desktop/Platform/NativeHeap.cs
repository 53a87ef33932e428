using System.Runtime.InteropServices;

namespace Tillora.Desktop.Platform;

/// <summary>
/// The C library's heap: memory the native side freed (the fonts' and the atlas's working buffers, the driver's
/// staging copies) stays mapped in the process until the heap is asked to give it back.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>Returns the free pages of the C heap to the system; false where the C library has no such call.</summary>
    public static bool Trim()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            return malloc_trim(0) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no trim): nothing to give back this way.
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
