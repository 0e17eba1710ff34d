using System.Runtime.InteropServices;
using Varnok.Host.Assets;
using Varnok.Host.Maths;
using Varnok.Host.Platform;

namespace Varnok.Host.Graphics;

public enum Primitive
{
    /// <summary>Three indices each, clockwise seen from the front.</summary>
    Triangles,

    /// <summary>Two indices each, drawn one pixel wide.</summary>
    Lines,
}

/// <summary>
/// Vertices in up to four streams and an index list per submesh. The CPU copy stays readable, and the back end
/// uploads what changed when the mesh is next drawn; a mesh that can be made again from where it came from lets its
/// copy go once the device holds it, and makes it again when it is read. Main thread, once in use.
/// </summary>
public sealed partial class Mesh(string name = "") : Asset(name)
{
    public const int MaxStreams = 4;

    private readonly List<Submesh> m_submeshes = [];
    private readonly GpuBuffer?[] m_streamBuffers = new GpuBuffer?[MaxStreams];
    private readonly DeviceBytes[] m_streams = [new(), new(), new(), new()];
    private VertexElement[] m_layout = [];
    private Func<Mesh>? m_source;

    public int VertexCount { get; private set; }

    /// <summary>The local box used for culling. Raw stream writes leave it alone.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>A hint that the vertices change often.</summary>
    public bool IsDynamic { get; set; }

    /// <summary>The attributes, sorted by kind, which is also their order within a stream.</summary>
    public ReadOnlySpan<VertexElement> Layout => m_layout;

    public int StreamCount { get; private set; }

    /// <summary>The device holds the vertices and indices, and the CPU copy is made again when it is next read.</summary>
    public bool OnDeviceOnly { get; private set; }

    public int SubmeshCount
    {
        get => m_submeshes.Count;
        set
        {
            ForWriting();
            if (value < m_submeshes.Count)
                m_submeshes.RemoveRange(value, m_submeshes.Count - value);
            while (m_submeshes.Count < value)
                m_submeshes.Add(new Submesh());
            IndexVersion++;
        }
    }

    /// <summary>The vertices and indices, whether the CPU holds them or only the device does.</summary>
    public override long SizeBytes =>
        (long)VertexCount * Enumerable.Range(0, MaxStreams).Sum(Stride)
        + m_submeshes.Sum(submesh => (long)submesh.Count * sizeof(int));

    internal int LayoutVersion { get; private set; }
    internal int IndexVersion { get; private set; }

    /// <summary>Whether the submesh exists, has indices and points at no vertex that is missing.</summary>
    internal bool CanDraw(int submesh) =>
        (uint)submesh < SubmeshCount && m_submeshes[submesh].Count > 0 && m_submeshes[submesh].Highest < VertexCount;

    public bool Has(VertexKind kind) => Find(kind) is not null;

    public VertexElement? Find(VertexKind kind)
    {
        foreach (var element in m_layout)
        {
            if (element.Kind == kind)
                return element;
        }
        return null;
    }

    /// <summary>The attribute's byte offset within a vertex of its stream, or -1 when the mesh lacks it.</summary>
    public int OffsetOf(VertexKind kind) => Find(kind) is { } element ? OffsetOf(m_layout, element) : -1;

    public int Stride(int stream) => Stride(m_layout, stream);

    /// <summary>
    /// Sets the vertex count and the attributes. Attributes that the mesh had keep their values, converted where
    /// the format changes; everything new is zero. A stream whose attributes stay as they were is not uploaded again.
    /// </summary>
    public void SetLayout(int vertexCount, params ReadOnlySpan<VertexElement> elements)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        ForWriting();
        if (!elements.SequenceEqual(m_layout))
            Rearrange(SortedAndChecked(elements));

