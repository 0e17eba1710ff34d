using System.Numerics;
using Varnok.Game.Sim.Records;
using static Varnok.Game.Sim.Kernels.ActorPhysicsKernels;

namespace Varnok.Game.Sim.Kernels;

/// <summary>
/// The beams that were overloaded in one pass, for the actor to act on afterwards. An entry is a beam index, or its
/// complement for a support beam torn at its length limit. Entries beyond the capacity are dropped. One thread's.
/// </summary>
public ref struct BreakList(Span<int> entries, Span<float> energies, int count = 0)
{
    private readonly Span<int> _entries = entries;
    private readonly Span<float> _energies = energies;

    public int Count { readonly get; private set; } = count;

    public void Add(int entry, float energy)
    {
        if (Count == _entries.Length)
            return;
        _entries[Count] = entry;
        _energies[Count++] = energy;
    }

    public void Append(scoped in BreakList other)
    {
        for (int i = 0; i < other.Count; i++)
            Add(other._entries[i], other._energies[i]);
    }
}

/// <summary>
/// The beams that broke while several threads were at work on one actor. They are disabled only afterwards, so that
/// every thread sees the same body. Entries beyond the capacity are dropped. One thread's.
/// </summary>
public ref struct DisableList(Span<int> entries, int count = 0)
{
    private readonly Span<int> _entries = entries;

    public int Count { readonly get; private set; } = count;

    public void Add(int beam)
    {
        if (Count < _entries.Length)
            _entries[Count++] = beam;
    }

    public readonly void ApplyTo(Span<beam_t> beams, Span<int> activeBeams)
    {
        foreach (int beam in _entries[..Count])
            ActiveBeamCounts.Break(beams, activeBeams, beam);
    }
}

/// <summary>What one thread needs to evaluate an actor's beams, and the lists that it reports into.</summary>
public ref struct BeamPass
{
    public Span<node_t> nodes;
    public Span<beam_t> beams;
    public ReadOnlySpan<float> shock_sbd_spring;
    public ReadOnlySpan<float> shock_sbd_damp;

    /// <summary>The beams at node n are <c>conn_beams[conn_offsets[n]..conn_offsets[n + 1]]</c>.</summary>
    public ReadOnlySpan<int> conn_offsets;
    public ReadOnlySpan<int> conn_beams;

    /// <summary>Each node's count of holding beams (<see cref="ActiveBeamCounts"/>).</summary>
    public Span<int> active_beams;

    /// <summary>The <c>CALC_BEAMS_FLAG</c> bits and the hardening cap.</summary>
    public int flags;
    public BreakList breaks;
    public DisableList disables;

    /// <summary>Breaking beams go to <see cref="disables"/> instead of being disabled at once.</summary>
    public bool deferred;

    /// <summary>The same body, for a thread that has lists of its own.</summary>
    public readonly BeamPass Deferred(BreakList ownBreaks, DisableList ownDisables) =>
        this with
        {
            breaks = ownBreaks,
            disables = ownDisables,
            deferred = true,
        };

    internal void Disable(int beam)
    {
        if (deferred)
            disables.Add(beam);
        else
            ActiveBeamCounts.Break(beams, active_beams, beam);
    }
}

/// <summary>
/// A view of an actor's compact copy of its plain beams. Node vectors are padded to four floats, the last one zero,
/// so that each is a single load. Threads may share it as long as they evaluate different records.
/// </summary>
public ref struct PlainMirror
{
    public Span<Vector4> pos;
    public Span<Vector4> vel;
    public Span<PlainBeam> plain;
    public Span<float> plain_stress;

    /// <summary>Where each run of records that share no node starts, followed by the end of the last.</summary>
    public ReadOnlySpan<int> seg;
}
