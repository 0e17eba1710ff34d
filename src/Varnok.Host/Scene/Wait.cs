/*
 * Each pause is an enumerator that yields null until its condition holds; the test comes first, so
 * a condition already true yields nothing.
 */
using System.Collections;

namespace Varnok.Host.Scene;

/// <summary>Pauses for a <see cref="Routine"/> to yield.</summary>
public static class Wait
{
    public static IEnumerator Seconds(float seconds)
    {
        // Fixed at the call, not at the first step.
        float end = Clock.Time + seconds;
        return Until(() => Clock.Time >= end);
    }

    public static IEnumerator RealSeconds(float seconds)
    {
        float end = Clock.RealTime + seconds;
        return Until(() => Clock.RealTime >= end);
    }

    public static IEnumerator Until(Func<bool> condition)
    {
        while (!condition())
            yield return null;
    }
}
