using System.Numerics;

namespace Varnok.Game.Collision.Kernels;

/// <summary>
/// A 16 x 16 grid over the thin obstacles of one step, each cell a bit set of the obstacles that cover it. Lives on
/// the stack of the beam kernel.
/// </summary>
internal readonly ref struct ObstacleGrid
{
    public const int BEAM_CONTACT_GRID = 16;
    public const int Cells = BEAM_CONTACT_GRID * BEAM_CONTACT_GRID;
    public const int BitsPerWord = 64;

    private const float BEAM_CONTACT_GRID_EPS = 0.01f;
    private const float MinExtentMetres = 0.25f;

    private readonly Span<ulong> m_bits;
    private readonly ReadOnlySpan<Aabb> m_bounds;
    private readonly int m_words;
    private readonly Vector3 m_origin;
    private readonly Vector3 m_cells_per_metre;

    /// <param name="bounds">Of each obstacle; they are grown a little, in place.</param>
    /// <param name="storage">Room for a bit per cell and obstacle, in whole words.</param>
    public ObstacleGrid(in Aabb union, Span<Aabb> bounds, Span<ulong> storage)
    {
        m_bounds = bounds;
        m_words = (bounds.Length + BitsPerWord - 1) / BitsPerWord;
        m_bits = storage[..(Cells * m_words)];
        m_bits.Clear();
        m_origin = union.Min;
        m_cells_per_metre =
            new Vector3(BEAM_CONTACT_GRID) / Vector3.Max(union.Max - union.Min, new Vector3(MinExtentMetres));

        for (int i = 0; i < bounds.Length; i++)
        {
            bounds[i] = bounds[i].Grown(BEAM_CONTACT_GRID_EPS);
            Mark(i, CellsUnder(bounds[i]));
        }
    }

    /// <summary>Writes the indices of the obstacles that overlap a box, in ascending order; returns how many.</summary>
    public int Find(in Aabb box, Span<int> found)
    {
        CellRange cells = CellsUnder(box);
        int count = 0;
        for (int word = 0; word < m_words; word++)
        {
            for (ulong bits = Gather(word, cells); bits != 0; bits &= bits - 1)
            {
                int obstacle = word * BitsPerWord + BitOperations.TrailingZeroCount(bits);
                if (m_bounds[obstacle].Overlaps(box))
                    found[count++] = obstacle;
            }
        }
        return count;
    }

    private static int beamContactCell(float cells) => Math.Clamp((int)cells, 0, BEAM_CONTACT_GRID - 1);

    private CellRange CellsUnder(in Aabb box)
    {
        Vector3 first = (box.Min - m_origin) * m_cells_per_metre;
        Vector3 last = (box.Max - m_origin) * m_cells_per_metre;
        return new CellRange(
            beamContactCell(first.X),
            beamContactCell(last.X),
            beamContactCell(first.Z),
            beamContactCell(last.Z)
        );
    }

    private Span<ulong> Row(int word, int x, in CellRange cells) =>
        m_bits.Slice(word * Cells + x * BEAM_CONTACT_GRID + cells.FirstZ, cells.LastZ - cells.FirstZ + 1);

    private void Mark(int obstacle, in CellRange cells)
    {
        for (int x = cells.FirstX; x <= cells.LastX; x++)
        {
            foreach (ref ulong bits in Row(obstacle / BitsPerWord, x, cells))
                bits |= 1UL << (obstacle % BitsPerWord);
        }
    }

    private ulong Gather(int word, in CellRange cells)
    {
        ulong all = 0;
        for (int x = cells.FirstX; x <= cells.LastX; x++)
        {
            foreach (ulong bits in Row(word, x, cells))
                all |= bits;
        }
        return all;
    }
}
