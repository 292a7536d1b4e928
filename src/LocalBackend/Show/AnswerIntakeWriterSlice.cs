using System.Runtime.InteropServices;

namespace TenvoraZuvo.LocalBackend.Show;

/// <summary>
/// Asks Linux for a short timeslice for the intake's writer thread. The writer runs in short stretches between its
/// commits' flushes, on cores it shares with its own callers and whatever else the machine runs; with the default slice
/// each of its wake-ups waits behind every runnable thread for milliseconds, and on a busy machine that wait was most
/// of its round. A shorter slice gives a fair thread the same share of a core but an earlier turn (Linux 6.12 and later
/// take it for an ordinary thread without privileges; older kernels and other systems keep their default). Its nice
/// and policy stay as they are.
/// </summary>
internal static class AnswerIntakeWriterSlice
{
    /// <summary>The slice asked for (0.3 ms; the kernel takes 0.1 to 100 ms).</summary>
    internal const ulong SliceNanos = 300_000;

    private const int OrdinaryPolicy = 0;

    /// <summary>Asks for <see cref="SliceNanos"/> for the calling thread; false where the system has no such request or refuses it.</summary>
    internal static bool TryShortenCurrentThread()
    {
        if (!OperatingSystem.IsLinux()) return false;
        long getNumber, setNumber;
        switch (RuntimeInformation.ProcessArchitecture)
        {
            case Architecture.X64:
                (setNumber, getNumber) = (314, 315);
                break;
            case Architecture.Arm64:
                (setNumber, getNumber) = (274, 275);
                break;
            default:
                return false;
        }
        try
        {
            var attributes = new SchedulingAttributes { Size = (uint)Marshal.SizeOf<SchedulingAttributes>() };
            if (Call(getNumber, 0, ref attributes, attributes.Size, 0) != 0 || attributes.Policy != OrdinaryPolicy) return false;
            // What was read is written back (its nice among it), with only the slice asked for.
            attributes.Size = (uint)Marshal.SizeOf<SchedulingAttributes>();
            attributes.Flags = 0;
            attributes.Runtime = SliceNanos;
            return Call(setNumber, 0, ref attributes, 0, 0) == 0;
        }
        // A system without glibc's libc.so.6 (musl, for one) keeps its default slice.
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    // Linux's struct sched_attr (its first version, 56 bytes).
    [StructLayout(LayoutKind.Sequential)]
    private struct SchedulingAttributes
    {
        public uint Size;
        public uint Policy;
        public ulong Flags;
        public int Nice;
        public uint Priority;
        public ulong Runtime;
        public ulong Deadline;
        public ulong Period;
        public uint UtilMin;
        public uint UtilMax;
    }

    // sched_getattr(0, attr, size, 0) and sched_setattr(0, attr, 0) through libc's syscall(), for the calling thread.
    [DllImport("libc.so.6", EntryPoint = "syscall", SetLastError = true)]
    private static extern long Call(long number, int thread, ref SchedulingAttributes attributes, uint size, uint flags);
}
