using System.Numerics;
using System.Runtime.CompilerServices;

namespace Varnok.Game.Sim.Maths;

/// <summary>
/// A map from 64-bit cell keys to indices for a grid that is filled again on every call: open addressing with linear
/// probing, emptied in constant time by a generation stamp, and allocation-free once it holds as many keys as it is
/// asked for. Most cells asked about are empty: one bit per slot tells whether any key held has its home there, so an
/// empty cell is answered without probing. One thread at a time.
/// </summary>
public sealed class CellHeadMap
{
    /// <summary>Slots per key it may hold, so that probes stay short.</summary>
    private const int SlotsPerKey = 2;
    private const int MinSlots = 16;
    private const ulong GoldenRatio = 0x9E3779B97F4A7C15;

    private Slot[] m_slots = [];

    // One bit per slot: set when a key held since the last clear has its home slot there.
    private ulong[] m_homes = [];
    private int m_stamp;
    private int m_shift;
    private int m_mask;
    private int m_count;
    private int m_capacity;

    public CellHeadMap() => Grow(MinSlots / SlotsPerKey);

    /// <summary>Keys it holds since the last <see cref="Clear"/>.</summary>
    public int Count => m_count;

    /// <summary>Forgets every key, and makes room for at least <paramref name="keys"/> of them.</summary>
    public void Clear(int keys)
    {
        m_count = 0;
        if (keys > m_capacity)
        {
            Grow(keys);
            return;
        }

        Array.Clear(m_homes);
        if (++m_stamp == int.MaxValue)
        {
            Array.Clear(m_slots);
            m_stamp = 1;
        }
    }

    /// <summary>The value of <paramref name="key"/>, or <paramref name="missing"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Get(long key, int missing)
    {
        int home = Home(key);
        return (m_homes[home >> 6] & (1UL << home)) == 0 ? missing : Probe(key, home, missing);
    }

    private int Probe(long key, int home, int missing)
    {
        for (int at = home; m_slots[at].Stamp == m_stamp; at = (at + 1) & m_mask)
        {
            if (m_slots[at].Key == key)
                return m_slots[at].Value;
        }
        return missing;
    }

    /// <summary>Sets the value of <paramref name="key"/>, adding the key when it is new.</summary>
    public void Set(long key, int value)
    {
        int home = Home(key);
        int at = home;
        for (; m_slots[at].Stamp == m_stamp; at = (at + 1) & m_mask)
        {
            if (m_slots[at].Key == key)
            {
                m_slots[at].Value = value;
                return;
            }
        }

        if (m_count == m_capacity)
            throw new InvalidOperationException($"The cell map holds {m_capacity} keys, as it was cleared for.");
        m_count++;
        m_slots[at] = new Slot(key, value, m_stamp);
        m_homes[home >> 6] |= 1UL << home;
    }

    private void Grow(int keys)
    {
        int slots = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(MinSlots, keys * SlotsPerKey));
        m_slots = new Slot[slots];
        m_homes = new ulong[(slots + 63) / 64];
        m_stamp = 1;
        m_mask = slots - 1;
        m_shift = 64 - BitOperations.Log2((uint)slots);
        m_capacity = slots / SlotsPerKey;
    }

    private int Home(long key) => (int)(((ulong)key * GoldenRatio) >> m_shift);

    /// <summary>A key and its value, live while its stamp is the map's.</summary>
    private record struct Slot(long Key, int Value, int Stamp);
}
