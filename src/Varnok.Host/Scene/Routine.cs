using System.Collections;
using Varnok.Host.Platform;

namespace Varnok.Host.Scene;

/// <summary>
/// An iterator that runs over several frames. It yields null for the next frame, or another iterator (see
/// <see cref="Wait"/>) or routine to run that to its end first. It stops when its owner's object is deactivated or
/// its owner destroyed, and ends when a step throws, with the finally blocks of every iterator it waits in. Main
/// thread.
/// </summary>
public sealed class Routine
{
    private static readonly List<Routine> Running = [];
    private readonly Stack<IEnumerator> m_stack = new();
    private readonly Component m_owner;
    private int m_lastFrame;

    private Routine(Component owner, IEnumerator steps)
    {
        m_owner = owner;
        m_stack.Push(steps);
    }

    public bool IsRunning { get; private set; } = true;

    /// <summary>Abandons the routine where it stands; its finally blocks do not run.</summary>
    public void Stop() => IsRunning = false;

    /// <summary>
    /// Ends the routine after a step threw: the iterators it was waiting in are closed from the innermost out, so
    /// their finally blocks run as they would round a call that threw.
    /// </summary>
    private void Unwind()
    {
        Stop();
        while (m_stack.TryPop(out var steps))
        {
            try
            {
                (steps as IDisposable)?.Dispose();
            }
            catch (Exception exception)
            {
                Log.Error(exception);
            }
        }
    }

    internal static Routine Start(Component owner, IEnumerator steps)
    {
        var routine = new Routine(owner, steps);
        if (owner.IsDestroyed || !owner.Owner.ActiveInHierarchy)
        {
            Log.Warning($"A routine cannot start on the inactive object '{owner.Owner.Name}'");
            routine.Stop();
            return routine;
        }

        Running.Add(routine);
        routine.Resume();
        return routine;
    }

    internal static void StopAll(Component owner)
    {
        foreach (var routine in Running)
        {
            if (routine.m_owner == owner)
                routine.Stop();
        }
    }

    internal static void ResumeAll()
    {
        for (int i = 0; i < Running.Count; i++)
        {
            if (Running[i].m_lastFrame != Clock.FrameCount)
                Running[i].Resume();
        }
        Running.RemoveAll(static routine => !routine.IsRunning);
    }

    internal static void Reset() => Running.Clear();

    private void Resume()
    {
        m_lastFrame = Clock.FrameCount;
        try
        {
            RunToNextYield();
        }
        catch (Exception exception)
        {
            Log.Error(exception);
            Unwind();
        }
    }

    private void RunToNextYield()
    {
        while (IsRunning && m_stack.TryPeek(out var steps))
        {
            if (!steps.MoveNext())
                m_stack.Pop();
            else if (steps.Current is IEnumerator nested)
                m_stack.Push(nested);
            else if (steps.Current is Routine other)
                m_stack.Push(other.UntilDone());
            else
                return;
        }
        Stop();
    }

    private IEnumerator UntilDone() => Wait.Until(() => !IsRunning);
}
