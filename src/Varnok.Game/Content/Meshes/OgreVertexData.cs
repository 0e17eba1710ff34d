/*
 * Keeps vertices as byte arrays under a bind index, with the bytes per vertex beside them, and
 * turns attributes into Vector4 values only when asked. Bytes arrive through SetBuffer, either
 * directly or from lazyFill, which runs when buffers or vertexSizes is first read. ReadElement
 * walks the element's buffer in steps of the vertex size and leaves decoding to ReadValue, which
 * relies on Read for the bounds check.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using static Varnok.Game.Content.Meshes.OgreVertexElementType;

namespace Varnok.Game.Content.Meshes;

/// <summary>A block of vertices, kept as raw interleaved bytes and decoded one attribute at a time. Main thread.</summary>
public sealed class OgreVertexData
{
    public int vertexCount;
    public readonly List<OgreVertexElement> elements = [];

    /// <summary>Fills the buffers on their first use.</summary>
    public Action<OgreVertexData>? lazyFill;

    /// <summary>
    /// Both tables share their keys: ReadElement looks up a size without a check once it has found
    /// the buffer.
    /// </summary>
    private readonly Dictionary<ushort, byte[]> m_buffers = [];
    private readonly Dictionary<ushort, int> m_vertex_sizes = [];

    /// <summary>The raw bytes by bind index.</summary>
    public IReadOnlyDictionary<ushort, byte[]> buffers
    {
        get
        {
            EnsureBuffers();
            return m_buffers;
        }
    }

    /// <summary>Bytes per vertex by bind index.</summary>
    public IReadOnlyDictionary<ushort, int> vertexSizes
    {
        get
        {
            EnsureBuffers();
            return m_vertex_sizes;
        }
    }

    /// <summary>
    /// Does not start a pending fill; a later fill replaces what was set here under the same bind
    /// index. The array is kept, not copied.
    /// </summary>
    public void SetBuffer(ushort bindIndex, int vertexSize, byte[] bytes)
    {
        m_buffers[bindIndex] = bytes;
        m_vertex_sizes[bindIndex] = vertexSize;
    }

    public OgreVertexElement? FindElementBySemantic(OgreVertexElementSemantic semantic, int index = 0) =>
        elements.Find(element => element.semantic == semantic && element.index == index);

    public bool Has(OgreVertexElementSemantic semantic, int index = 0) =>
        FindElementBySemantic(semantic, index) is { } element && buffers.ContainsKey(element.source);

    /// <summary>The attribute of every vertex, or null when the block does not have it.</summary>
    public Vector4[]? ReadElement(OgreVertexElementSemantic semantic, int index = 0) =>
        ReadElement(FindElementBySemantic(semantic, index));

    public Vector4[]? ReadElement(OgreVertexElement? element)
    {
        if (element is null || !buffers.TryGetValue(element.source, out byte[]? buffer))
            return null;

        // Held as long so that the product with i cannot overflow before the bounds check. With 32
        // bytes per vertex and offset 12, vertex 2 is at 32 * 2 + 12 = 76.
        long vertexSize = vertexSizes[element.source];
        var values = new Vector4[vertexCount];
        for (int i = 0; i < values.Length; i++)
        {
            long position = vertexSize * i + element.offset;
            // A short buffer leaves the remaining vertices all zero, W included; an element that
            // starts inside it but is cut off throws in Read.
            if (position >= buffer.Length)
                break;
            values[i] = ReadValue(buffer, (int)position, element.type);
        }
        return values;
    }

    public static Vector4 ReadValue(byte[] buffer, int position, OgreVertexElementType type)
    {
        ReadOnlySpan<byte> bytes = buffer.AsSpan(position);
        // The three-component cases stand first because the ranges below also cover them and would
        // leave W at 0. In a range, the distance from the first member gives the count: VET_SHORT3
        // is two past VET_SHORT1, so three values are read. Signed normalised values are clamped
        // because -128 / 127 falls below -1.
        return type switch
        {
            VET_FLOAT3 => Read<float>(bytes, 3) with { W = 1 },
            VET_DOUBLE3 => Read<double>(bytes, 3) with { W = 1 },
            <= VET_FLOAT4 => Read<float>(bytes, type - VET_FLOAT1 + 1),
            >= VET_SHORT1 and <= VET_SHORT4 => Read<short>(bytes, type - VET_SHORT1 + 1),
            >= VET_DOUBLE1 and <= VET_DOUBLE4 => Read<double>(bytes, type - VET_DOUBLE1 + 1),
            >= VET_USHORT1 and <= VET_USHORT4 => Read<ushort>(bytes, type - VET_USHORT1 + 1),
            >= VET_INT1 and <= VET_INT4 => Read<int>(bytes, type - VET_INT1 + 1),
            >= VET_UINT1 and <= VET_UINT4 => Read<uint>(bytes, type - VET_UINT1 + 1),
            VET_COLOUR or VET_COLOUR_ARGB => SwapRedAndBlue(Read<byte>(bytes, 4)) / byte.MaxValue,
            VET_COLOUR_ABGR or VET_UBYTE4_NORM => Read<byte>(bytes, 4) / byte.MaxValue,
            VET_UBYTE4 => Read<byte>(bytes, 4),
            VET_BYTE4 => Read<sbyte>(bytes, 4),
            VET_BYTE4_NORM => Vector4.Max(Read<sbyte>(bytes, 4) / sbyte.MaxValue, -Vector4.One),
            VET_SHORT2_NORM => Vector4.Max(Read<short>(bytes, 2) / short.MaxValue, -Vector4.One),
            VET_SHORT4_NORM => Vector4.Max(Read<short>(bytes, 4) / short.MaxValue, -Vector4.One),
            VET_USHORT2_NORM => Read<ushort>(bytes, 2) / ushort.MaxValue,
            VET_USHORT4_NORM => Read<ushort>(bytes, 4) / ushort.MaxValue,
            _ => Vector4.Zero,
        };
    }

    private void EnsureBuffers()
    {
        // Cleared before the call, or a fill that reads buffers would start itself again. A fill
        // that throws is therefore not repeated.
        var fill = lazyFill;
        lazyFill = null;
        fill?.Invoke(this);
    }

    private static Vector4 Read<T>(ReadOnlySpan<byte> bytes, int count)
        where T : unmanaged, INumber<T>
    {
        // Cast drops a trailing partial value: 10 bytes give two floats, so a request for three
        // throws.
        var components = MemoryMarshal.Cast<byte, T>(bytes);
        if (components.Length < count)
            throw new InvalidDataException("A vertex element runs past the end of its buffer");

        Span<float> values = [0, 0, 0, 0];
        for (int i = 0; i < count; i++)
            values[i] = float.CreateTruncating(components[i]);
        return new Vector4(values);
    }

    private static Vector4 SwapRedAndBlue(Vector4 colour) => new(colour.Z, colour.Y, colour.X, colour.W);
}
