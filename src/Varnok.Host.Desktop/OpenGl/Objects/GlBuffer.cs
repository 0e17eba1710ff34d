using System.Runtime.InteropServices;
using Silk.NET.OpenGL;
using Varnok.Host.Graphics;

namespace Varnok.Host.Desktop.OpenGl;

/// <summary>A buffer object, filled directly or kept equal to some <see cref="DeviceBytes"/>. Main thread.</summary>
internal sealed unsafe class GlBuffer(GL gl) : IDisposable
{
    private const GLEnum Scratch = GLEnum.CopyWriteBuffer;
    private DeviceBytes? m_mirrored;
    private int m_length;

    public uint Handle { get; } = gl.GenBuffer();

    /// <summary>The up-to-date buffer object behind a buffer or a view of a mesh's stream.</summary>
    public static GlBuffer Of(GlState state, GpuBuffer buffer)
    {
        if (buffer.Mesh is { } mesh)
            return GlMesh.Of(state, mesh).Stream(buffer.Stream);

        var copy = (GlBuffer)(buffer.DeviceCopy ??= new GlBuffer(state.Gl));
        if (buffer.OnDeviceOnly)
            return copy;
        copy.Mirror(buffer.Bytes, changesOften: true);
        buffer.DeviceTookContent();
        return copy;
    }

    /// <summary>Replaces the whole store, so that the driver need not wait for draws that still read the old one.</summary>
    public void Replace<T>(ReadOnlySpan<T> data, bool changesOften = true)
        where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(data);
        m_length = bytes.Length;
        gl.BindBuffer(Scratch, Handle);
        fixed (byte* start = bytes)
            gl.BufferData(Scratch, (nuint)m_length, start, changesOften ? GLEnum.DynamicDraw : GLEnum.StaticDraw);
    }

    /// <summary>Uploads what changed; false when nothing had.</summary>
    public bool Mirror(DeviceBytes bytes, bool changesOften)
    {
        bool changed = bytes.TakeChange(out int start, out int length);
        if (m_mirrored != bytes || m_length != bytes.Length || (changed && length == m_length))
        {
            m_mirrored = bytes;
            Replace(bytes.Span, changesOften);
            return true;
        }
        if (!changed)
            return false;
        gl.BindBuffer(Scratch, Handle);
        gl.BufferSubData(Scratch, start, bytes.Span.Slice(start, length));
        return true;
    }

    /// <summary>Makes room for a read-back, with undefined content.</summary>
    public void Reserve(int byteCount)
    {
        gl.BindBuffer(Scratch, Handle);
        gl.BufferData(Scratch, (nuint)(m_length = byteCount), null, GLEnum.StreamRead);
    }

    public void Read(Span<byte> target)
    {
        gl.BindBuffer(GLEnum.CopyReadBuffer, Handle);
        fixed (byte* start = target)
            gl.GetBufferSubData(GLEnum.CopyReadBuffer, 0, (nuint)target.Length, start);
    }

    public void CopyTo(GlBuffer target, int byteCount)
    {
        gl.BindBuffer(GLEnum.CopyReadBuffer, Handle);
        gl.BindBuffer(Scratch, target.Handle);
        gl.CopyBufferSubData(GLEnum.CopyReadBuffer, Scratch, 0, 0, (nuint)byteCount);
    }

    public void Dispose() => gl.DeleteBuffer(Handle);
}
