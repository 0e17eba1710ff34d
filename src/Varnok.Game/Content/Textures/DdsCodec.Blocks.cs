/*
 * Turns block-compressed levels into something the renderer or the caller can use, with the bottom
 * row first. FlipBlocks keeps the compression: it copies the rows of blocks in reverse order and
 * then has ReverseIndexRows reverse the texel rows inside the copied halves. DecodeBlocks unpacks
 * instead: DecodeBlock fills a scratch buffer of 16 texels, which is then copied, clipped, into
 * the picture. Both read the level from its top row down and rely on CompleteLevels having checked
 * that the data is long enough.
 */
using System.Buffers.Binary;
using Varnok.Host.Maths;

namespace Varnok.Game.Content.Textures;

// A block of 4 x 4 texels is one or two halves of 8 bytes. A colour half is two 16-bit endpoints and a 2-bit index
// per texel; a value half is two 8-bit endpoints and a 3-bit index per texel.
public static partial class DdsCodec
{
    private const int BlockSide = 4;
    private const int BlockTexels = BlockSide * BlockSide;
    private const int HalfBytes = 8;
    private const int ColourIndexBits = 2;
    private const int ValueIndexBits = 3;

    /// <summary>
    /// Rounds up, so 4 texels need one block and 5 need two. The 3L makes the sum a long, which
    /// keeps widths near int.MaxValue from wrapping, and Max gives one block even for zero texels.
    /// </summary>
    private static int BlockCount(int texels) => Math.Max(1, (int)((texels + 3L) / BlockSide));

    private static int BlockBytes(Format format) => format is Format.DXT1 or Format.BC4 ? HalfBytes : 2 * HalfBytes;

    /// <summary>
    /// Works for formats made purely of colour and value halves. DXT3 has a half of plain 4-bit
    /// alphas, which fits neither layout, so KeptFormat must go on sending it to DecodeBlocks.
    /// </summary>
    private static void FlipBlocks(Format format, ReadOnlySpan<byte> data, Level level, Span<byte> target)
    {
        int rowBytes = BlockCount(level.Width) * BlockBytes(format);
        int rows = BlockCount(level.Height);
        for (int row = 0; row < rows; row++)
            data.Slice(row * rowBytes, rowBytes).CopyTo(target[((rows - 1 - row) * rowBytes)..]);

        // The blocks now stand in the right order but are still upside down inside. The target is
        // edited in place, so this pass has to follow the copy.
        for (int half = 0; half < target.Length / HalfBytes; half++)
        {
            // A DXT5 block holds its value half first and its colour half second, hence the odd
            // halves are colour.
            bool isColour = format == Format.DXT1 || (format == Format.DXT5 && half % 2 == 1);
            ReverseIndexRows(target.Slice(half * HalfBytes, HalfBytes), isColour ? ColourIndexBits : ValueIndexBits);
        }
    }

    private static void ReverseIndexRows(Span<byte> half, int indexBits)
    {
        int rowBits = BlockSide * indexBits;
        // Endpoints sit in the low bits: 64 - 4 * 8 = 32 bits for colours and 64 - 4 * 12 = 16
        // bits for values. They are carried over unchanged, because swapping them would change
        // what the indices mean.
        int endpointBits = 64 - BlockSide * rowBits;
        ulong bits = BinaryPrimitives.ReadUInt64LittleEndian(half);
        ulong flipped = bits & ((1UL << endpointBits) - 1);
        for (int row = 0; row < BlockSide; row++)
        {
            // Row 0 goes to the place of row 3 and row 1 to that of row 2. For colours, row 0
            // moves from bit 32 to bit 56.
            ulong indices = (bits >> (endpointBits + row * rowBits)) & ((1UL << rowBits) - 1);
            flipped |= indices << (endpointBits + (BlockSide - 1 - row) * rowBits);
        }
        BinaryPrimitives.WriteUInt64LittleEndian(half, flipped);
    }

    private static void DecodeBlocks(Format format, ReadOnlySpan<byte> data, Level level, Span<Color32> pixels)
    {
        Span<Color32> texels = stackalloc Color32[BlockTexels];
        for (int top = 0; top < level.Height; top += BlockSide)
        {
            for (int left = 0; left < level.Width; left += BlockSide)
            {
                // DecodeBlock reads from the front of the data, and the slice below then steps
                // over the block, even when part of it lies outside the picture.
                DecodeBlock(format, data, texels);
                data = data[BlockBytes(format)..];
                // Blocks at the right and lower edges may reach past the picture. With a width of
                // 6, the block at left = 4 gives 2 columns. The target row counts from the bottom:
                // at height 8, top 4 and row 1 it is 8 - 1 - 4 - 1 = 2.
                int columns = Math.Min(BlockSide, level.Width - left);
                for (int row = 0; row < Math.Min(BlockSide, level.Height - top); row++)
                    texels
                        .Slice(row * BlockSide, columns)
                        .CopyTo(pixels[((level.Height - 1 - top - row) * level.Width + left)..]);
            }
        }
    }

