using System.Runtime.InteropServices;
using Varnok.Host.Assets;

namespace Varnok.Host.Graphics;

/// <summary>Memory that compute kernels read and write: either its own, or a view of a mesh's vertex stream. Main thread.</summary>
public sealed class GpuBuffer : Asset
{
    private readonly DeviceBytes m_own = new();
    private readonly int m_ownStride;

    /// <summary>A buffer of <paramref name="count"/> zeroed elements of <paramref name="stride"/> bytes.</summary>
    public GpuBuffer(int count, int stride, string name = "")
        : base(name)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(stride);
        m_ownStride = stride;
        m_own.Resize(checked(count * stride));
    }

    internal GpuBuffer(Mesh mesh, int stream)
        : base(mesh.Name) => (Mesh, Stream) = (mesh, stream);

    public int Count => Mesh?.VertexCount ?? m_own.Length / m_ownStride;
    public int Stride => Mesh?.Stride(Stream) ?? m_ownStride;
    public bool IsValid => !IsDestroyed && (Mesh is null || (!Mesh.IsDestroyed && Stream < Mesh.StreamCount));
    public override long SizeBytes => m_own.Length;

    internal Mesh? Mesh { get; }
    internal int Stream { get; }
    internal DeviceBytes Bytes => Mesh?.StreamBytes(Stream) ?? m_own;

    /// <summary>Writes from element <paramref name="first"/> on, counted in units of T.</summary>
    public unsafe void Write<T>(ReadOnlySpan<T> data, int first = 0)
        where T : unmanaged =>
        MemoryMarshal.AsBytes(data).CopyTo(Bytes.Edit(first * sizeof(T), data.Length * sizeof(T)));

    /// <summary>Waits for the GPU and reads the buffer from its start.</summary>
    public void Read<T>(Span<T> target)
        where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(target);
        CheckReadable(bytes.Length);
        if (Gpu.Backend is { } backend)
            backend.Read(this, bytes);
        else
            Bytes.Span[..bytes.Length].CopyTo(bytes);
    }

    /// <summary>
    /// Takes the first bytes as they are after the work submitted so far, and hands them over during a later frame.
    /// Needs <see cref="GpuFacts.SupportsDeferredReads"/>.
    /// </summary>
    public void ReadLater(int byteCount, ReadBackHandler arrived)
    {
        CheckReadable(byteCount);
        Gpu.RequiredBackend.ReadLater(this, byteCount, arrived);
    }

    protected override void OnReleased() => m_own.Free();

    private void CheckReadable(int byteCount)
    {
        ObjectDisposedException.ThrowIf(!IsValid, this);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(byteCount, Bytes.Length);
    }
}

/// <summary>Receives a deferred read on the main thread. The data is valid during the call only, and empty on failure.</summary>
public delegate void ReadBackHandler(ReadOnlySpan<byte> data);
