/*
 * Decodes a DDS file into one array of mip levels, largest first, and can upload the result as a
 * texture. Decode does the main work: it reads the header, lists the levels the file fully
 * contains, picks an output format and converts the levels one after another. Load lets blocks
 * stay compressed and uploads the levels, whereas DecodeRGBA32 forces plain pixels and returns the
 * first level. Rows are stored top first in the input and bottom first in the output, so each
 * conversion path turns the image over.
 */
using System.Runtime.InteropServices;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Game.Content.Textures;

/// <summary>The mip levels of an image back to back, each with its bottom row first.</summary>
public readonly record struct DdsImage(byte[] Data, int Width, int Height, int LevelCount, PixelFormat Format);

/// <summary>
/// Reads DDS files. Block-compressed images stay compressed where the renderer can take them and are only turned
/// upside down; everything else becomes RGBA. Any thread.
/// </summary>
public static partial class DdsCodec
{
    private const int Anisotropy = 4;

    public enum Format
    {
        Unknown,
        DXT1,
        DXT3,
        DXT5,
        BC4,
        BC5,
        Uncompressed,
    }

    /// <summary>
    /// Accepts null. A true result also promises 128 bytes, on which the header reads depend.
    /// </summary>
    public static bool IsDds(byte[]? bytes) =>
        bytes is { Length: >= HEADER_SIZE } && bytes.AsSpan().StartsWith("DDS "u8);

    public static Texture Load(byte[] bytes, string name, bool linear)
    {
        var image = Decode(bytes, name, forceRgba: false);
        var texture = new Texture(name, image.Width, image.Height, image.Format, image.LevelCount, linear)
        {
            Wrap = TextureWrap.Repeat,
            Filter = image.LevelCount > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear,
            Anisotropy = Anisotropy,
        };
        // The step adds the size of the level just uploaded and then moves to the next, both in
        // one expression. It depends on MipBytes agreeing with the level sizes Decode used, since
        // the levels lie back to back without padding.
        for (int level = 0, offset = 0; level < image.LevelCount; offset += texture.MipBytes(level++))
            texture.SetRaw(image.Data.AsSpan(offset, texture.MipBytes(level)), level);
        return texture;
    }

    /// <summary>The largest level as RGBA bytes, bottom row first.</summary>
    public static byte[] DecodeRGBA32(byte[] bytes, string name, out int width, out int height)
    {
        var image = Decode(bytes, name, forceRgba: true);
        (width, height) = (image.Width, image.Height);
        // The largest level is first in the array, so the range from the start copies it and drops
        // the smaller ones.
        return image.Data[..PixelFormat.Rgba8.ImageBytes(width, height)];
    }

    /// <summary>Reads as many complete levels as the file holds.</summary>
    /// <exception cref="InvalidDataException">The file is unsupported, too large, or lacks its first level.</exception>
    public static DdsImage Decode(byte[] bytes, string name, bool forceRgba)
    {
        var header = ReadHeader(bytes, name);
        var levels = CompleteLevels(header, bytes.Length);
        if (levels.Count == 0)
            throw new InvalidDataException("DDS file is truncated: " + name);

        // Flipping moves whole blocks, so the height has to fill them. At height 6 the last row of
        // blocks holds two padding rows, which would end up inside the image. Other sizes are
        // decoded to pixels.
        bool keepBlocks = !forceRgba && header.Width % BlockSide == 0 && header.Height % BlockSide == 0;
        // The result can still be RGBA with keepBlocks true, because KeptFormat has no compressed
        // match for DXT3 or uncompressed sources.
        var format = keepBlocks ? KeptFormat(header.Source.Format) : PixelFormat.Rgba8;
        // Sum checks for overflow, so a total beyond the int range throws instead of wrapping to a
        // small array.
        var data = new byte[levels.Sum(level => format.ImageBytes(level.Width, level.Height))];
        Span<byte> rest = data;
        foreach (var level in levels)
        {
            var target = rest[..format.ImageBytes(level.Width, level.Height)];
            // The input slice runs to the end of the file and the converter takes what its level
            // needs. CompleteLevels has already made sure that much is there.
            ConvertLevel(header.Source, bytes.AsSpan(level.Offset), level, format, target);
            rest = rest[target.Length..];
        }
        return new DdsImage(data, header.Width, header.Height, levels.Count, format);
    }

    /// <summary>
    /// Computes in long, so large sizes don't wrap before the comparison with the file size. A 5 x
    /// 5 DXT1 level takes 2 * 2 blocks of 8 bytes, 32 in all; bitCount matters only for
    /// uncompressed data.
    /// </summary>
    public static long LevelSize(Format format, int width, int height, uint bitCount) =>
        format is Format.Unknown or Format.Uncompressed
            ? (long)width * height * PixelBytes(bitCount)
            : (long)BlockCount(width) * BlockCount(height) * BlockBytes(format);

    /// <summary>
    /// Offset counts from the start of the file, not from the start of the output.
    /// </summary>
    private readonly record struct Level(int Offset, int Width, int Height);