    private static void DecodeBlock(Format format, ReadOnlySpan<byte> block, Span<Color32> texels)
    {
        // Colours come first because the DXT3 and DXT5 cases below replace just the alpha of what
        // is already in the buffer. Those two formats keep colour in the second half.
        if (format == Format.DXT1)
            DecodeColours(block, mayBeTransparent: true, texels);
        else if (format is Format.DXT3 or Format.DXT5)
            DecodeColours(block[HalfBytes..], mayBeTransparent: false, texels);

        for (int k = 0; k < BlockTexels; k++)
        {
            // DXT3 alpha is 4 bits per texel, low nibble first: texel 5 is the high nibble of byte
            // 2. Times 17 maps 15 to 255 and 8 to 136. BC5 takes red from the first half and green
            // from the second.
            texels[k] = format switch
            {
                Format.DXT3 => texels[k] with { A = (byte)(((block[k / 2] >> (k % 2 * 4)) & 0xF) * 17) },
                Format.DXT5 => texels[k] with { A = DecodeValue(block, k) },
                Format.BC4 => Grey(DecodeValue(block, k)),
                Format.BC5 => new(DecodeValue(block, k), DecodeValue(block[HalfBytes..], k), 0),
                _ => texels[k],
            };
        }

        static Color32 Grey(byte value) => new(value, value, value);
    }

    private static void DecodeColours(ReadOnlySpan<byte> half, bool mayBeTransparent, Span<Color32> texels)
    {
        int c0 = BinaryPrimitives.ReadUInt16LittleEndian(half);
        int c1 = BinaryPrimitives.ReadUInt16LittleEndian(half[2..]);
        var (first, second) = (Widen565(c0), Widen565(c1));
        // The order of the raw endpoints selects the palette. With c0 <= c1 a DXT1 block has one
        // midpoint and a fourth entry that is fully transparent. DXT3 and DXT5 ignore the order,
        // so they must pass false.
        bool threeColours = mayBeTransparent && c0 <= c1;
        ReadOnlySpan<Color32> palette =
        [
            first,
            second,
            threeColours ? Mix(first, second, 1, 2) : Mix(first, second, 1, 3),
            threeColours ? default : Mix(first, second, 2, 3),
        ];

        uint indices = BinaryPrimitives.ReadUInt32LittleEndian(half[4..]);
        for (int k = 0; k < BlockTexels; k++)
            texels[k] = palette[(int)(indices >> (ColourIndexBits * k)) & 3];
    }

    private static byte DecodeValue(ReadOnlySpan<byte> half, int texel)
    {
        var (e0, e1) = (half[0], half[1]);
        // The half is read as one number and shifted past its 16 endpoint bits. Texel 15 needs a
        // shift of 61, which leaves exactly its three bits.
        int index = (int)(BinaryPrimitives.ReadUInt64LittleEndian(half) >> (16 + ValueIndexBits * texel)) & 7;
        // The arm with the condition must stay ahead of 6 and 7, which are fixed extremes only
        // when e0 <= e1. With e0 = 255 and e1 = 0, index 2 gives 6 * 255 / 7 = 218; with the
        // endpoints swapped it gives 255 / 5 = 51.
        return index switch
        {
            0 => e0,
            1 => e1,
            _ when e0 > e1 => Mix(e0, e1, index - 1, 7),
            6 => byte.MinValue,
            7 => byte.MaxValue,
            _ => Mix(e0, e1, index - 1, 5),
        };
    }

    /// <summary>
    /// Repeats the top bits of a channel in its empty low bits, so that 0 stays 0 and 31 becomes
    /// 255. A 5-bit 16 becomes 128 + 4 = 132.
    /// </summary>
    private static Color32 Widen565(int c) =>
        new(
            (byte)((c >> 11) << 3 | (c >> 13)),
            (byte)(((c >> 5) & 63) << 2 | ((c >> 9) & 3)),
            (byte)((c & 31) << 3 | ((c >> 2) & 7))
        );

    /// <summary>
    /// Step 0 would give the first value and step = steps the second; the division drops the
    /// fraction.
    /// </summary>
    private static byte Mix(byte from, byte to, int step, int steps) =>
        (byte)(((steps - step) * from + step * to) / steps);

    private static Color32 Mix(Color32 from, Color32 to, int step, int steps) =>
        new(Mix(from.R, to.R, step, steps), Mix(from.G, to.G, step, steps), Mix(from.B, to.B, step, steps));
}
