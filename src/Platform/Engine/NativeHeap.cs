using System.Runtime.InteropServices;

namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// The process's native heap (glibc's allocator on Linux). By default it gives each thread that meets another in the
/// allocator a pool of its own, up to eight per core, and memory freed into one pool stays with it; a game whose
/// window, fonts, database and server threads all allocate natively would keep many such pools mostly empty.
/// </summary>
public static partial class NativeHeap
{
    // glibc's mallopt parameter for the most pools.
    private const int ArenaMax = -8;

    /// <summary>The most pools the allocator keeps, set by <see cref="LimitPools"/>.</summary>
    public const int Pools = 2;

    /// <summary>
    /// Limits the allocator to <see cref="Pools"/> pools; call first thing in the process, before other threads
    /// allocate. True where it took effect; elsewhere (another C library or system) nothing changes.
    /// </summary>
    public static bool LimitPools()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return MallOpt(ArenaMax, Pools) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>
    /// Gives the pages the allocator holds free back to the system. Any thread; a few milliseconds where much is free.
    /// True where something was given back.
    /// </summary>
    public static bool Trim()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return MallocTrim(0) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);
}
