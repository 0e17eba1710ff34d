/*
 * Implements IThreadControl with direct C library calls for ids, affinity, priority and CPU time,
 * and with plain file reads for system files and the thread list. Failures come back as values,
 * such as 0, -1, an error number or empty text. ListThreads is the exception and lets its errors
 * through to the caller.
 */
using System.Runtime.InteropServices;

namespace Varnok.Game.Sim.Threading.Placement;

/// <summary>Thread control through the C library and the kernel's files, as Android offers them. Any thread.</summary>
internal sealed partial class LinuxThreadControl : IThreadControl
{
    private const string LIBC = "libc";
    /// <summary>
    /// 16 words of 64 bits make the 128-byte set of 1024 cores that the C library uses. The masks
    /// here cover its first word alone, cores 0 to 63.
    /// </summary>
    private const int CPU_SET_WORDS = 16;
    private const int CpuSetBytes = CPU_SET_WORDS * sizeof(ulong);
    private const int PRIO_PROCESS = 0;
    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    public int CurrentThreadId => gettid();

    public int CurrentCpu => sched_getcpu();

    /// <summary>
    /// The long factor keeps the sum in 64 bits even where nint has 32. 2 seconds and 5 nanoseconds
    /// give 2000000005.
    /// </summary>
    public long CurrentThreadCpuNanos =>
        clock_gettime(CLOCK_THREAD_CPUTIME_ID, out var time) == 0 ? time.Seconds * 1_000_000_000L + time.Nanos : -1;

    public ulong GetMask(int threadId)
    {
        Span<ulong> set = stackalloc ulong[CPU_SET_WORDS];
        return sched_getaffinity(threadId, CpuSetBytes, set) == 0 ? set[0] : 0;
    }

    public int SetMask(int threadId, ulong mask)
    {
        Span<ulong> set = stackalloc ulong[CPU_SET_WORDS];
        // The other words stay zero, so a core above 63 is never allowed by a mask set here.
        set[0] = mask;
        return ErrorOf(sched_setaffinity(threadId, CpuSetBytes, set));
    }

    public int GetNice(int threadId) => getpriority(PRIO_PROCESS, threadId);

    public int SetNice(int threadId, int nice) => ErrorOf(setpriority(PRIO_PROCESS, threadId, nice));

    public string ReadSys(string path)
    {
        try
        {
            return File.ReadAllText(path).Trim();
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>
    /// A folder name that is not a number becomes 0 and is dropped by the filter.
    /// </summary>
    public IReadOnlyList<int> ListThreads() =>
        [
            .. Directory
                .EnumerateDirectories("/proc/self/task")
                .Select(folder => int.TryParse(Path.GetFileName(folder), out int id) ? id : 0)
                .Where(id => id > 0),
        ];

    /// <summary>
    /// The error number is valid just for imports declared with SetLastError = true, and has to be
    /// read before another such call replaces it.
    /// </summary>
    private static int ErrorOf(int result) => result == 0 ? 0 : Marshal.GetLastPInvokeError();

    [LibraryImport(LIBC)]
    private static partial int gettid();

    [LibraryImport(LIBC)]
    private static partial int sched_getcpu();

    [LibraryImport(LIBC)]
    private static partial int sched_getaffinity(int threadId, nint bytes, Span<ulong> set);

    [LibraryImport(LIBC, SetLastError = true)]
    private static partial int sched_setaffinity(int threadId, nint bytes, ReadOnlySpan<ulong> set);

    [LibraryImport(LIBC)]
    private static partial int getpriority(int which, int who);

    [LibraryImport(LIBC, SetLastError = true)]
    private static partial int setpriority(int which, int who, int nice);

    [LibraryImport(LIBC)]
    private static partial int clock_gettime(int clock, out TimeSpec time);

    /// <summary>
    /// The field order and the native-sized integers have to match the C timespec, which
    /// clock_gettime fills in directly.
    /// </summary>
    private readonly record struct TimeSpec(nint Seconds, nint Nanos);
}
