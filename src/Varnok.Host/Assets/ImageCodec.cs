using SkiaSharp;

namespace Varnok.Host.Assets;

/// <summary>Reads and writes PNG and JPEG files. Any thread.</summary>
public static class ImageCodec
{
    /// <summary>The best that either format can do: one bit per pixel, deflated 1032 to 1.</summary>
    private const long MaxPixelsPerByte = 8 * 1032;

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G'];
    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    /// <summary>Null for another format, a damaged file, or a size that is too large or that the data cannot hold.</summary>
    public static Picture? Decode(ReadOnlySpan<byte> file)
    {
        if (!file.StartsWith(PngSignature) && !file.StartsWith(JpegSignature))
            return null;

        using var data = SKData.CreateCopy(file);
        using var codec = SKCodec.Create(data);
        if (codec is null)
            return null;

        var (width, height) = (codec.Info.Width, codec.Info.Height);
        if (!Picture.IsPossibleSize(width, height) || (long)width * height > MaxPixelsPerByte * file.Length)
            return null;

        var picture = new Picture(width, height);
        using var bitmap = new SKBitmap(LayoutOf(picture));
        if (codec.GetPixels(bitmap.Info, bitmap.GetPixels()) != SKCodecResult.Success)
            return null;
        bitmap.GetPixelSpan().CopyTo(picture.Bytes);
        return picture.FlipRows();
    }

    public static byte[] EncodePng(Picture picture) => Encode(picture, SKEncodedImageFormat.Png, 100);

    /// <param name="quality">1 to 100.</param>
    public static byte[] EncodeJpeg(Picture picture, int quality = 88) =>
        Encode(picture, SKEncodedImageFormat.Jpeg, quality);

    private static SKImageInfo LayoutOf(Picture picture) =>
        new(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);

    private static byte[] Encode(Picture picture, SKEncodedImageFormat format, int quality)
    {
        var topFirst = (picture with { Pixels = [.. picture.Pixels] }).FlipRows();
        using var bitmap = new SKBitmap(LayoutOf(picture));
        topFirst.Bytes.CopyTo(bitmap.GetPixelSpan());
        using var encoded = bitmap.Encode(format, quality);
        return encoded.ToArray();
    }
}
