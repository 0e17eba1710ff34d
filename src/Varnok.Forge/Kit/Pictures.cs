using System.Numerics;
using SkiaSharp;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Forge.Kit;

/// <summary>Makes pictures from formulas and from vector art. Any thread.</summary>
public static class Pictures
{
    private const int SurfaceAnisotropy = 8;

    /// <summary>Asks for the colour at the centre of every pixel; u and v run from 0 to 1, v upwards.</summary>
    public static Picture Generate(int width, int height, Func<float, float, Color> colourAt)
    {
        var picture = new Picture(width, height);
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++)
                picture[x, y] = colourAt((x + 0.5f) / width, (y + 0.5f) / height);
        });
        return picture;
    }

    /// <summary>Draws on a clear canvas, whose origin is at the top left.</summary>
    public static Picture Draw(int width, int height, Action<SKCanvas> draw)
    {
        var layout = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(layout);
        draw(surface.Canvas);

        using var straight = new SKBitmap(layout.WithAlphaType(SKAlphaType.Unpremul));
        surface.ReadPixels(straight.Info, straight.GetPixels(), straight.RowBytes, 0, 0);
        var picture = new Picture(width, height);
        straight.GetPixelSpan().CopyTo(picture.Bytes);
        return picture.FlipRows();
    }

    /// <summary>The normal map of a repeating height field, whose heights are in units of the picture's width.</summary>
    public static Picture NormalMap(int size, Func<float, float, float> heightAt)
    {
        float step = 1f / size;
        return Generate(size, size, (u, v) =>
        {
            float height = heightAt(u, v);
            var slope = new Vector3(height - heightAt((u + step) % 1, v), height - heightAt(u, (v + step) % 1), step);
            return Color.From(Vector3.Normalize(slope) / 2 + new Vector3(0.5f));
        });
    }

    /// <summary>A texture that stays sharp on a slanted surface. Normal maps and masks are linear.</summary>
    public static Texture ToSurfaceTexture(
        this Picture picture,
        TextureWrap wrap = TextureWrap.Repeat,
        bool linear = false
    )
    {
        var texture = picture.ToTexture(linear: linear);
        texture.Wrap = wrap;
        texture.Filter = TextureFilter.Trilinear;
        texture.Anisotropy = SurfaceAnisotropy;
        return texture;
    }
}
