/*
 * Checks a DDS header and reduces it to a size, a level count, a texel layout and the offset where
 * the texels start. ReadHeader tests the signature and length first, since the later reads of
 * fixed fields depend on them. It then takes the layout from the channel masks, from the FourCC
 * field or from the extended header, and anything it doesn't recognise ends in an
 * InvalidDataException. The resulting PixelSource is what the size calculation and the pixel
 * conversion work from.
 */
using System.Buffers.Binary;
using System.Text;
using Varnok.Host.Assets;
using Varnok.Host.Platform;

namespace Varnok.Game.Content.Textures;

public static partial class DdsCodec
{
    /// <summary>
    /// Includes the 4 signature bytes, while the size stored in the file does not: ReadHeader
    /// expects 128 - 4 = 124 there.
    /// </summary>
    private const int HEADER_SIZE = 128;
    private const int DX10_HEADER_SIZE = 20;
    private const uint DDSD_MIPMAPCOUNT = 0x20000;
    private const uint DDPF_ALPHAPIXELS = 0x1;
    private const uint DDPF_ALPHA = 0x2;
    private const uint DDPF_FOURCC = 0x4;
    private const uint DDPF_RGB = 0x40;
    private const uint DDPF_LUMINANCE = 0x20000;
    private const uint DDSCAPS2_CUBEMAP = 0x200;
    private const uint DDSCAPS2_VOLUME = 0x200000;

    /// <summary>
    /// Masks apply to the pixel read as a little-endian number, so red at 0xFF0000 is the third
    /// byte in the file.
    /// </summary>
    private static readonly PixelSource Bgr = new(Format.Uncompressed, DDPF_RGB, 24, 0xFF0000, 0xFF00, 0xFF);
    /// <summary>
    /// The fourth byte is skipped over but not used: without an alpha flag and mask, DecodePixel
    /// makes the pixel opaque.
    /// </summary>
    private static readonly PixelSource Bgrx = Bgr with { BitCount = 32 };
    private static readonly PixelSource Bgra = Bgrx with { Flags = DDPF_RGB | DDPF_ALPHAPIXELS, Alpha = 0xFF000000 };
    /// <summary>
    /// Green and alpha keep their places from Bgra; red and blue trade theirs.
    /// </summary>
    private static readonly PixelSource Rgba = Bgra with { Red = 0xFF, Blue = 0xFF0000 };
    /// <summary>
    /// The grey mask travels in the red slot, where DecodePixel looks for it.
    /// </summary>
    private static readonly PixelSource Luminance = new(Format.Uncompressed, DDPF_LUMINANCE, 8, 0xFF);

    /// <summary>The byte offsets of the header's 32-bit fields.</summary>
    private enum Field
    {
        Size = 4,
        Flags = 8,
        Height = 12,
        Width = 16,
        MipCount = 28,
        PixelFlags = 80,
        FourCC = 84,
        BitCount = 88,
        RedMask = 92,
        GreenMask = 96,
        BlueMask = 100,
        AlphaMask = 104,
        Caps2 = 112,
        /// <summary>
        /// Lies just past the basic header, so IsDds does not cover it. SourceFromDxgi checks the
        /// length before reading it.
        /// </summary>
        DxgiFormat = HEADER_SIZE,
    }

    /// <summary>How the file stores its texels; all but the format matter only to uncompressed ones.</summary>
    private readonly record struct PixelSource(
        Format Format,
        uint Flags = 0,
        uint BitCount = 0,
        uint Red = 0,
        uint Green = 0,
        uint Blue = 0,
        uint Alpha = 0
    );

    /// <summary>
    /// WantedLevels is the file's own claim and may be any number. CompleteLevels cuts it down to
    /// the levels that are really there.
    /// </summary>
    private readonly record struct Header(int Width, int Height, uint WantedLevels, PixelSource Source, int DataOffset);

    /// <summary>
    /// The first letter becomes the lowest byte, matching how Read sees the field. A code of fewer
    /// than four characters throws.
    /// </summary>
    public static uint FOURCC(string code) => BinaryPrimitives.ReadUInt32LittleEndian(Encoding.ASCII.GetBytes(code));

