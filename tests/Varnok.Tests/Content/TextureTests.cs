/*
 * Checks the DDS and TGA decoders, TextureManager's choice of decoder, and how textures are found,
 * cached and destroyed. Inputs are files of SampleBundle, altered with Patched or cut short, and
 * tiny DDS files assembled by Dds. Decoded pixels start with the bottom row. Compressed textures
 * keep their blocks, so DecodeKeptBlocks sets them behind the file's header again, decodes them
 * and reverses the rows before comparing.
 */
using Varnok.Game.Content;
using Varnok.Game.Content.Textures;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Lab.Fuzz;
using static Varnok.Tests.Content.HandBytes;

namespace Varnok.Tests.Content;

public sealed class TextureTests : AssetFolder
{
    private const uint FourCC = 0x4;

    /// <summary>
    /// Offsets follow the DDS and TGA headers. Several values aim at 32-bit overflow: 65536 x 65536
    /// pixels is 2^32 and wraps to 0, as does a row of 8 pixels at 0x20000000 bits each. Sizes such
    /// as 8192 x 8192 pass as dimensions but need more data than the file has. In the JPEG row,
    /// height and width stand five bytes after the start of the ffc0 marker, and 1f40 is 8000.
    /// </summary>
    public static readonly TheoryData<string, byte[], string> BadImages = new()
    {
        { "a.dds", Patched(Sample("dxt1.dds"), 4, 120u), "header size mismatch" },
        { "a.dds", Patched(Sample("dxt1.dds"), 12, 0u), "Invalid DDS dimensions" },
        { "a.dds", Patched(Sample("rgba.dds"), 12, 0x10000u, 0x10000u), "Invalid DDS dimensions" },
        { "a.dds", Patched(Sample("dxt1.dds"), 12, 8192u, 8192u), "truncated" },
        { "a.dds", Patched(Sample("rgba.dds"), 88, 0x20000000u), "truncated" },
        { "a.dds", Patched(Sample("dxt1.dds"), 84, 0xABCu), "FourCC 0x00000ABC" },
        { "a.dds", Dds(4, FourCC, DdsCodec.FOURCC("DX10"), Of(98u, new byte[32])), "DXGI format 98" },
        { "a.dds", Dds(4, FourCC, DdsCodec.FOURCC("DX10"), []), "truncated" },
        { "a.tga", Sample("rgb.tga")[..17], "header too short" },
        { "a.tga", Patched(Sample("rgb.tga"), 1, 0x0101), "image type 1" },
        { "a.tga", Patched(Sample("rgb.tga"), 16, 16), "bit depth 16" },
        { "a.tga", Patched(Sample("rgba-rle.tga"), 12, 0xFFFF, 0xFFFF), "size 65535 x 65535" },
        { "a.tga", Patched(Sample("rgba-rle.tga"), 12, 8000, 8000), "too short" },
        { "a.tga", Sample("rgba-rle.tga")[..^1], "too short" },
        { "a.png", Sample("rgba.png")[..60], "unsupported image format" },
        {
            "a.jpg",
            Patched(Sample("rgb.jpg"), Sample("rgb.jpg").IndexOf(Hex("ffc0")) + 5, Hex("1f40 1f40")),
            "unsupported image format"
        },
    };

    /// <summary>
    /// The 7 x 7 DXT1 file comes out as plain pixels: its height does not fill whole blocks, so
    /// turning it upside down cannot be done by reordering blocks.
    /// </summary>
    [Theory]
    [InlineData("dxt1.dds", PixelFormat.Bc1, 8, 255)]
    [InlineData("dxt5.dds", PixelFormat.Bc3, 8, 102)]
    [InlineData("dxt1-7x7.dds", PixelFormat.Rgba8, 7, 255)]
    [InlineData("rgb.dds", PixelFormat.Rgba8, 6, 255)]
    [InlineData("rgba.dds", PixelFormat.Rgba8, 8, 102)]
    [InlineData("rgb.tga", PixelFormat.Rgb8, 6, 255)]
    [InlineData("rgb-bottom-first.tga", PixelFormat.Rgb8, 6, 255)]
    [InlineData("rgba-rle.tga", PixelFormat.Rgba8, 8, 102)]
    [InlineData("rgba.png", PixelFormat.Rgba8, 8, 102)]
    [InlineData("rgb.jpg", PixelFormat.Rgba8, 16, 255)]
    public void An_image_editors_files_come_out_upright(string name, PixelFormat format, int side, byte whiteAlpha)
    {
        var texture = TextureManager.DecodeImage(Sample(name), name);
        Assert.Equal((format, side, side), (texture.Format, texture.Width, texture.Height));

        var pixels = format.IsCompressed() ? DecodeKeptBlocks(Sample(name), texture) : texture.GetPixels();
        Color32[] corners = [pixels[0], pixels[side - 1], pixels[^side], pixels[^1]];
        // The first row is the bottom one, so the picture has red and green at the top, blue and
        // white below. The tolerance of 0.02, about 5 steps of 255, absorbs lossy compression.
        Color32[] expected = [new(0, 0, 255), new(255, 255, 255, whiteAlpha), new(255, 0, 0), new(0, 255, 0)];
        Assert.Equal(expected, corners, (a, b) => (((Color)a).Rgba - ((Color)b).Rgba).Length() < 0.02f);
    }

