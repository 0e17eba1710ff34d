using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Host.Assets;
using Varnok.Host.Maths;
using Varnok.Host.Platform;

namespace Varnok.Host.Graphics;

/// <summary>
/// A flat or cube image, rows from the bottom up. Writes reach the GPU when it is next drawn, and the mip levels of
/// an uncompressed texture are generated there unless they were written. Main thread, once in use.
/// </summary>
public class Texture : Asset
{
    /// <summary>As a mip count: every level down to one texel.</summary>
    public const int AllMips = -1;

    /// <summary>Faces come in the order +x, -x, +y, -y, +z, -z; the side faces' first row is their top.</summary>
    public const int CubeFaces = 6;

    private readonly byte[]?[] m_images;

    /// <summary>Where the images can be read again once the device holds the only copy; none keeps them here.</summary>
    private Func<Texture>? m_source;
    private bool m_onDeviceOnly;

    /// <param name="linear">False for colours, which are stored in sRGB; true for normals, masks and other data.</param>
    public Texture(
        string name,
        int width,
        int height,
        PixelFormat format = PixelFormat.Rgba8,
        int mipCount = AllMips,
        bool linear = false
    )
        : this(name, width, height, format, mipCount, linear, faces: 1) { }

    private Texture(string name, int width, int height, PixelFormat format, int mipCount, bool linear, int faces)
        : base(name)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        int fullChain = BitOperations.Log2((uint)Math.Max(width, height)) + 1;
        (Width, Height, Format, IsLinear, FaceCount) = (width, height, format, linear, faces);
        MipCount = mipCount < 1 ? fullChain : Math.Min(mipCount, fullChain);
        m_images = new byte[faces * MipCount][];
    }

    public static Texture White { get; } = Solid("White", Color32.White);
    public static Texture Black { get; } = Solid("Black", new(0, 0, 0, 0));
    public static Texture Grey { get; } = Solid("Grey", new(128, 128, 128), linear: true);
    public static Texture FlatNormal { get; } = Solid("FlatNormal", new(128, 128, 255), linear: true);

    public int Width { get; }
    public int Height { get; }
    public PixelFormat Format { get; }
    public int MipCount { get; }
    public bool IsLinear { get; }
    public int FaceCount { get; }
    public bool IsCube => FaceCount == CubeFaces;

    public TextureWrap WrapU { get; set; }
    public TextureWrap WrapV { get; set; }

    /// <summary>Sets both axes; reads the horizontal one.</summary>
    public TextureWrap Wrap
    {
        get => WrapU;
        set => WrapU = WrapV = value;
    }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>The most samples taken along a slanted surface, 1 to 16.</summary>
    public int Anisotropy { get; set; } = 1;

    public float MipBias { get; set; }

    /// <summary>Keeps the full size whatever the quality settings say, for interface pictures and data.</summary>
    public bool IgnoresMipLimit { get; set; }

    public override long SizeBytes => FaceCount * Enumerable.Range(0, MipCount).Sum(mip => (long)MipBytes(mip));

    internal int Version { get; private set; }

    /// <summary>The device holds the only copy of the images, which are read again when asked for.</summary>
    public bool OnDeviceOnly => m_onDeviceOnly;

    /// <summary>How many levels from the largest down were written, without reading the images back.</summary>
    internal int WrittenLevels { get; private set; }

    public static Texture Cube(
        string name,
        int size,
        PixelFormat format = PixelFormat.Rgba8,
        int mipCount = AllMips,
        bool linear = false
    ) => new(name, size, size, format, mipCount, linear, CubeFaces) { Wrap = TextureWrap.Clamp };

    public static Texture Solid(string name, Color32 color, bool linear = false)
    {
        var texture = new Texture(name, 1, 1, linear: linear);
        texture.SetPixels([color]);
        return texture;
    }

    /// <summary>The direction, not normalised, of a point on a cube face; u and v run from -1 to 1 along columns and rows.</summary>
    public static Vector3 CubeDirection(int face, float u, float v) =>
        face switch
        {
            0 => new(1, -v, -u),
            1 => new(-1, -v, u),
            2 => new(u, 1, v),
            3 => new(u, -1, -v),
            4 => new(u, -v, 1),
            _ => new(-u, -v, -1),
        };

    public int MipWidth(int mip) => Math.Max(Width >> mip, 1);

    public int MipHeight(int mip) => Math.Max(Height >> mip, 1);

    public int MipBytes(int mip) => Format.ImageBytes(MipWidth(mip), MipHeight(mip));

    /// <summary>The bytes of one image in the texture's format; empty when it was never written.</summary>
    public ReadOnlySpan<byte> ReadRaw(int mip = 0, int face = 0)
    {
        int index = ImageIndex(mip, face);
        BringImagesBack();
        return m_images[index];
    }

    /// <summary>One image to fill in place. Ask again for every change, so that it is uploaded again.</summary>
    public Span<T> Edit<T>(int mip = 0, int face = 0)
        where T : unmanaged
    {
        int index = ImageIndex(mip, face);
        BringImagesBack();
        m_source = null;
        Version++;
        if (face == 0 && mip == WrittenLevels)
            WrittenLevels = CountWrittenLevels(mip);
        return MemoryMarshal.Cast<byte, T>((m_images[index] ??= new byte[MipBytes(mip)]).AsSpan());
    }

    /// <summary>
    /// Lets the images go once the device has taken them, for a texture whose images can be read again from where
    /// it came from; they are read again when something asks for them, such as another device. Editing the texture
    /// keeps its images here from then on.
    /// </summary>
    public void ReloadsFrom(Func<Texture> source) => m_source = source;

    /// <summary>The device holds this texture's images: a texture that can read them again lets its own go.</summary>
    internal void DeviceTookImages()
    {
        if (m_source is null)
            return;
        Array.Clear(m_images);
        m_onDeviceOnly = true;
    }

    /// <summary>Replaces one image by data in the texture's own format.</summary>
    public void SetRaw(ReadOnlySpan<byte> data, int mip = 0, int face = 0)
    {
        if (data.Length != MipBytes(mip))
            throw new ArgumentException(
                $"Level {mip} of texture '{Name}' takes {MipBytes(mip)} bytes, not {data.Length}."
            );
        data.CopyTo(Edit<byte>(mip, face));
    }

    /// <summary>Replaces one image of an 8-bit texture; channels that the format lacks are dropped.</summary>
    public void SetPixels(ReadOnlySpan<Color32> pixels, int mip = 0, int face = 0)
    {
        int channels = ByteChannels();
        if (pixels.Length * channels != MipBytes(mip))
            throw new ArgumentException($"{pixels.Length} pixels do not fill level {mip} of texture '{Name}'.");

        var source = MemoryMarshal.AsBytes(pixels);
        var target = Edit<byte>(mip, face);
        if (channels == 4)
        {
            source.CopyTo(target);
            return;
        }
        for (int i = 0; i < pixels.Length; i++)
            source.Slice(i * 4, channels).CopyTo(target[(i * channels)..]);
    }

    /// <summary>Replaces one image of an 8-bit, half or float texture.</summary>
    public void SetPixels(ReadOnlySpan<Color> pixels, int mip = 0, int face = 0)
    {
        if (Format == PixelFormat.RgbaFloat)
            SetRaw(MemoryMarshal.AsBytes(pixels), mip, face);
        else if (Format == PixelFormat.RgbaHalf)
            SetRaw(MemoryMarshal.AsBytes(ToHalves(pixels).AsSpan()), mip, face);
        else
            SetPixels(Array.ConvertAll(pixels.ToArray(), pixel => (Color32)pixel), mip, face);
    }

    /// <summary>A copy of one image of an 8-bit texture.</summary>
    public Color32[] GetPixels(int mip = 0, int face = 0)
    {
        int channels = ByteChannels();
        var source = ReadRaw(mip, face);
        var pixels = new Color32[MipWidth(mip) * MipHeight(mip)];
        for (int i = 0; i < source.Length / channels; i++)
        {
            var texel = source[(i * channels)..];
            pixels[i] = channels switch
            {
                1 => new(texel[0], 0, 0),
                3 => new(texel[0], texel[1], texel[2]),
                _ => new(texel[0], texel[1], texel[2], texel[3]),
            };
        }
        return pixels;
    }

    protected override void OnReleased()
    {
        m_source = null;
        m_onDeviceOnly = false;
        Array.Clear(m_images);
    }

    /// <summary>Reads the images again from where the texture came from, after the device took them.</summary>
    private void BringImagesBack()
    {
        if (!m_onDeviceOnly)
            return;
        m_onDeviceOnly = false;
        Remake(
            m_source!,
            TakeImages,
            $"Texture '{Name}' changed its shape where it came from; its images are left empty.",
            $"Texture '{Name}' could not read its images again: "
        );
    }

    /// <summary>Takes the images of a texture made again, when it still has this one's shape and format.</summary>
    private bool TakeImages(Texture fresh)
    {
        bool same = fresh.m_images.Length == m_images.Length && fresh.Width == Width && fresh.Height == Height;
        if (!same || fresh.Format != Format)
            return false;
        fresh.m_images.CopyTo(m_images, 0);
        return true;
    }

    /// <summary>The written levels of the first face, from a level just written on.</summary>
    private int CountWrittenLevels(int written)
    {
        int levels = written + 1;
        while (levels < MipCount && m_images[levels] is not null)
            levels++;
        return levels;
    }

    private static Half[] ToHalves(ReadOnlySpan<Color> pixels) =>
        Array.ConvertAll(MemoryMarshal.Cast<Color, float>(pixels).ToArray(), channel => (Half)channel);

    private int ByteChannels() =>
        Format is PixelFormat.Rgba8 or PixelFormat.Rgb8 or PixelFormat.R8
            ? Format.ImageBytes(1, 1)
            : throw new InvalidOperationException($"Texture '{Name}' is {Format}, which has no 8-bit pixels.");

    private int ImageIndex(int mip, int face) =>
        (uint)mip < MipCount && (uint)face < FaceCount
            ? face * MipCount + mip
            : throw new ArgumentOutOfRangeException(
                nameof(mip),
                $"Texture '{Name}' has no level {mip} on face {face}."
            );
}
