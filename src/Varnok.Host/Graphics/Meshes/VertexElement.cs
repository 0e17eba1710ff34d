/*
 * Describes how one vertex attribute is laid out in memory and converts it between layouts. CopyTo
 * picks the cheapest way: one block copy, a copy per vertex, or, where format or dimension differ,
 * a Read into a Vector4 followed by the target element's Write. Strides and counts come from the
 * caller; the element itself supplies only the component size and number.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Varnok.Host.Graphics;

/// <summary>What a vertex attribute means. The number is its order within a stream and its location in shaders.</summary>
public enum VertexKind
{
    /// <summary>
    /// Values follow the order of declaration, from 0 here to 13 for BlendIndices, so a kind
    /// inserted or moved shifts the shader locations of those after it.
    /// </summary>
    Position,
    Normal,
    Tangent,
    Color,
    Uv0,
    Uv1,
    Uv2,
    Uv3,
    Uv4,
    Uv5,
    Uv6,
    Uv7,
    BlendWeights,
    BlendIndices,
}

/// <summary>How one component of a vertex attribute is stored. Shaders see all of them as floats.</summary>
public enum VertexFormat
{
    Float32,
    Float16,
    UNorm8,
    SNorm8,
    UNorm16,
    SNorm16,
    UInt8,
    SInt8,
    UInt16,
    SInt16,
    UInt32,
    SInt32,
}

/// <summary>One attribute of a mesh's vertex layout. A plain value, any thread.</summary>
public readonly record struct VertexElement(
    VertexKind Kind,
    VertexFormat Format = VertexFormat.Float32,
    int Dimension = 3,
    int Stream = 0
)
{
    /// <summary>
    /// Components are packed without padding: three Float32 take 12 bytes, four UNorm8 take 4.
    /// </summary>
    public int SizeBytes => Dimension * ComponentBytes;

    private int ComponentBytes =>
        Format switch
        {
            VertexFormat.Float32 or VertexFormat.UInt32 or VertexFormat.SInt32 => 4,
            VertexFormat.Float16 or VertexFormat.UNorm16 or VertexFormat.SNorm16 => 2,
            VertexFormat.UInt16 or VertexFormat.SInt16 => 2,
            VertexFormat.UNorm8 or VertexFormat.SNorm8 or VertexFormat.UInt8 or VertexFormat.SInt8 => 1,
            _ => 0,
        };

    /// <summary>
    /// Kind and Stream do not count, as they leave the bytes of a component unchanged.
    /// </summary>
    internal bool IsStoredLike(VertexElement other) => Format == other.Format && Dimension == other.Dimension;

    /// <summary>Copies this attribute of <paramref name="count"/> vertices into another stride and storage.</summary>
    internal void CopyTo(
        ReadOnlySpan<byte> source,
        int sourceStride,
        VertexElement to,
        Span<byte> target,
        int targetStride,
        int count
    )
    {
        // Both spans must begin at this attribute of the first vertex, since only whole strides
        // are added below.
        int size = SizeBytes;
        if (!IsStoredLike(to))
        {
            // Components that the source lacks arrive as 0, w included, and those the target lacks
            // are dropped.
            for (int i = 0; i < count; i++)
                to.Write(target[(i * targetStride)..], Read(source[(i * sourceStride)..]));
        }
        else if (sourceStride == size && targetStride == size)
        {
            // With nothing between the values on either side, a single copy does for all vertices.
            source[..(count * size)].CopyTo(target);
        }
        else
        {
            // Copies only this attribute's bytes, so others interleaved in the target stay as they
            // are.
            for (int i = 0; i < count; i++)
                source.Slice(i * sourceStride, size).CopyTo(target[(i * targetStride)..]);
        }
    }

    /// <summary>
    /// Dimension may be at most 4, the components of a Vector4.
    /// </summary>
    private Vector4 Read(ReadOnlySpan<byte> bytes)
    {
        Vector4 value = default;
        for (int i = 0; i < Dimension; i++)
            value[i] = ReadComponent(bytes[(i * ComponentBytes)..]);
        return value;
    }

    private void Write(Span<byte> bytes, Vector4 value)
    {
        for (int i = 0; i < Dimension; i++)
            WriteComponent(bytes[(i * ComponentBytes)..], value[i]);
    }

    /// <summary>
    /// Signed normalized formats have one value below -1, which is held: SNorm8 -128 / 127 would be
    /// about -1.008.
    /// </summary>
    private float ReadComponent(ReadOnlySpan<byte> bytes) =>
        Format switch
        {
            VertexFormat.Float32 => MemoryMarshal.Read<float>(bytes),
            VertexFormat.Float16 => (float)MemoryMarshal.Read<Half>(bytes),
            VertexFormat.UNorm8 => bytes[0] / 255f,
            VertexFormat.SNorm8 => MathF.Max((sbyte)bytes[0] / 127f, -1),
            VertexFormat.UNorm16 => MemoryMarshal.Read<ushort>(bytes) / 65535f,
            VertexFormat.SNorm16 => MathF.Max(MemoryMarshal.Read<short>(bytes) / 32767f, -1),
            VertexFormat.UInt8 => bytes[0],
            VertexFormat.SInt8 => (sbyte)bytes[0],
            VertexFormat.UInt16 => MemoryMarshal.Read<ushort>(bytes),
            VertexFormat.SInt16 => MemoryMarshal.Read<short>(bytes),
            VertexFormat.UInt32 => MemoryMarshal.Read<uint>(bytes),
            _ => MemoryMarshal.Read<int>(bytes),
        };

    private void WriteComponent(Span<byte> bytes, float value)
    {
        if (Format == VertexFormat.Float32)
        {
            MemoryMarshal.Write(bytes, value);
            return;
        }

        // Normalized formats clamp and then round, so 0.5 as UNorm8 is 127.5 and becomes 128.
        // Plain integers drop the fraction instead, 3.9 becoming 3, and are not clamped.
        long bits = Format switch
        {
            VertexFormat.Float16 => BitConverter.HalfToUInt16Bits((Half)value),
            VertexFormat.UNorm8 => (long)MathF.Round(Math.Clamp(value, 0, 1) * 255),
            VertexFormat.SNorm8 => (long)MathF.Round(Math.Clamp(value, -1, 1) * 127),
            VertexFormat.UNorm16 => (long)MathF.Round(Math.Clamp(value, 0, 1) * 65535),
            VertexFormat.SNorm16 => (long)MathF.Round(Math.Clamp(value, -1, 1) * 32767),
            _ => (long)value,
        };
        // Lowest byte first; a negative number keeps its two's complement, so -1 as SNorm8 is
        // -127, stored as 0x81.
        for (int i = 0; i < ComponentBytes; i++)
            bytes[i] = (byte)(bits >> (8 * i));
    }
}