    [Theory]
    [InlineData("DXT1")]
    [InlineData("DXT5")]
    [InlineData("ATI1")]
    [InlineData("BC5U")]
    public void Flipping_blocks_gives_the_same_picture_as_decoding_them(string code)
    {
        // An 8 x 8 picture has four blocks. That takes all 64 bytes in the formats with 16-byte
        // blocks and the first 32 in those with 8. The fixed seed makes a failure repeatable.
        byte[] blocks = new byte[64];
        new Random(1).NextBytes(blocks);
        byte[] file = Dds(8, FourCC, DdsCodec.FOURCC(code), blocks);

        Assert.Equal(Rgba(file), DecodeKeptBlocks(file, DdsCodec.Load(file, "a", linear: false)));
    }

    /// <summary>
    /// The index byte e4 reads 0, 1, 2, 3 from its low bits up, so the top row shows the whole
    /// palette. In DXT1 a larger first colour gives blends in thirds (aa0055); otherwise index 2 is
    /// the half-way blend and 3 is transparent. ATI1 does likewise: 140 and 0 give 6/7 of 140 = 120
    /// (78), while 10 before 110 gives fifths such as 30 (1e), plus 0 and 255.
    /// </summary>
    [Theory]
    [InlineData("DXT1", "00f8 1f00 e4000000", "ff0000ff 0000ffff aa0055ff 5500aaff")]
    [InlineData("DXT1", "1f00 00f8 e4000000", "0000ffff ff0000ff 7f007fff 00000000")]
    [InlineData("DXT3", "10f8000000000000 1f00 00f8 e4000000", "0000ff00 ff000011 5500aa88 aa0055ff")]
    [InlineData("ATI1", "8c00 880e00000000", "8c8c8cff 000000ff 787878ff 141414ff")]
    [InlineData("ATI1", "0a6e aa0f00000000", "1e1e1eff 5a5a5aff 000000ff ffffffff")]
    public void A_block_decodes_as_published(string code, string block, string topRow) =>
        Assert.Equal(
            Hex(topRow),
            DdsCodec.DecodeRGBA32(Dds(4, FourCC, DdsCodec.FOURCC(code), Hex(block)), "a", out _, out _)[^16..]
        );

    /// <summary>
    /// In the last row the mask F800 leaves 16 of 31 from the pixel 0x8000, and 16 * 255 / 31 =
    /// 131.6 is cut to 131 (83). A colour without a mask reads as 0, a missing alpha as 255.
    /// </summary>
    [Theory]
    [InlineData(FourCC, 50u, 0u, 0u, "40", "404040ff")]
    [InlineData(FourCC, 22u, 0u, 0u, "01020304", "030201ff")]
    [InlineData(0x2u, 0u, 8u, 0u, "40", "ffffff40")]
    [InlineData(0x40u, 0u, 16u, 0xF800u, "0080", "830000ff")]
    public void Masked_pixels_are_scaled_to_bytes(
        uint flags,
        uint code,
        uint bits,
        uint red,
        string pixel,
        string rgba
    ) =>
        Assert.Equal(
            Hex(rgba),
            DdsCodec.DecodeRGBA32(Patched(Dds(1, flags, code, Hex(pixel)), 88, bits, red), "a", out _, out _)
        );

    [Fact]
    public void A_mip_chain_is_read_as_far_as_it_is_complete()
    {
        static int Levels(byte[] file) => DdsCodec.Load(file, "a", linear: false).MipCount;

        // An 8 x 8 picture has four levels (8, 4, 2, 1), which caps the absurd count. Losing one
        // byte costs the last level, and with the header flags at offset 8 cleared the count is
        // disregarded.
        Assert.Equal(4, Levels(Patched(Sample("dxt1.dds"), 28, uint.MaxValue)));
        Assert.Equal(3, Levels(Sample("dxt1.dds")[..^1]));
        Assert.Equal(1, Levels(Patched(Sample("dxt1.dds"), 8, 0u)));
    }

