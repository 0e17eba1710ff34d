using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Varnok.Game.Content.Meshes;

/// <summary>
/// A cursor over the little-endian chunk stream that mesh and skeleton files share. Reading past the end throws an
/// <see cref="EndOfStreamException"/>. One reader per file, on the thread that loads it.
/// </summary>
internal sealed class ChunkReader(byte[] data, string endOfDataMessage)
{
    /// <summary>Bytes of a chunk header: a 16-bit id and a 32-bit length that counts the header too.</summary>
    public const int STREAM_OVERHEAD_SIZE = 6;

    private int m_pos;
    private int m_chunk_start;

    public bool Eof => m_pos >= data.Length;

    /// <summary>The length field of the last header read.</summary>
    public uint ChunkLength { get; private set; }

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(ReadBytes(2));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(ReadBytes(4));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(ReadBytes(4));

    public bool ReadBool() => ReadBytes(1)[0] != 0;

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>The text up to the next line feed, or to the end of the data.</summary>
    public string ReadString()
    {
        var rest = data.AsSpan(m_pos);
        int end = rest.IndexOf((byte)'\n');
        m_pos += end < 0 ? rest.Length : end + 1;
        return Encoding.UTF8.GetString(end < 0 ? rest : rest[..end]);
    }

    public ReadOnlySpan<byte> ReadBytes(long count)
    {
        CheckAvailable(count);
        var bytes = data.AsSpan(m_pos, (int)count);
        m_pos += bytes.Length;
        return bytes;
    }

    public void CheckAvailable(long count)
    {
        if (count > data.Length - m_pos)
            throw new EndOfStreamException(endOfDataMessage);
    }

    /// <summary>Reads a chunk header and returns its id.</summary>
    public ushort ReadChunk()
    {
        m_chunk_start = m_pos;
        ushort id = ReadUInt16();
        ChunkLength = ReadUInt32();
        return id;
    }

    /// <summary>Moves past the chunk whose header was just read, unless its length is damaged.</summary>
    public bool SkipChunk()
    {
        if (ChunkLength < STREAM_OVERHEAD_SIZE || ChunkLength > data.Length - m_chunk_start)
            return false;
        m_pos = m_chunk_start + (int)ChunkLength;
        return true;
    }

    /// <summary>
    /// Enters the next chunk if it has one of the given ids, and otherwise leaves it to the enclosing chunk. Exporters
    /// write unreliable parent lengths, so a run of sub-chunks ends at the first foreign id instead.
    /// </summary>
    public bool NextSubChunk(ReadOnlySpan<ushort> ids, out ushort id)
    {
        id = 0;
        if (Eof)
            return false;
        id = ReadChunk();
        if (Eof)
            return false;
        if (ids.Contains(id))
            return true;
        BackpedalChunkHeader();
        return false;
    }

    public bool NextSubChunk(ushort id) => NextSubChunk([id], out _);

    private void BackpedalChunkHeader() => m_pos -= STREAM_OVERHEAD_SIZE;
}
