/*
 * Lays out and packs what a body's kernels need that does not change with the pose.
 * GpuStaticLayout comes first: it measures the sections and yields the offsets that PackGpuStatic
 * then writes to, so both need the same tangents flag and unchanged binding arrays in between. The
 * frames of the smooth binding go separately, through PackGpuFrames, into a table indexed from the
 * body's first slot. Node indices are stored as 16-bit halves of a word, which is why
 * PackingRefusal checks their range before anything is written.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Game.Gfx.Flex.Binding;
using static Varnok.Game.Gfx.Flex.GpuSkin.FlexGpuSkin;

namespace Varnok.Game.Gfx.Flex;

// The body's fixed data, packed the way that the compute shader "QorFlexSkin" reads it.
public sealed partial class FlexBody
{
    private const int SectionAlignment = 16;
    private const int MaxStaticBytes = (1 << 30) - 1;
    /// <summary>
    /// Must equal the size of PackedLocator, 4 + 4 + 12 + 12 bytes: the layout reserves room by
    /// this constant, but the packing loop steps by the struct's size. EntryBytes and PackedEntry
    /// are tied in the same way.
    /// </summary>
    private const int LocatorBytes = 32;
    private const int EntryBytes = 16;
    private const int SurfaceBytes = 2 * Vector3Bytes;

    /// <summary>
    /// Gives 0 until the smooth binding is built, so PackGpuFrames then writes nothing.
    /// </summary>
    internal int GpuFrameCount => m_sm_built ? m_sm_num_frames : 0;
    internal bool GpuPairs16 => m_sf_pairs16 != null;
    internal bool GpuTangentsBuilt => m_tan_built;

    private ReadOnlySpan<byte> SurfacePairBytes =>
        GpuPairs16 ? MemoryMarshal.AsBytes<ushort>(m_sf_pairs16) : MemoryMarshal.AsBytes<int>(m_sf_pairs32);

    /// <summary>Fills in the byte offset of each section and gives the whole size in words.</summary>
    internal long GpuStaticLayout(Span<int> ofs, bool tangents)
    {
        Span<long> sizes = stackalloc long[SEC_COUNT];
        sizes[SEC_LOC] = (long)LocatorBytes * m_vertex_count;
        // Without tangents the section is empty and the next one starts at the same offset.
        sizes[SEC_TAN] = tangents && m_tan_loc != null ? (long)Vector4Bytes * m_vertex_count : 0;
        sizes[SEC_SMOFS] = (long)sizeof(int) * m_sm_ofs.Length;
        sizes[SEC_SMENT] = (long)EntryBytes * m_sm_frame.Length;
        sizes[SEC_PAIROFS] = (long)sizeof(int) * m_sf_pair_ofs.Length;
        sizes[SEC_PAIRS] = SurfacePairBytes.Length;
        sizes[SEC_SURF] = (long)SurfaceBytes * m_sf_n_loc.Length;

        long total = 0;
        for (int section = 0; section < SEC_COUNT; section++)
        {
            // The running total is a long and the offset is capped, so oversized data cannot wrap
            // to a negative offset.
            ofs[section] = (int)Math.Min(total, int.MaxValue);
            // Rounds up to a multiple of 16: 20 bytes take 32, while 0 stays 0.
            total += (sizes[section] + SectionAlignment - 1) / SectionAlignment * SectionAlignment;
        }
        // Even a body with no data asks for four words, never an empty buffer.
        return Math.Max(4, total / sizeof(uint));
    }

    /// <summary>Writes the sections at their offsets. Returns why they cannot be packed, or null.</summary>
    internal string? PackGpuStatic(Span<uint> dst, ReadOnlySpan<int> ofs, int num_nodes, bool tangents)
    {
        if (PackingRefusal(ofs, num_nodes) is { } refusal)
            return refusal;

        Span<byte> bytes = MemoryMarshal.AsBytes(dst);
        Span<PackedLocator> locators = Section<PackedLocator>(bytes, ofs[SEC_LOC]);
        for (int i = 0; i < m_vertex_count; i++)
        {
            Locator_t locator = m_locators[i];
            locators[i] = new(Halves(locator.@ref, locator.nx), (uint)locator.ny, locator.coords, m_src_normals[i]);
        }
        // A null tangent array becomes an empty span and copies nothing, in keeping with its zero
        // size in the layout.
        if (tangents)
            m_tan_loc.AsSpan().CopyTo(Section<Vector4>(bytes, ofs[SEC_TAN]));

        m_sm_ofs.CopyTo(Section<int>(bytes, ofs[SEC_SMOFS]));
        Span<PackedEntry> entries = Section<PackedEntry>(bytes, ofs[SEC_SMENT]);
        for (int e = 0; e < m_sm_frame.Length; e++)
            entries[e] = new(Halves(m_sm_frame[e], m_sm_w[e]), m_sm_coords[e]);

        m_sf_pair_ofs.CopyTo(Section<int>(bytes, ofs[SEC_PAIROFS]));
        SurfacePairBytes.CopyTo(bytes[ofs[SEC_PAIRS]..]);
        Span<Vector3> normals = Section<Vector3>(bytes, ofs[SEC_SURF]);
        // The two vectors of an item lie side by side: item 3 fills places 6 and 7.
        for (int i = 0; i < m_sf_n_loc.Length; i++)
            (normals[2 * i], normals[2 * i + 1]) = (m_sf_n_loc[i], m_sf_g_loc[i]);
        return null;
    }

    /// <summary>Writes the body's frames into its vehicle's table, from slot <paramref name="first"/> on.</summary>
    internal void PackGpuFrames(Span<PackedFrame> table, int first, int fb_index)
    {
        for (int j = 0; j < GpuFrameCount; j++)
        {
            // Each frame takes three node indices and two lengths: frame 2 reads nodes 6 to 8 and
            // lengths 4 and 5.
            table[first + j] = new PackedFrame(
                Halves(m_sm_fr_nodes[3 * j], m_sm_fr_nodes[3 * j + 1]),
                Halves(m_sm_fr_nodes[3 * j + 2], fb_index),
                m_sm_fr_sin0[j],
                m_sm_fr_z0l[j],
                new Vector2(m_sm_fr_len0[2 * j], m_sm_fr_len0[2 * j + 1])
            );
        }
    }

    /// <summary>
    /// Halves(5, 2) gives 0x00020005. The low value is not masked, so it must lie in 0 to 65535 or
    /// it spills into the high half.
    /// </summary>
    private static uint Halves(int low, int high) => (uint)low | (uint)high << 16;

    private static Span<T> Section<T>(Span<byte> bytes, int offset)
        where T : unmanaged => MemoryMarshal.Cast<byte, T>(bytes[offset..]);

    private string? PackingRefusal(ReadOnlySpan<int> ofs, int num_nodes)
    {
        if (num_nodes > MaxNodes)
            return $"{num_nodes} nodes (16-bit node indices)";
        if (ofs[SEC_SURF] + (long)SurfaceBytes * m_vertex_count > MaxStaticBytes)
            return "static data too large";
        // Testing the largest of the three indices covers them all: with 10 nodes, 9 passes and 10
        // is refused.
        int stray = Array.FindIndex(m_locators, l => Math.Max(l.@ref, Math.Max(l.nx, l.ny)) >= num_nodes);
        if (stray >= 0)
            return $"locator node out of range at vertex {stray}";
        return m_sm_fr_nodes.Any(node => node >= num_nodes) ? "frame node out of range" : null;
    }

    /// <summary>One frame of a smooth binding at rest, in eight words.</summary>
    internal readonly record struct PackedFrame(
        uint FirstNodes,
        uint ThirdNodeAndBody,
        float RestSine,
        Vector3 RestNormal,
        Vector2 RestLengths
    );

    /// <summary>
    /// The field order is the byte order in the buffer, so it cannot change without the shader.
    /// </summary>
    private readonly record struct PackedLocator(uint RefAndX, uint Y, Vector3 Coords, Vector3 Normal);

    private readonly record struct PackedEntry(uint FrameAndWeight, Vector3 Coords);
}