    /// <summary>
    /// Has no length check of its own beyond the span's, which throws when the field runs past the
    /// end.
    /// </summary>
    private static uint Read(byte[] bytes, Field field) =>
        BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan((int)field));

    private static Header ReadHeader(byte[] bytes, string name)
    {
        if (!IsDds(bytes))
            throw new InvalidDataException("This is not a DDS file: " + name);
        if (Read(bytes, Field.Size) != HEADER_SIZE - (int)Field.Size)
            throw new InvalidDataException("DDS header size mismatch: " + name);

        // Fields are unsigned, so a value of 2^31 or more turns negative in this cast. The size
        // must pass the check below before it is used in any calculation.
        int width = (int)Read(bytes, Field.Width);
        int height = (int)Read(bytes, Field.Height);
        if (!Picture.IsPossibleSize(width, height))
            throw new InvalidDataException("Invalid DDS dimensions: " + name);
        // Does not stop the load. The data is read on as a flat image from its start.
        if ((Read(bytes, Field.Caps2) & (DDSCAPS2_CUBEMAP | DDSCAPS2_VOLUME)) != 0)
            Log.Warning("[Qor|DDS] Cube/volume texture, only the first face is loaded (not supported): " + name);

        // The count matters only when its flag is set, and a set flag with a count of zero still
        // means one level.
        uint levels = (Read(bytes, Field.Flags) & DDSD_MIPMAPCOUNT) != 0 ? Math.Max(Read(bytes, Field.MipCount), 1) : 1;
        // Without the FourCC flag the masks describe the pixel. The code DX10 announces 20 more
        // header bytes, which push the texels from offset 128 to 148.
        if ((Read(bytes, Field.PixelFlags) & DDPF_FOURCC) == 0)
            return new(width, height, levels, SourceFromMasks(bytes, name), HEADER_SIZE);
        if (Read(bytes, Field.FourCC) != FOURCC("DX10"))
            return new(width, height, levels, SourceFromFourCC(bytes, name), HEADER_SIZE);
        return new(width, height, levels, SourceFromDxgi(bytes, name), HEADER_SIZE + DX10_HEADER_SIZE);
    }

    private static PixelSource SourceFromMasks(byte[] bytes, string name)
    {
        uint flags = Read(bytes, Field.PixelFlags);
        // DecodePixel picks its branch by these three flags. The flag for an extra alpha channel
        // is not enough alone, as it says nothing about the other channels.
        if ((flags & (DDPF_LUMINANCE | DDPF_RGB | DDPF_ALPHA)) == 0)
            throw new InvalidDataException("Unsupported pixel format in DDS: " + name);

        return new(
            Format.Uncompressed,
            flags,
            Read(bytes, Field.BitCount),
            Read(bytes, Field.RedMask),
            Read(bytes, Field.GreenMask),
            Read(bytes, Field.BlueMask),
            Read(bytes, Field.AlphaMask)
        );
    }

    /// <summary>The field holds either four letters or a small format number.</summary>
    private static PixelSource SourceFromFourCC(byte[] bytes, string name) =>
        (Encoding.Latin1.GetString(bytes, (int)Field.FourCC, 4), Read(bytes, Field.FourCC)) switch
        {
            ("DXT1", _) => new(Format.DXT1),
            ("DXT2" or "DXT3", _) => new(Format.DXT3),
            ("DXT4" or "DXT5", _) => new(Format.DXT5),
            ("ATI1" or "BC4U", _) => new(Format.BC4),
            ("ATI2" or "BC5U", _) => new(Format.BC5),
            (_, 20) => Bgr,
            (_, 21) => Bgra,
            (_, 22) => Bgrx,
            (_, 50) => Luminance,
            (_, var code) => throw new InvalidDataException($"Unsupported FourCC 0x{code:X8} in DDS: {name}"),
        };

    /// <summary>
    /// Reached when the FourCC is DX10; here the format is a plain number in the extended header.
    /// </summary>
    private static PixelSource SourceFromDxgi(byte[] bytes, string name)
    {
        if (bytes.Length < HEADER_SIZE + DX10_HEADER_SIZE)
            throw new InvalidDataException("DDS file is truncated: " + name);

        // Variants of a format share one result, so whatever sets them apart does not reach the
        // caller.
        return Read(bytes, Field.DxgiFormat) switch
        {
            28 or 29 => Rgba,
            70 or 71 or 72 => new(Format.DXT1),
            73 or 74 or 75 => new(Format.DXT3),
            76 or 77 or 78 => new(Format.DXT5),
            79 or 80 or 81 => new(Format.BC4),
            82 or 83 or 84 => new(Format.BC5),
            87 or 91 => Bgra,
            var code => throw new InvalidDataException($"Unsupported DXGI format {code} in DDS: {name}"),
        };
    }
}
