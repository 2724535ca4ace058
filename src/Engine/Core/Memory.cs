using System.Runtime;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Giving memory back once a big screen has gone. A story leaves tens of megabytes of decoded pictures behind
/// in both heaps; a quiet screen after it allocates too little for the collector ever to come back for them,
/// and the C heap keeps what it was given.
/// </summary>
public static partial class Memory
{
    private const int kM_MMAP_THRESHOLD = -3;
    private const int kLARGE_BLOCK = 128 * 1024;

    /// <summary>Set by <see cref="Settle"/>; the render backend frees the GPU copies of collected pictures and clears it.</summary>
    internal static bool SweepRequested;

    /// <summary>
    /// Decoded pictures and, under a software renderer, every texture are large blocks in the C heap. glibc
    /// maps such blocks on their own at first but raises that limit after the first one is freed; from then on
    /// pictures land inside the main heap, and one freed behind a live one stays in the process for good.
    /// Fixing the limit hands every freed picture back at once. Called once at start-up, before the window;
    /// false where the C library has no such setting.
    /// </summary>
    public static bool KeepLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return mallopt(kM_MMAP_THRESHOLD, kLARGE_BLOCK) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>
    /// A full, compacting collection that hands free memory back to the system, then (on the next frame) the
    /// GPU copies of the pictures it collected and the C heap's free top. About ten milliseconds, so the game
    /// asks for it through <see cref="SettleWhenQuiet"/> rather than in the middle of something.
    /// </summary>
    public static void Settle()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        SweepRequested = true;
    }

    /// <summary>Seconds without a new request (and without a finger down) before a requested settle runs.</summary>
    public const double kQUIET_SECONDS = 2.0;

    private static double s_SettleAt = -1;

    /// <summary>
    /// Settles once the game has been quiet for <see cref="kQUIET_SECONDS"/>: for when a screen closes, so
    /// that a run of closing pop-ups costs one collection, taken while the player looks at what is left.
    /// </summary>
    public static void SettleWhenQuiet() => s_SettleAt = Time.RealtimeSinceStartup + kQUIET_SECONDS;

    /// <summary>Whether a quiet settle is waiting.</summary>
    public static bool IsSettlePending => s_SettleAt >= 0;

    /// <summary>Called by the host at the end of every frame.</summary>
    internal static void EndFrame()
    {
        if (s_SettleAt < 0) return;
        if (Input.PointerHeld) { s_SettleAt = Time.RealtimeSinceStartup + kQUIET_SECONDS; return; }
        if (Time.RealtimeSinceStartup < s_SettleAt) return;
        s_SettleAt = -1;
        Settle();
    }

    /// <summary>Forgets a waiting settle (a reset engine starts quiet).</summary>
    internal static void Reset()
    {
        s_SettleAt = -1;
        SweepRequested = false;
    }

    /// <summary>Gives the free memory at the top of the C heap back to the system.</summary>
    public static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
