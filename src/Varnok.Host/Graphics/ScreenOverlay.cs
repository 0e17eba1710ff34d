using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Host.Maths;

namespace Varnok.Host.Graphics;

/// <summary>
/// A corner of an overlay triangle: pixels from the window's bottom left, an sRGB tint, a texture coordinate, and
/// where it falls on the textures of an <see cref="OverlayMask"/> (the first's in xy, the second's in zw).
/// </summary>
public record struct OverlayVertex(Vector2 Position, Color32 Color, Vector2 Uv, Vector4 MaskUv = default);

/// <summary>
/// One or two textures whose alpha must reach its cut, at a pixel's <see cref="OverlayVertex.MaskUv"/>, for that pixel
/// to be drawn; an R8 texture gives its coverage as the alpha.
/// </summary>
public readonly record struct OverlayMask(Texture First, float FirstCut, Texture? Second = null, float SecondCut = 0)
{
    /// <summary>Whether the mask leaves the point whose places on its textures are given.</summary>
    public bool Leaves(Vector4 maskUv) =>
        AlphaAt(First, maskUv.X, maskUv.Y) >= FirstCut
        && (Second is null || AlphaAt(Second, maskUv.Z, maskUv.W) >= SecondCut);

    /// <summary>The alpha of the texel under a place on an 8-bit texture, edges held; 1 where it has none.</summary>
    public static float AlphaAt(Texture texture, float u, float v)
    {
        if (texture.Format is not (PixelFormat.Rgba8 or PixelFormat.R8))
            return 1;
        var image = texture.ReadRaw();
        int channels = texture.Format == PixelFormat.R8 ? 1 : 4;
        if (image.Length < texture.Width * texture.Height * channels)
            return 1;
        int x = Math.Clamp((int)MathF.Floor(u * texture.Width), 0, texture.Width - 1);
        int y = Math.Clamp((int)MathF.Floor(v * texture.Height), 0, texture.Height - 1);
        return image[(y * texture.Width + x) * channels + channels - 1] / 255f;
    }
}

/// <summary>
/// The triangles drawn over this frame's picture at the window's full size, in the order given. They blend in sRGB,
/// as interface designs expect, and textures hold straight alpha; an R8 texture is a coverage mask. Main thread.
/// </summary>
public static class ScreenOverlay
{
    private static readonly List<OverlayVertex> VertexList = [];
    private static readonly List<int> IndexList = [];
    private static readonly List<Batch> BatchList = [];

    internal static ReadOnlySpan<OverlayVertex> Vertices => CollectionsMarshal.AsSpan(VertexList);
    internal static ReadOnlySpan<int> Indices => CollectionsMarshal.AsSpan(IndexList);
    internal static ReadOnlySpan<Batch> Batches => CollectionsMarshal.AsSpan(BatchList);

    /// <summary>Adds triangles of either winding. Neighbours with the same texture, clip and material share a draw call.</summary>
    /// <param name="clip">The pixels that may be touched; all when null.</param>
    /// <param name="material">Replaces the standard interface shader; it gets the texture as "_MainTex".</param>
    /// <param name="mask">Textures whose alpha leaves the pixels that may be touched; all when null.</param>
    public static void Add(
        ReadOnlySpan<OverlayVertex> vertices,
        ReadOnlySpan<int> indices,
        Texture? texture = null,
        Rect? clip = null,
        Material? material = null,
        OverlayMask? mask = null
    )
    {
        if (indices.IsEmpty || clip is { IsEmpty: true } || (material is null && Unseen(vertices)))
            return;

        var look = new Look(texture ?? Texture.White, clip, material, mask);
        if (BatchList.Count == 0 || BatchList[^1].Look != look)
            BatchList.Add(new(look, IndexList.Count, 0));

        foreach (int index in indices)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)vertices.Length);
            IndexList.Add(VertexList.Count + index);
        }
        VertexList.AddRange(vertices);
        BatchList[^1] = BatchList[^1] with { IndexCount = IndexList.Count - BatchList[^1].FirstIndex };
    }

    /// <summary>Adds a rectangle that shows a window of a texture, the whole of it by default.</summary>
    public static void AddRect(
        Rect pixels,
        Color32 color,
        Texture? texture = null,
        Rect? window = null,
        Rect? clip = null
    )
    {
        var uv = window ?? Rect.Unit;
        Add(
            [
                new(pixels.Min, color, uv.Min),
                new(new(pixels.X, pixels.YMax), color, new(uv.X, uv.YMax)),
                new(pixels.Max, color, uv.Max),
                new(new(pixels.XMax, pixels.Y), color, new(uv.XMax, uv.Y)),
            ],
            [0, 1, 2, 0, 2, 3],
            texture,
            clip
        );
    }

    /// <summary>
    /// Whether the standard shader blends every corner at zero opacity, which leaves each pixel as it was. A screen
    /// that only catches clicks is drawn so, and a software device would pay to fill it.
    /// </summary>
    private static bool Unseen(ReadOnlySpan<OverlayVertex> vertices)
    {
        foreach (var vertex in vertices)
        {
            if (vertex.Color.A != 0)
                return false;
        }
        return true;
    }

    internal static void Clear()
    {
        VertexList.Clear();
        IndexList.Clear();
        BatchList.Clear();
    }

    internal readonly record struct Look(Texture Texture, Rect? Clip, Material? Material, OverlayMask? Mask = null);

    internal readonly record struct Batch(Look Look, int FirstIndex, int IndexCount);
}
