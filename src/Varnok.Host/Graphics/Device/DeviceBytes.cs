namespace Varnok.Host.Graphics;

/// <summary>Bytes that the back end mirrors, with the range that it has not seen yet. Owned like their asset.</summary>
internal sealed class DeviceBytes
{
    private byte[] m_bytes = [];
    private int m_changedStart = int.MaxValue;
    private int m_changedEnd;

    public int Length { get; private set; }
    public ReadOnlySpan<byte> Span => m_bytes.AsSpan(0, Length);

    /// <summary>Keeps the old content, and the allocation when shrinking; new bytes are zero.</summary>
    public void Resize(int length)
    {
        if (length > m_bytes.Length)
            Array.Resize(ref m_bytes, Length == 0 ? length : Math.Max(length, Length + Length / 2));

        int oldLength = Length;
        Length = length;
        if (length > oldLength)
            Edit(oldLength, length - oldLength).Clear();
    }

    public Span<byte> Edit(int start, int length)
    {
        var range = m_bytes.AsSpan(0, Length).Slice(start, length);
        m_changedStart = Math.Min(m_changedStart, start);
        m_changedEnd = Math.Max(m_changedEnd, start + length);
        return range;
    }

    /// <summary>Hands the changed range over, once.</summary>
    public bool TakeChange(out int start, out int length)
    {
        start = m_changedStart;
        length = Math.Min(m_changedEnd, Length) - start;
        m_changedStart = int.MaxValue;
        m_changedEnd = 0;
        return length > 0;
    }

    /// <summary>Takes bytes back without marking them changed, zero-padded or cut to the length.</summary>
    public void Restore(ReadOnlySpan<byte> bytes, int length)
    {
        m_bytes = new byte[length];
        bytes[..Math.Min(bytes.Length, length)].CopyTo(m_bytes);
        Length = length;
    }

    public void Free()
    {
        m_bytes = [];
        Length = 0;
    }
}
