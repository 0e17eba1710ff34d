using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Fuzz;

/// <summary>Judges how a reader copes with one input. Main thread.</summary>
internal static class Trial
{
    private const long BaseAllowanceBytes = 96 << 20;
    private const long AllowancePerInputByte = 4096;

    /// <summary>What went wrong and where; null when the input was read or properly refused.</summary>
    public static string? FaultOf(IFuzzTarget target, byte[] input, HeadlessGame game)
    {
        string? fault = null;
        long allocatedBefore = GC.GetTotalAllocatedBytes();

        // The game catches and logs whatever a bad file throws, which would hide its own slips.
        AppDomain.CurrentDomain.FirstChanceException += NoteSlip;
        try
        {
            target.Read(input, game);
        }
        catch (Exception failure)
        {
            if (!target.IsRefusal(failure))
                fault ??= Describe(failure, new StackTrace(failure, fNeedFileInfo: true));
        }
        finally
        {
            AppDomain.CurrentDomain.FirstChanceException -= NoteSlip;
        }

        bool runaway =
            GC.GetTotalAllocatedBytes() - allocatedBefore
            > BaseAllowanceBytes + AllowancePerInputByte * target.SizeOf(input);
        game.Log.Clear();
        game.Run();
        return fault ?? (runaway ? "Runaway allocation" : null);

        void NoteSlip(object? sender, FirstChanceExceptionEventArgs thrown)
        {
            if (
                IsSlip(thrown.Exception)
                && new StackTrace(fNeedFileInfo: true) is var stack
                && !IsArchiveReaderAtWork(stack)
            )
                fault ??= Describe(thrown.Exception, stack);
        }
    }

    private static bool IsSlip(Exception failure) =>
        failure
            is NullReferenceException
                or IndexOutOfRangeException
                or ArgumentOutOfRangeException
                or ArithmeticException
                or InvalidCastException
                or OutOfMemoryException;

    /// <summary>The standard library finds a damaged archive's impossible dates and offsets by trying them.</summary>
    private static bool IsArchiveReaderAtWork(StackTrace stack) =>
        stack.GetFrames().Any(frame => NamespaceOf(frame) == "System.IO.Compression");

    private static string NamespaceOf(StackFrame frame) => frame.GetMethod()?.DeclaringType?.Namespace ?? "";

    private static string Describe(Exception failure, StackTrace stack)
    {
        var places = stack
            .GetFrames()
            .Where(frame =>
                NamespaceOf(frame).StartsWith("Varnok.Game") || NamespaceOf(frame).StartsWith("Varnok.Host")
            )
            .Select(frame => $"{Path.GetFileName(frame.GetFileName())}:{frame.GetFileLineNumber()}");
        return $"{failure.GetType().Name} at {string.Join(" < ", places.Take(3))}";
    }
}
