using System.Runtime.InteropServices;

namespace Tillora.Desktop.Platform;

/// <summary>
/// The C library's heap: memory the native side freed (the fonts' and the atlas's working buffers, the driver's
/// staging copies) stays mapped in the process until the heap is asked to give it back.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>Blocks of this size or more are mapped one by one and go back to the system when freed.</summary>
    public const int LargeBlock = 1 << 20;

    /// <summary>
    /// Gives every large block (<see cref="LargeBlock"/> or more) a mapping of its own, from now on. Left to itself,
    /// the C library raises that limit each time a large block is freed, so the next ones (the fonts' atlases
    /// rasterised on workers, the driver's copies) come from heaps that keep them after they are freed: more
    /// than 20 MB that no trim returns. False where the C library has no such setting.
    /// </summary>
    public static bool KeepLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            return mallopt(MmapThreshold, LargeBlock) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private const int MmapThreshold = -3;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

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
