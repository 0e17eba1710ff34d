/*
 * Decodes a TGA file into a Picture and makes a texture of it. Load checks the header, ReadPicture
 * reads the pixels in file order, and the origin bits then decide whether rows are mirrored or
 * turned over. The readers share a position passed by reference, which moves past what has been
 * consumed. Require guards the reads of pixel data, so a file that is cut short ends in an
 * InvalidDataException.
 */
using System.Buffers.Binary;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Game.Content.Textures;

/// <summary>Reads grey and true-colour TGA files, plain or run-length encoded. Any thread.</summary>
public static class TgaCodec
{
    private const int HeaderSize = 18;
    private const int RightToLeftBit = 0x10;
    private const int TopRowFirstBit = 0x20;
    private const int RepeatBit = 0x80;
    /// <summary>
    /// The low 7 bits of a packet header hold the count less one, hence 1 to 128 pixels.
    /// </summary>
    private const int MaxPacketPixels = 128;

    /// <summary>
    /// The run-length types must stay numerically above the plain ones, because Load tells them
    /// apart with &gt;=.
    /// </summary>
    private enum ImageType : byte
    {
        TrueColour = 2,
        Grey = 3,
        RunLengthTrueColour = 10,
        RunLengthGrey = 11,
    }

    /// <exception cref="InvalidDataException">The file is of another kind, too large, or cut short.</exception>
    public static Texture Load(byte[] bytes, string name)
    {
        // The fixed header fields are read without further checks once this has passed.
        if (bytes.Length < HeaderSize)
            throw new InvalidDataException("TGA header too short");

        var type = (ImageType)bytes[2];
        int bits = bytes[16];
        bool hasColourMap = bytes[1] != 0;
        if (hasColourMap || !Enum.IsDefined(type))
            throw new InvalidDataException("unsupported TGA image type " + bytes[2]);
        if (bits is not (8 or 24 or 32))
            throw new InvalidDataException("unsupported TGA bit depth " + bits);

        var picture = ReadPicture(bytes, bits / 8, runLength: type >= ImageType.RunLengthTrueColour);
        // The pixels are in file order up to here. A picture wants its left pixel and its bottom
        // row first, so other origins are corrected afterwards; the two steps are independent.
        if ((bytes[17] & RightToLeftBit) != 0)
            MirrorRows(picture);
        if ((bytes[17] & TopRowFirstBit) != 0)
            picture.FlipRows();
        return picture.ToTexture(name, bits == 32 ? PixelFormat.Rgba8 : PixelFormat.Rgb8);
    }

    private static Picture ReadPicture(byte[] bytes, int pixelBytes, bool runLength)
    {
        int width = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(12));
        int height = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(14));
        if (!Picture.IsPossibleSize(width, height))
            throw new InvalidDataException($"unsupported TGA size {width} x {height}");

        // The first header byte is the length of an optional block between header and pixels,
        // which is skipped.
        int position = HeaderSize + bytes[0];
        long pixelCount = (long)width * height;
        // A cheap test before the picture is allocated. For run-length data it is a lower bound
        // from full packets: 300 pixels of 3 bytes need at least 300 / 128 * 4 = 8 bytes. The
        // exact check happens while reading.
        Require(bytes, position, runLength ? pixelCount / MaxPacketPixels * (1 + pixelBytes) : pixelCount * pixelBytes);

        var picture = new Picture(width, height);
        if (runLength)
            ReadPackets(bytes, ref position, pixelBytes, picture.Pixels);
        else
            ReadPixels(bytes, ref position, pixelBytes, picture.Pixels);
        return picture;
    }

    /// <summary>A file written right to left holds each row's last pixel first.</summary>
    private static void MirrorRows(Picture picture)
    {
        for (int y = 0; y < picture.Height; y++)
            picture.Pixels.AsSpan(y * picture.Width, picture.Width).Reverse();
    }

    private static void ReadPackets(byte[] bytes, ref int position, int pixelBytes, Span<Color32> pixels)
    {
        // Ends because a packet covers at least one pixel and an exhausted file makes Require
        // throw.
        while (!pixels.IsEmpty)
        {
            Require(bytes, position, 1);
            int header = bytes[position++];
            // 0x85 repeats one pixel 5 + 1 = 6 times, and 0x05 is followed by six separate pixels.
            // A packet may run on from one row to the next; one that passes the end of the picture
            // is clipped.
            var packet = pixels[..Math.Min((header & ~RepeatBit) + 1, pixels.Length)];
            if ((header & RepeatBit) != 0)
                packet.Fill(ReadPixel(bytes, ref position, pixelBytes));
            else
                ReadPixels(bytes, ref position, pixelBytes, packet);
            pixels = pixels[packet.Length..];
        }
    }

    private static void ReadPixels(byte[] bytes, ref int position, int pixelBytes, Span<Color32> pixels)
    {
        foreach (ref var pixel in pixels)
            pixel = ReadPixel(bytes, ref position, pixelBytes);
    }

    private static Color32 ReadPixel(byte[] bytes, ref int position, int pixelBytes)
    {
        // Checked before the position moves, for each pixel, because packet data has no length
        // known beforehand.
        Require(bytes, position, pixelBytes);
        var pixel = bytes.AsSpan(position, pixelBytes);
        position += pixelBytes;
        // Colours are stored blue first, so the outer two bytes trade places. One byte is a grey
        // level used for all three channels.
        return pixelBytes switch
        {
            1 => new(pixel[0], pixel[0], pixel[0]),
            3 => new(pixel[2], pixel[1], pixel[0]),
            _ => new(pixel[2], pixel[1], pixel[0], pixel[3]),
        };
    }

    /// <summary>
    /// The count is a long, so the sum cannot wrap. Data that ends exactly at the last byte passes.
    /// </summary>
    private static void Require(byte[] bytes, int position, long count)
    {
        if (position + count > bytes.Length)
            throw new InvalidDataException("TGA pixel data too short");
    }
}
