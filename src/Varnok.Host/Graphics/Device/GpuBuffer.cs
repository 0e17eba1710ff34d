using System.Runtime.InteropServices;
using Varnok.Host.Assets;

namespace Varnok.Host.Graphics;

/// <summary>
/// Memory that compute kernels read and write: either its own, or a view of a mesh's vertex stream. A sealed buffer's
/// content is final, so that once a device holds it the buffer lets its own copy go. Main thread.
/// </summary>
public sealed class GpuBuffer : Asset
{
    private readonly DeviceBytes m_own = new();
    private readonly int m_ownStride;
    private readonly int m_ownCount;
    private bool m_sealed;
    private bool m_onDeviceOnly;

    /// <summary>A buffer of <paramref name="count"/> zeroed elements of <paramref name="stride"/> bytes.</summary>
    public GpuBuffer(int count, int stride, string name = "")
        : base(name)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(stride);
        (m_ownCount, m_ownStride) = (count, stride);
        m_own.Resize(checked(count * stride));
    }

    internal GpuBuffer(Mesh mesh, int stream)
        : base(mesh.Name) => (Mesh, Stream) = (mesh, stream);

    public int Count => Mesh?.VertexCount ?? m_ownCount;
    public int Stride => Mesh?.Stride(Stream) ?? m_ownStride;

    /// <summary>False once destroyed, and for a sealed buffer whose only copy the device has let go.</summary>
    public bool IsValid =>
        !IsDestroyed
        && (Mesh is null ? !m_onDeviceOnly || DeviceCopy is not null : !Mesh.IsDestroyed && Stream < Mesh.StreamCount);

    /// <summary>The bytes of its content, wherever that is held.</summary>
    public override long SizeBytes => m_onDeviceOnly ? (long)m_ownCount * m_ownStride : m_own.Length;

    /// <summary>Whether its content is held by the device alone, which then needs no mirroring.</summary>
    internal bool OnDeviceOnly => m_onDeviceOnly;

    internal Mesh? Mesh { get; }
    internal int Stream { get; }
    internal DeviceBytes Bytes => Mesh?.StreamBytes(Stream) ?? m_own;

    /// <summary>Writes from element <paramref name="first"/> on, counted in units of T.</summary>
    /// <exception cref="InvalidOperationException">The buffer is sealed.</exception>
    public unsafe void Write<T>(ReadOnlySpan<T> data, int first = 0)
        where T : unmanaged
    {
        if (m_sealed)
            throw new InvalidOperationException($"Buffer '{Name}' is sealed and cannot be written.");
        MemoryMarshal.AsBytes(data).CopyTo(Bytes.Edit(first * sizeof(T), data.Length * sizeof(T)));
    }

    /// <summary>
    /// Makes the content final: the buffer is not written again, and a device that has taken the content keeps the
    /// only copy. Without a device the buffer keeps its own. A view of a mesh's stream stays the mesh's.
    /// </summary>
    public void Seal() => m_sealed = Mesh is null;

    /// <summary>Called by the back end once its copy holds the whole content: a sealed buffer then frees its own.</summary>
    internal void DeviceTookContent()
    {
        if (!m_sealed || m_onDeviceOnly)
            return;
        m_own.Free();
        m_onDeviceOnly = true;
    }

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
        ArgumentOutOfRangeException.ThrowIfGreaterThan(byteCount, m_onDeviceOnly ? SizeBytes : Bytes.Length);
    }
}

/// <summary>Receives a deferred read on the main thread. The data is valid during the call only, and empty on failure.</summary>
public delegate void ReadBackHandler(ReadOnlySpan<byte> data);
