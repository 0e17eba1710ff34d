using Varnok.Game.Sim.Records;

namespace Varnok.Game.Sim.Kernels;

/// <summary>
/// How many beams still hold each node rigidly: attached, not disabled, and not a shock, rope or other special kind.
/// The counts change as beams break, so that a question about a node never walks its beams, of which a file may give
/// it thousands. A beam from a node to itself counts twice there, as it stands twice in the node's connections. The
/// thread that steps the actor owns them.
/// </summary>
public static class ActiveBeamCounts
{
    public static bool Holds(in beam_t beam) => !beam.bm_disabled && beam.bounded == SpecialBeam.NOSHOCK;

    /// <summary>Counts every node's holding beams anew; <paramref name="counts"/> has one place per node.</summary>
    public static void Count(ReadOnlySpan<beam_t> beams, Span<int> counts)
    {
        counts.Clear();
        foreach (ref readonly beam_t beam in beams)
        {
            if (!Holds(beam) || !IsCounted(beam, counts))
                continue;
            counts[beam.p1]++;
            counts[beam.p2]++;
        }
    }

    /// <summary>The node's count, or 0 for a node that has no place, as in a body whose connections are not built.</summary>
    public static int At(ReadOnlySpan<int> counts, int node) => (uint)node < (uint)counts.Length ? counts[node] : 0;

    /// <summary>Breaks the beam, and takes it off its nodes' counts if it held them.</summary>
    public static void Break(Span<beam_t> beams, Span<int> counts, int beam)
    {
        Release(beams[beam], counts);
        beams[beam].Break();
    }

    /// <summary>Disables the beam without breaking it, and takes it off its nodes' counts if it held them.</summary>
    public static void Disable(Span<beam_t> beams, Span<int> counts, int beam)
    {
        Release(beams[beam], counts);
        beams[beam].bm_disabled = true;
    }

    private static void Release(in beam_t beam, Span<int> counts)
    {
        if (!Holds(beam) || !IsCounted(beam, counts))
            return;
        counts[beam.p1]--;
        counts[beam.p2]--;
    }

    private static bool IsCounted(in beam_t beam, ReadOnlySpan<int> counts) =>
        (uint)beam.p1 < (uint)counts.Length && (uint)beam.p2 < (uint)counts.Length;
}
