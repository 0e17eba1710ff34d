/*
 * Reads and writes vertex attributes as typed arrays, and derives bounds, normals and tangents
 * from them. Setters go through Set, which finds or adds storage and converts into it; getters go
 * through Get, which converts out. Positions come first, since they fix the vertex count that
 * other setters must match. RecalculateTangents uses the normals the mesh holds, so run
 * RecalculateNormals before it when those are out of date.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Host.Maths;

namespace Varnok.Host.Graphics;

// Access by attribute. A setter adds its attribute when the mesh lacks it and converts into the format that the
// layout has; a getter returns a copy, which is empty when the attribute is missing.
public sealed partial class Mesh
{
    /// <summary>Sets the positions and with them the vertex count.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions, bool updateBounds = true)
    {
        // The count must change before Set, which rejects any other length. Passing the current
        // layout only resizes the streams; Set adds the position attribute if it is missing.
        SetLayout(positions.Length, m_layout);
        Set(new(VertexKind.Position), positions);
        if (updateBounds)
            Bounds = Bounds.Around(positions);
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals) => Set(new(VertexKind.Normal), normals);

    /// <summary>Tangents along rising u; w is the sign that turns normal x tangent into the direction of rising v.</summary>
    public void SetTangents(ReadOnlySpan<Vector4> tangents) => Set(Floats(VertexKind.Tangent, 4), tangents);

    /// <summary>Vertex colours reach the shader as they are, so they are linear.</summary>
    public void SetColors(ReadOnlySpan<Color32> colors) => Set(ByteColors, colors);

    /// <summary>
    /// A mesh that already holds four-part byte colours keeps that format, and the floats are
    /// converted to it.
    /// </summary>
    public void SetColors(ReadOnlySpan<Color> colors) => Set(Floats(VertexKind.Color, 4), colors);

    public void SetUvs(int set, ReadOnlySpan<Vector2> uvs) => Set(Floats(UvKind(set), 2), uvs);

    public void SetUvs(int set, ReadOnlySpan<Vector3> uvs) => Set(Floats(UvKind(set), 3), uvs);

    public void SetUvs(int set, ReadOnlySpan<Vector4> uvs) => Set(Floats(UvKind(set), 4), uvs);

    public Vector3[] GetPositions() => Get<Vector3>(new(VertexKind.Position));

    public Vector3[] GetNormals() => Get<Vector3>(new(VertexKind.Normal));

    public Vector4[] GetTangents() => Get<Vector4>(Floats(VertexKind.Tangent, 4));

    public Color32[] GetColors() => Get<Color32>(ByteColors);

    public Vector2[] GetUvs(int set) => Get<Vector2>(Floats(UvKind(set), 2));

    public Vector4[] GetUvs4(int set) => Get<Vector4>(Floats(UvKind(set), 4));

    /// <summary>
    /// Only the stream that held the attribute is rebuilt. As with any layout change, the mesh
    /// stops being reloadable from its source.
    /// </summary>
    public void Remove(VertexKind kind) => SetLayout(VertexCount, Array.FindAll(m_layout, e => e.Kind != kind));

    public void RecalculateBounds() => Bounds = Bounds.Around(GetPositions());

    /// <summary>Gives each vertex the area-weighted normal of the triangles that share it.</summary>
    public void RecalculateNormals()
    {
        var positions = GetPositions();
        var normals = new Vector3[VertexCount];
        foreach (var (a, b, c) in Triangles())
        {
            // The cross product is twice as long as the triangle's area, so plain summing weights
            // by area: edges (0, 0, 2) and (2, 0, 0) give (0, 4, 0) for an area of 2.
            var normal = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += normal;
            normals[b] += normal;
            normals[c] += normal;
        }
        // Vertices that no triangle uses, or whose normals cancel out, point up.
        SetNormals(Array.ConvertAll(normals, normal => UnitOr(normal, Vector3.UnitY)));
    }

    /// <summary>Derives tangents from the normals and the first UV set; does nothing when either is missing.</summary>
    public void RecalculateTangents()
    {
        if (!Has(VertexKind.Normal) || !Has(VertexKind.Uv0))
            return;

        var (alongU, alongV) = SumUvDirections();
        var normals = GetNormals();
        var tangents = new Vector4[VertexCount];
        for (int i = 0; i < tangents.Length; i++)
        {
            // Subtracting the part along the normal leaves a tangent at right angles to it, which
            // holds only for normals of unit length.
            var tangent = UnitOr(alongU[i] - normals[i] * Vector3.Dot(normals[i], alongU[i]), Vector3.UnitX);
            tangents[i] = new(tangent, Vector3.Dot(Vector3.Cross(normals[i], tangent), alongV[i]) < 0 ? -1 : 1);
        }
        SetTangents(tangents);
    }

    /// <summary>
    /// Sums, per vertex, the directions in which u and v rise across its triangles. Dividing by the
    /// UV determinant is left out and only its sign kept, so larger UV areas weigh more and a zero
    /// determinant causes no division by zero.
    /// </summary>
    private (Vector3[] AlongU, Vector3[] AlongV) SumUvDirections()
    {
        var positions = GetPositions();
        var uvs = GetUvs(0);
        var alongU = new Vector3[VertexCount];
        var alongV = new Vector3[VertexCount];
        foreach (var (a, b, c) in Triangles())
        {
            var (edge1, edge2) = (positions[b] - positions[a], positions[c] - positions[a]);
            var (uv1, uv2) = (uvs[b] - uvs[a], uvs[c] - uvs[a]);
            // Mirrored UVs have a negative determinant. With edge1 (2, 0, 0), uv1 (-1, 0) and uv2
            // (0, 1) it is -1, so alongU becomes (-2, 0, 0), the way u really rises.
            float sign = uv1.X * uv2.Y < uv2.X * uv1.Y ? -1 : 1;
            foreach (int corner in (ReadOnlySpan<int>)[a, b, c])
            {
                alongU[corner] += (edge1 * uv2.Y - edge2 * uv1.Y) * sign;
                alongV[corner] += (edge2 * uv1.X - edge1 * uv2.X) * sign;
            }
        }
        return (alongU, alongV);
    }

    private IEnumerable<(int A, int B, int C)> Triangles()
    {
        // Freed submeshes keep their count but have no array, so the indices must be brought back
        // before Span is used. As an iterator, this runs when enumeration starts.
        ForReading();
        foreach (var submesh in m_submeshes.Where(submesh => submesh.Primitive == Primitive.Triangles))
        {
            // Leftover indices are ignored: eight indices give two triangles.
            for (int i = 0; i + 2 < submesh.Count; i += 3)
                yield return (submesh.Span[i], submesh.Span[i + 1], submesh.Span[i + 2]);
        }
    }

    /// <summary>
    /// T must match the layout of the given element, because the values are reinterpreted as bytes
    /// with that element's size as stride.
    /// </summary>
    private void Set<T>(VertexElement given, ReadOnlySpan<T> values)
        where T : unmanaged
    {
        if (values.Length != VertexCount)
            throw new ArgumentException(
                $"{given.Kind} of mesh '{Name}': {values.Length} values, {VertexCount} vertices."
            );

        ForWriting();
        // Storage with enough components is kept whatever its format; narrower storage is
        // replaced. Four-part UVs set over two-part ones therefore widen the attribute.
        var held = Find(given.Kind) is { } found && found.Dimension >= given.Dimension ? found : Add(given);
        // The attribute is now in the layout, but an empty stream cannot be sliced at its offset.
        if (VertexCount == 0)
            return;

        // Fetched after Add, which may have put a new DeviceBytes in this slot.
        var stream = m_streams[held.Stream];
        var target = stream.Edit(0, stream.Length)[OffsetOf(m_layout, held)..];
        given.CopyTo(MemoryMarshal.AsBytes(values), given.SizeBytes, held, target, Stride(held.Stream), VertexCount);
    }

    private T[] Get<T>(VertexElement wanted)
        where T : unmanaged
    {
        var values = new T[Has(wanted.Kind) ? VertexCount : 0];
        CopyOut(wanted, MemoryMarshal.AsBytes(values.AsSpan()), wanted.SizeBytes);
        return values;
    }

    /// <summary>
    /// Replaces an attribute of the same kind within its stream, or picks a stream for a new one.
    /// SetLayout converts the old values and sorts the elements, so appending at the end is fine.
    /// </summary>
    private VertexElement Add(VertexElement element)
    {
        element = element with { Stream = Find(element.Kind)?.Stream ?? StreamForNewAttribute() };
        SetLayout(VertexCount, [.. m_layout.Where(other => other.Kind != element.Kind), element]);
        return element;
    }

    /// <summary>The last stream, unless the mesh keeps that one for an attribute that deforms.</summary>
    private int StreamForNewAttribute()
    {
        if (StreamCount <= 1)
            return 0;

        int last = StreamCount - 1;
        // With two streams, a last one holding only kinds up to Tangent sends the new attribute to
        // stream 2; otherwise it joins stream 1. Once all four exist, it joins stream 3.
        bool deforms = m_layout.All(element => element.Stream != last || element.Kind <= VertexKind.Tangent);
        return deforms && StreamCount < MaxStreams ? StreamCount : last;
    }

    private static VertexElement ByteColors => new(VertexKind.Color, VertexFormat.UNorm8, 4);

    private static VertexElement Floats(VertexKind kind, int dimension) => new(kind, VertexFormat.Float32, dimension);

    /// <summary>
    /// The addition relies on the UV kinds having consecutive values.
    /// </summary>
    private static VertexKind UvKind(int set) =>
        set is >= 0 and <= VertexKind.Uv7 - VertexKind.Uv0
            ? VertexKind.Uv0 + set
            : throw new ArgumentOutOfRangeException(nameof(set));

    /// <summary>
    /// Near-zero vectors take the fallback, since normalizing a zero vector gives NaN. The limit
    /// applies to the squared length, so it means a length of about 1e-15.
    /// </summary>
    private static Vector3 UnitOr(Vector3 vector, Vector3 fallback) =>
        vector.LengthSquared() > 1e-30f ? Vector3.Normalize(vector) : fallback;
}
