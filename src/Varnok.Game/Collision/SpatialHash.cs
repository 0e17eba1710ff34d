using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Varnok.Game.Collision;

/// <summary>
/// Maps positions to the 2 m cells of the static world, and cells to buckets; height is not hashed. The world and the
/// kernels share it. Any thread.
/// </summary>
public static class SpatialHash
{
    public const int HASH_POWER = 20;
    public const int HASH_SIZE = 1 << HASH_POWER;
    public const int CELL_SIZE = 2;
    public const int MAXIMUM_CELL = 32767;

    /// <summary>An element index below this is a box's; from it upward, a triangle's.</summary>
    public const int ELEMENT_TRI_BASE_INDEX = 1000000;

    private const uint hashmask = HASH_SIZE - 1;
    private static readonly uint[] sbox = MakeMixingTable();

    /// <summary>The cell of a coordinate. Everything beyond the outermost cells falls into them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ClampedCell(float v) =>
        Math.Clamp((int)MathF.Floor(v * (1f / CELL_SIZE)), -MAXIMUM_CELL, MAXIMUM_CELL);

    public static uint CellId(int cx, int cz) => unchecked((uint)((cx << 16) + cz));

    /// <remarks>
    /// Both coordinates are floored together and clamped before they are converted, where <see cref="ClampedCell"/>
    /// converts first. The floors are whole numbers, so either order gives the same cell, and NaN, which the
    /// conversion sends to 0, is set to 0 first.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint CellIdAt(Vector3 point)
    {
        if (!Sse41.IsSupported)
            return CellId(ClampedCell(point.X), ClampedCell(point.Z));

        Vector128<float> floors = Sse41.RoundToNegativeInfinity(
            Sse.Multiply(point.AsVector128(), Vector128.Create(1f / CELL_SIZE))
        );
        floors = Sse.And(floors, Sse.CompareOrdered(floors, floors));
        floors = Sse.Min(
            Sse.Max(floors, Vector128.Create((float)-MAXIMUM_CELL)),
            Vector128.Create((float)MAXIMUM_CELL)
        );
        Vector128<int> cells = Sse2.ConvertToVector128Int32WithTruncation(floors);
        return CellId(cells.GetElement(0), cells.GetElement(2));
    }

    /// <summary>The bucket of a cell id.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int hashfunc(uint cellId)
    {
        uint hash = sbox[(byte)cellId] * 3;
        hash = (sbox[(byte)(cellId >> 8)] ^ hash) * 3;
        hash = (sbox[(byte)(cellId >> 16)] ^ hash) * 3;
        hash = (sbox[cellId >> 24] ^ hash) * 3;
        return (int)(hash & hashmask);
    }

    // Any fixed, well-mixed words will do, since no hash is ever stored.
    private static uint[] MakeMixingTable()
    {
        uint[] table = new uint[256];
        ulong state = 1;
        for (int i = 0; i < table.Length; i++)
        {
            state = (state ^ (state >> 29)) * 0x9E3779B97F4A7C15 + 1;
            table[i] = (uint)(state >> 32);
        }
        ReadOnlySpan<uint> first = [4114487351, 1595197547, 2665715276, 4202261843];
        first.CopyTo(table);
        table[^2] = 1173296906;
        table[^1] = 294796171;
        return table;
    }
}

/// <summary>A rectangle of cells, both ends included; it enumerates their ids with x outermost. A plain value.</summary>
public readonly record struct CellRange(int FirstX, int LastX, int FirstZ, int LastZ)
{
    public CellRange(in Aabb box)
        : this(
            SpatialHash.ClampedCell(box.Min.X),
            SpatialHash.ClampedCell(box.Max.X),
            SpatialHash.ClampedCell(box.Min.Z),
            SpatialHash.ClampedCell(box.Max.Z)
        ) { }

    public long Count => (long)Math.Max(0, LastX - FirstX + 1) * Math.Max(0, LastZ - FirstZ + 1);

    public Enumerator GetEnumerator() => new(this);

    /// <summary>Walks the cells without allocating.</summary>
    public struct Enumerator(CellRange range)
    {
        private int m_x = range.FirstX;
        private int m_z = range.FirstZ - 1;

        public readonly uint Current => SpatialHash.CellId(m_x, m_z);

        public bool MoveNext()
        {
            if (++m_z > range.LastZ)
            {
                m_z = range.FirstZ;
                m_x++;
            }
            return m_x <= range.LastX && m_z <= range.LastZ;
        }
    }
}
