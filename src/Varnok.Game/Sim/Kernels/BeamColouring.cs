namespace Varnok.Game.Sim.Kernels;

/// <summary>Colours beams greedily so that no two of one colour share a node. Owned by the thread that made it.</summary>
public sealed class BeamColouring(int nodeCount)
{
    /// <summary>The colour of a beam that must be evaluated on its own.</summary>
    public const int None = 128;

    private readonly UInt128[] _usedAtNode = new UInt128[nodeCount];

    /// <summary>Takes the lowest colour that is free at both nodes.</summary>
    public int Take(int p1, int p2)
    {
        if ((uint)p1 >= _usedAtNode.Length || (uint)p2 >= _usedAtNode.Length || p1 == p2)
            return None;

        int colour = (int)UInt128.TrailingZeroCount(~(_usedAtNode[p1] | _usedAtNode[p2]));
        if (colour == None)
            return None;
        _usedAtNode[p1] |= UInt128.One << colour;
        _usedAtNode[p2] |= UInt128.One << colour;
        return colour;
    }

    /// <summary>The given beams by colour; beams of one colour keep their order.</summary>
    public static int[] SortByColour(ReadOnlySpan<int> beams, ReadOnlySpan<int> colourOfBeam)
    {
        Span<int> next = stackalloc int[None + 2];
        foreach (int b in beams)
            next[colourOfBeam[b] + 1]++;
        for (int colour = 0; colour < None; colour++)
            next[colour + 1] += next[colour];

        int[] sorted = new int[beams.Length];
        foreach (int b in beams)
            sorted[next[colourOfBeam[b]]++] = b;
        return sorted;
    }
}
