using System.Runtime.InteropServices;
using System.Text;

namespace Varnok.Forge.Kit;

/// <summary>Writes the little-endian chunk stream of ".mesh" and ".skeleton" files. One thread at a time.</summary>
internal sealed class ChunkWriter
{
    private const ushort FileHeader = 0x1000;

    private readonly MemoryStream m_file = new();

    public ChunkWriter(string version) => Put(FileHeader).Line(version);

    public ChunkWriter Put<T>(params ReadOnlySpan<T> values)
        where T : unmanaged
    {
        m_file.Write(MemoryMarshal.AsBytes(values));
        return this;
    }

    public ChunkWriter Line(string text) => Put<byte>(Encoding.UTF8.GetBytes(text + "\n"));

    /// <param name="uncounted">Bytes of the body that the format leaves out of the chunk's length.</param>
    public void Chunk(ushort id, Action body, int uncounted = 0)
    {
        long start = m_file.Position;
        Put(id).Put(0u);
        body();

        m_file.Position = start + sizeof(ushort);
        Put((uint)(m_file.Length - start - uncounted));
        m_file.Position = m_file.Length;
    }

    public byte[] ToArray() => m_file.ToArray();
}