        VertexCount = vertexCount;
        for (int stream = 0; stream < MaxStreams; stream++)
            m_streams[stream].Resize(vertexCount * Stride(stream));
    }

    /// <summary>The CPU copy of a stream. What a compute kernel wrote is not in it.</summary>
    public ReadOnlySpan<byte> ReadStream(int stream)
    {
        ForReading();
        return m_streams[stream].Span;
    }

    /// <summary>Writes raw data into a stream, from element <paramref name="first"/> on, counted in units of T.</summary>
    public void WriteStream<T>(int stream, ReadOnlySpan<T> data, int first = 0)
        where T : unmanaged => data.CopyTo(EditStream<T>(stream, first, data.Length));

    /// <summary>A range of a stream to fill in place; it is uploaded when the mesh is next used.</summary>
    public unsafe Span<T> EditStream<T>(int stream, int first, int count)
        where T : unmanaged
    {
        ForWriting();
        return MemoryMarshal.Cast<byte, T>(m_streams[stream].Edit(first * sizeof(T), count * sizeof(T)));
    }

    /// <summary>A view of a stream on the GPU, for compute kernels to write in place. Destroying it leaves the mesh alone.</summary>
    public GpuBuffer StreamBuffer(int stream)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(stream, StreamCount);
        if (m_streamBuffers[stream] is not { IsDestroyed: false } view)
            m_streamBuffers[stream] = view = new GpuBuffer(this, stream);
        return view;
    }

    public ReadOnlySpan<int> Indices(int submesh)
    {
        ForReading();
        return m_submeshes[submesh].Span;
    }

    public int IndexCount(int submesh) => m_submeshes[submesh].Count;

    public Primitive PrimitiveOf(int submesh) => m_submeshes[submesh].Primitive;

    /// <summary>Replaces a submesh's indices; submeshes up to that one are added as needed.</summary>
    public void SetIndices(int submesh, ReadOnlySpan<int> indices, Primitive primitive = Primitive.Triangles)
    {
        var target = ResizeSubmesh(submesh, indices.Length, primitive);
        indices.CopyTo(target.Span);
        target.FindHighest();
    }

    public void SetIndices(int submesh, ReadOnlySpan<ushort> indices, Primitive primitive = Primitive.Triangles)
    {
        var target = ResizeSubmesh(submesh, indices.Length, primitive);
        for (int i = 0; i < indices.Length; i++)
            target.Span[i] = indices[i];
        target.FindHighest();
    }

    /// <summary>Removes all vertices, attributes and submeshes.</summary>
    public void Clear()
    {
        SetLayout(0);
        SubmeshCount = 0;
        Bounds = default;
        m_bindPoses = [];
    }

    public Mesh Clone()
    {
        var copy = new Mesh(Name) { IsDynamic = IsDynamic };
        copy.CopyFrom(this);
        return copy;
    }

    /// <summary>Takes another mesh's layout, vertices, submeshes, bounds and bind poses.</summary>
    public void CopyFrom(Mesh source)
    {
        SetLayout(source.VertexCount, source.m_layout);
        for (int stream = 0; stream < source.StreamCount; stream++)
            WriteStream(stream, source.ReadStream(stream));
        SubmeshCount = source.SubmeshCount;
        for (int submesh = 0; submesh < source.SubmeshCount; submesh++)
            SetIndices(submesh, source.Indices(submesh), source.PrimitiveOf(submesh));
        Bounds = source.Bounds;
        m_bindPoses = source.m_bindPoses;
    }

    /// <summary>
    /// Lets the CPU copy go once the device has taken it, for a mesh that can be made again from where it came from;
    /// it is made again when something reads it, such as another device. Changing the mesh keeps its copy here from
    /// then on.
    /// </summary>
    public void ReloadsFrom(Func<Mesh> source) => m_source = source;

    internal DeviceBytes StreamBytes(int stream)
    {
        ForReading();
        return m_streams[stream];
    }

    /// <summary>The device holds all of this mesh: one that can be made again lets its vertices and indices go.</summary>
    internal void DeviceTookContent()
    {
        if (m_source is null || OnDeviceOnly)
            return;
        foreach (var stream in m_streams)
            stream.Free();
        foreach (var submesh in m_submeshes)
            submesh.Free();
        OnDeviceOnly = true;
    }

    protected override void OnReleased()
    {
        m_source = null;
        OnDeviceOnly = false;
        Clear();
        foreach (var stream in m_streams)
            stream.Free();
    }

    private void ForReading()
    {
        if (OnDeviceOnly)
            BringBack();
    }

    private void ForWriting()
    {
        ForReading();
        m_source = null;
    }

    /// <summary>
    /// Makes the CPU copy again from where the mesh came from, as it was when the device took it, so that nothing is
    /// uploaded again. A source that fails or no longer matches leaves the copy zero, and says so.
    /// </summary>
    private void BringBack()
    {
        OnDeviceOnly = false;
        Remake(
            m_source!,
            RestoreFrom,
            $"Mesh '{Name}' changed its shape where it came from; its copy is left zero.",
            $"Mesh '{Name}' could not be made again: "
        );
    }

    /// <summary>Takes the source's vertices and indices when it matches this mesh's shape, else zeros of that shape.</summary>
    private bool RestoreFrom(Mesh fresh)
    {
        bool same =
            fresh.VertexCount == VertexCount
            && fresh.m_layout.AsSpan().SequenceEqual(m_layout)
            && fresh.SubmeshCount == SubmeshCount
            && Enumerable.Range(0, SubmeshCount).All(k => fresh.m_submeshes[k].Count == m_submeshes[k].Count);
        for (int stream = 0; stream < MaxStreams; stream++)
            m_streams[stream].Restore(same ? fresh.m_streams[stream].Span : [], VertexCount * Stride(stream));
        for (int submesh = 0; submesh < SubmeshCount; submesh++)
            m_submeshes[submesh].Restore(same ? fresh.m_submeshes[submesh].Span : []);
        return same;
    }

    private Submesh ResizeSubmesh(int index, int count, Primitive primitive)
    {
        SubmeshCount = Math.Max(SubmeshCount, index + 1);
        var submesh = m_submeshes[index];
        submesh.Resize(count);
        submesh.Primitive = primitive;
        return submesh;
    }

    private void Rearrange(VertexElement[] layout)
    {
        var rebuilt = new DeviceBytes?[MaxStreams];
        for (int stream = 0; stream < MaxStreams; stream++)
        {
            if (!layout.Where(e => e.Stream == stream).SequenceEqual(m_layout.Where(e => e.Stream == stream)))
                rebuilt[stream] = BuildStream(layout, stream);
        }

        for (int stream = 0; stream < MaxStreams; stream++)
            m_streams[stream] = rebuilt[stream] ?? m_streams[stream];
        m_layout = layout;
        StreamCount = layout.Length == 0 ? 0 : layout.Max(element => element.Stream) + 1;
        LayoutVersion++;
    }

    private DeviceBytes BuildStream(VertexElement[] layout, int stream)
    {
        int stride = Stride(layout, stream);
        var bytes = new DeviceBytes();
        bytes.Resize(VertexCount * stride);
        foreach (var element in layout)
        {
            if (element.Stream == stream && VertexCount > 0)
                CopyOut(element, bytes.Edit(0, bytes.Length)[OffsetOf(layout, element)..], stride);
        }
        return bytes;
    }

    /// <summary>Copies the attribute of the wanted kind, if there is one, in the wanted storage.</summary>
    private void CopyOut(VertexElement wanted, Span<byte> target, int targetStride)
    {
        if (VertexCount == 0 || Find(wanted.Kind) is not { } held)
            return;

        var source = ReadStream(held.Stream)[OffsetOf(m_layout, held)..];
        held.CopyTo(source, Stride(held.Stream), wanted, target, targetStride, VertexCount);
    }

    private static VertexElement[] SortedAndChecked(ReadOnlySpan<VertexElement> elements)
    {
        var layout = elements.ToArray().OrderBy(element => element.Kind).ToArray();
        foreach (var element in layout)
        {
            if (element.Stream is < 0 or >= MaxStreams || element.Dimension is < 1 or > 4 || element.SizeBytes == 0)
                throw new ArgumentException($"Not a possible vertex attribute: {element}");
        }
        if (layout.DistinctBy(element => element.Kind).Count() != layout.Length)
            throw new ArgumentException("A vertex layout names an attribute twice.");
        return layout;
    }

    private static int Stride(VertexElement[] layout, int stream) =>
        BytesBefore(layout, stream, (VertexKind)int.MaxValue);

    private static int OffsetOf(VertexElement[] layout, VertexElement element) =>
        BytesBefore(layout, element.Stream, element.Kind);

    private static int BytesBefore(VertexElement[] layout, int stream, VertexKind kind)
    {
        int bytes = 0;
        foreach (var element in layout)
        {
            if (element.Stream == stream && element.Kind < kind)
                bytes += element.SizeBytes;
        }
        return bytes;
    }

    /// <summary>One index list, whose array is reused when it is rewritten.</summary>
    private sealed class Submesh
    {
        private int[] m_indices = [];

        public int Count { get; private set; }
        public int Highest { get; private set; }
        public Primitive Primitive { get; set; }
        public Span<int> Span => m_indices.AsSpan(0, Count);

        public void Resize(int count)
        {
            if (count > m_indices.Length)
                m_indices = new int[Math.Max(count, Count + Count / 2)];
            Count = count;
        }

        /// <summary>Lets the indices go, keeping their count and highest index for the draws of the device's copy.</summary>
        public void Free() => m_indices = [];

        /// <summary>Takes the indices back without changing the count, or zeros when none are given.</summary>
        public void Restore(ReadOnlySpan<int> indices)
        {
            m_indices = new int[Count];
            indices.CopyTo(m_indices);
        }

        public void FindHighest()
        {
            Highest = 0;
            foreach (int index in Span)
                Highest = index < 0 ? int.MaxValue : Math.Max(Highest, index);
        }
    }
}