    [Fact]
    public void Grey_rows_are_reversed_and_a_run_stops_at_the_last_pixel()
    {
        Assert.Equal(
            [0, 0, 127, 127, 255, 255],
            TgaCodec.Load(Sample("grey.tga"), "a").GetPixels().Select(pixel => (int)pixel.G)
        );
        // A 3 x 1 grey picture with a one-byte id (aa) to skip. Packet 00 holds a single pixel, 7;
        // packet ff announces a run of 128 nines, of which two still fit.
        Assert.Equal(
            [7, 9, 9],
            TgaCodec
                .Load(Hex("01000b 0000000000 00000000 0300 0100 0800 aa 0007 ff09"), "a")
                .GetPixels()
                .Select(pixel => (int)pixel.B)
        );
    }

    [Fact]
    public void A_picture_written_right_to_left_reads_the_same_as_one_written_left_to_right()
    {
        byte[] file = Sample("rgb.tga");
        byte[] mirrored = [.. file];
        // Reads the low byte of width and height, which is enough for a sample less than 256
        // pixels wide and high. Pixels start after the 18-byte header and the id.
        var (width, height, pixelBytes, start) = (file[12], file[14], file[16] / 8, 18 + file[0]);
        for (int row = 0; row < height; row++)
        {
            for (int x = 0; x < width; x++)
            {
                int from = start + (row * width + x) * pixelBytes;
                int to = start + (row * width + width - 1 - x) * pixelBytes;
                file.AsSpan(from, pixelBytes).CopyTo(mirrored.AsSpan(to));
            }
        }
        // Sets the descriptor bit that declares rows stored right to left, to match the pixels
        // reversed above.
        mirrored[17] |= 0x10;

        Assert.Equal(TgaCodec.Load(file, "a").GetPixels(), TgaCodec.Load(mirrored, "b").GetPixels());
    }

    [Theory, MemberData(nameof(BadImages))]
    public void A_bad_image_is_refused_before_memory_is_spent_on_it(string name, byte[] file, string message)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();

        Assert.Contains(
            message,
            Assert.Throws<InvalidDataException>(() => TextureManager.DecodeImage(file, name)).Message
        );
        // One mebibyte leaves room for the exception and its message but not for the pixels a
        // header claims: 8192 x 8192 in DXT1 alone would take 32 MiB.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
    }

    [Fact]
    public void Another_format_stands_in_and_a_failure_is_reported_once()
    {
        Put("skin.dds", Sample("dxt1.dds"));
        Put("broken.tga", "?");
        LoadGroup();

        // The group has skin.dds, yet the texture keeps the name it was asked for. The cache
        // ignores case, and the second request for a missing or broken file must not log again.
        Assert.Equal("Skin.png", TextureManager.load("Skin.png", Group)!.Name);
        Assert.Same(TextureManager.load("Skin.png", Group), TextureManager.load("skin.PNG", Group));
        Assert.All(["gone.png", "broken.tga", "gone.png", "broken.tga"], name =>
            Assert.Null(TextureManager.load(name, Group))
        );
        Assert.Equal(2, Log.Problems.Count);
    }

    [Theory, InlineData(true), InlineData(false)]
    public void Only_destroying_a_group_destroys_its_textures_and_never_a_packs(bool destroy)
    {
        Put("skin.dds", Sample("dxt1.dds"));
        LoadGroup();
        ContentManager.AddResourcePack(ContentManager.ResourcePack.TEXTURES, Group);
        var (own, packed) = (TextureManager.load("skin.dds", Group)!, TextureManager.load("flare.png", Group)!);

        if (destroy)
            ResourceGroupManager.destroyResourceGroup(Group);
        else
            ResourceGroupManager.releaseResourceGroup(Group);

        // Either way the group no longer finds its own texture, but a release leaves the object
        // alive for whoever still holds it.
        Assert.Equal((destroy, false), (own.IsDestroyed, packed.IsDestroyed));
        Assert.Null(TextureManager.load("skin.dds", Group));
    }

    private static byte[] Sample(string name) => SampleBundle.Files[name];

    /// <summary>
    /// The fields land where the Patched calls expect them: height at 12, width at 16, format flags
    /// at 80, code at 84, bit count and masks from 88, data at 128. The header flags stay 0, so a
    /// single level is read.
    /// </summary>
    private static byte[] Dds(uint side, uint flags, uint code, byte[] data) =>
        Of("DDS "u8.ToArray(), 124u, 0u, side, side, new byte[60], flags, code, new byte[40], data);

    private static Color32[] Rgba(byte[] file) =>
        [.. DdsCodec.DecodeRGBA32(file, "a", out _, out _).Chunk(4).Select(c => new Color32(c[0], c[1], c[2], c[3]))];

    /// <summary>What a graphics card makes of the blocks, which takes the first row for the bottom.</summary>
    private static Color32[] DecodeKeptBlocks(byte[] file, Texture texture) =>
        [.. Rgba([.. file[..128], .. texture.ReadRaw()]).Chunk(texture.Width).Reverse().SelectMany(row => row)];
}
