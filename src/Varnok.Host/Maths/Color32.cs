namespace Varnok.Host.Maths;

/// <summary>A colour of four bytes, laid out red first as textures and vertices hold it. A plain value, any thread.</summary>
public record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static Color32 White => new(255, 255, 255);

    /// <summary>Red in the low byte, alpha in the top one.</summary>
    public readonly uint Packed => (uint)(R | G << 8 | B << 16 | A << 24);

    public static Color32 FromPacked(uint bits) =>
        new((byte)bits, (byte)(bits >> 8), (byte)(bits >> 16), (byte)(bits >> 24));

    public static implicit operator Color32(Color color) =>
        new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    public static implicit operator Color(Color32 color) =>
        new(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);

    private static byte ToByte(float channel) => (byte)(Math.Clamp(channel, 0, 1) * 255 + 0.5f);
}