    /// <summary>
    /// Walks down the mip chain until the wanted count, the end of the file or 1 x 1 is reached. An
    /// empty list means that even the first level is cut short.
    /// </summary>
    private static List<Level> CompleteLevels(Header header, int fileSize)
    {
        var levels = new List<Level>();
        var level = new Level(header.DataOffset, header.Width, header.Height);
        while (levels.Count < header.WantedLevels)
        {
            long end =
                level.Offset + LevelSize(header.Source.Format, level.Width, level.Height, header.Source.BitCount);
            // A partial level is dropped along with all that follow it, since their offsets lie
            // further on still.
            if (end > fileSize)
                break;
            levels.Add(level);
            // Halving stops here; without this break a header asking for too many levels would add
            // 1 x 1 levels until the file ran out.
            if (level is { Width: 1, Height: 1 })
                break;
            // The end is at most fileSize, so the cast loses nothing. A side that reaches 1 stays
            // there: 8 x 2, 4 x 1, 2 x 1, 1 x 1.
            level = new Level((int)end, Math.Max(level.Width / 2, 1), Math.Max(level.Height / 2, 1));
        }
        return levels;
    }

    /// <summary>
    /// Anything that falls to the last arm is decoded to pixels. A format added here must also be
    /// one that FlipBlocks can turn over.
    /// </summary>
    private static PixelFormat KeptFormat(Format format) =>
        format switch
        {
            Format.DXT1 => PixelFormat.Bc1,
            Format.DXT5 => PixelFormat.Bc3,
            Format.BC4 => PixelFormat.Bc4,
            Format.BC5 => PixelFormat.Bc5,
            _ => PixelFormat.Rgba8,
        };

    private static void ConvertLevel(
        PixelSource source,
        ReadOnlySpan<byte> data,
        Level level,
        PixelFormat output,
        Span<byte> target
    )
    {
        // Output is compressed only when the source blocks are kept. Otherwise the target bytes
        // are viewed as Color32, so the converters write straight into the final array.
        if (output.IsCompressed())
            FlipBlocks(source.Format, data, level, target);
        else if (source.Format == Format.Uncompressed)
            DecodePixels(source, data, level, MemoryMarshal.Cast<byte, Color32>(target));
        else
            DecodeBlocks(source.Format, data, level, MemoryMarshal.Cast<byte, Color32>(target));
    }

    /// <summary>
    /// Whole bytes, at least one: 24 bits give 3, while 0 or 4 bits give 1. The minimum keeps
    /// LevelSize above zero and the reader moving.
    /// </summary>
    private static int PixelBytes(uint bitCount) => (int)Math.Max(1, bitCount / 8);

    private static void DecodePixels(PixelSource source, ReadOnlySpan<byte> data, Level level, Span<Color32> pixels)
    {
        int pixelBytes = PixelBytes(source.BitCount);
        // The file's first row is the top one and belongs in the last row of the output.
        for (int y = level.Height - 1; y >= 0; y--)
        {
            foreach (ref var pixel in pixels.Slice(y * level.Width, level.Width))
            {
                // Masks are 32 bits wide, so at most four bytes count. The advance below still
                // covers the whole pixel, for example 8 bytes at 64 bits.
                pixel = DecodePixel(source, (uint)LittleEndian(data[..Math.Min(pixelBytes, sizeof(uint))]));
                data = data[pixelBytes..];
            }
        }
    }

    private static Color32 DecodePixel(in PixelSource source, uint value)
    {
        // Alpha alone, with no colour flags, gives white pixels of varying opacity. A missing mask
        // means that the whole pixel is alpha, as one byte or as 16 bits.
        if ((source.Flags & (DDPF_ALPHA | DDPF_RGB | DDPF_LUMINANCE)) == DDPF_ALPHA)
        {
            uint wholePixel = PixelBytes(source.BitCount) == 1 ? 0xFFu : 0xFFFFu;
            return Color32.White with { A = Channel(value, source.Alpha != 0 ? source.Alpha : wholePixel) };
        }

        // Alpha needs both a flag and a mask; a pixel lacking either is opaque.
        bool hasAlpha = (source.Flags & (DDPF_ALPHAPIXELS | DDPF_ALPHA)) != 0 && source.Alpha != 0;
        byte alpha = hasAlpha ? Channel(value, source.Alpha) : byte.MaxValue;
        // Channels of any width are scaled to bytes. With the mask 0xF800, the value 0x8000 gives
        // 16 * 255 / 31 = 131. An absent colour mask gives 0.
        if ((source.Flags & DDPF_LUMINANCE) == 0)
            return new(Channel(value, source.Red), Channel(value, source.Green), Channel(value, source.Blue), alpha);

        // Grey uses the red mask, or the lowest byte when the file gives none.
        byte grey = Channel(value, source.Red != 0 ? source.Red : 0xFF);
        return new(grey, grey, grey, alpha);
    }

    /// <summary>The masked bits, scaled to 0..255. The mask's shift cancels out of the ratio.</summary>
    private static byte Channel(uint value, uint mask) => mask == 0 ? (byte)0 : (byte)((value & mask) * 255UL / mask);

    /// <summary>
    /// A loop, because pixels may be three bytes long, which no fixed-size read covers.
    /// </summary>
    private static ulong LittleEndian(ReadOnlySpan<byte> bytes)
    {
        ulong value = 0;
        for (int i = 0; i < bytes.Length; i++)
            value |= (ulong)bytes[i] << (8 * i);
        return value;
    }
}
