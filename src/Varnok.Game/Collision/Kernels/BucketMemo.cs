using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using static Varnok.Game.Collision.SpatialHash;

namespace Varnok.Game.Collision.Kernels;

/// <summary>
/// The buckets of the cells that one pass of nodes has met, so that an actor's nodes, which lie in a handful of
/// cells, hash each cell and read its bucket's top and extent once instead of once a node. Slots are picked by the
/// low bits of the cell's two coordinates, so the cells of any 4 x 4 square never share one. Lives on one stack.
/// </summary>
internal struct BucketMemo
{
    private const int SlotCount = 16;

    private Slots m_slots;

    public BucketMemo()
    {
        // A cell that belongs to another slot marks a slot empty.
        for (int slot = 0; slot < SlotCount; slot++)
            m_slots[slot].Cell = slot == 0 ? 1u : 0u;
    }

    /// <summary>The bucket of a cell in the world that the pass reads.</summary>
    [UnscopedRef]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref readonly Bucket Of(uint cell, in NativeWorld world)
    {
        ref Bucket bucket = ref m_slots[SlotOf(cell)];
        if (bucket.Cell != cell)
            bucket = Bucket.Read(cell, world);
        return ref bucket;
    }

    private static int SlotOf(uint cell) => (int)((cell & 3) | ((cell >> 14) & 12));

    /// <param name="Top">The top of everything in the bucket.</param>
    /// <param name="Start">Where its entries begin in the world's list.</param>
    public record struct Bucket(uint Cell, float Top, int Start, int Count)
    {
        public static Bucket Read(uint cell, in NativeWorld world)
        {
            int bucket = hashfunc(cell);
            int start = world.HashStart[bucket];
            return new Bucket(cell, world.HashHeights[bucket], start, world.HashStart[bucket + 1] - start);
        }
    }

    [InlineArray(SlotCount)]
    private struct Slots
    {
        private Bucket m_first;
    }
}
