using System.Text;

namespace Varnok.Tests.Content;

/// <summary>Lays binary files out by hand, so that the readers are checked on bytes that our writers did not make.</summary>
public static class HandBytes
{
    /// <summary>An int is 16 bits and a uint 32; a string ends with a line feed.</summary>
    public static byte[] Of(params object[] fields) =>
        [
            .. fields.SelectMany(field =>
                field switch
                {
                    int word => BitConverter.GetBytes((ushort)word),
                    uint number => BitConverter.GetBytes(number),
                    float number => BitConverter.GetBytes(number),
                    bool flag => BitConverter.GetBytes(flag),
                    string text => Encoding.UTF8.GetBytes(text + "\n"),
                    _ => (byte[])field,
                }
            ),
        ];

    public static byte[] Chunk(int id, params object[] body) => Of(id, (uint)Of(body).Length + 6, Of(body));

    public static byte[] Hex(string digits) => Convert.FromHexString(digits.Replace(" ", ""));

    public static byte[] Patched(byte[] file, int offset, params object[] fields)
    {
        byte[] copy = [.. file];
        Of(fields).CopyTo(copy, offset);
        return copy;
    }
}
