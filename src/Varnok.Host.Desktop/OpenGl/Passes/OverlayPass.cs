/*
 * Draws the overlay's batches over the window in their given order. Render copies them into one
 * reused mesh, a submesh per batch, sets a projection in window pixels and draws each batch inside
 * its own scissor rectangle. One property bag is rewritten for each batch, so a batch must be
 * drawn before the next one is set up.
 */
using System.Numerics;
using Silk.NET.OpenGL;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using PixelFormat = Varnok.Host.Graphics.PixelFormat;
using Shader = Varnok.Host.Graphics.Shader;
using Texture = Varnok.Host.Graphics.Texture;

namespace Varnok.Host.Desktop.OpenGl;

/// <summary>Draws the <see cref="ScreenOverlay"/> into the window. Main thread.</summary>
internal sealed class OverlayPass(Painter painter)
{
    /// <summary>
    /// Must match the vertices of ScreenOverlay in order and size, since they are written as one
    /// raw stream. The elements take 8, 4, 8 and 16 bytes, 36 together.
    /// </summary>
    private static readonly VertexElement[] Layout =
    [
        new(VertexKind.Position, VertexFormat.Float32, 2),
        new(VertexKind.Color, VertexFormat.UNorm8, 4),
        new(VertexKind.Uv0, VertexFormat.Float32, 2),
        new(VertexKind.Uv1, VertexFormat.Float32, 4),
    ];

    private static readonly PropertyId[] MaskTextures = ["_AlphaMask0", "_AlphaMask1"];
    private static readonly PropertyId MaskCuts = "_AlphaCuts";
    private static readonly PropertyId MaskFromRed = "_AlphaFromRed";

    private readonly Mesh m_mesh = new("Screen overlay") { IsDynamic = true };
    private readonly Material m_standard = new(Shader.Get(Shader.UiName));
    private readonly PropertyBag m_texture = new();

    public void Render(int width, int height)
    {
        var batches = ScreenOverlay.Batches;
        // With nothing to show, the mesh, frame and bound target are left untouched.
        if (batches.IsEmpty)
            return;

        FillMesh(batches);
        // Look.X is the exposure, so 1 leaves the overlay's brightness unscaled by the scene's
        // setting.
        var frame = new FrameUniforms { Look = Vector4.UnitX };
        // Maps one unit to one pixel with the origin at the bottom left, the same corner that
        // OpenGL's scissor rectangle counts from. Clip rectangles can therefore be used without
        // flipping.
        frame.SetView(Matrix4x4.Identity, Matrix4x4.CreateOrthographicOffCenterLeftHanded(0, width, 0, height, -1, 1));
        frame.SetScreen(width, height);
        painter.SetFrame(frame);
        painter.State.BindTarget(0, width, height);
        painter.State.Switch(GLEnum.ScissorTest, true);
        for (int i = 0; i < batches.Length; i++)
            DrawBatch(i, batches[i].Look, new Rect(0, 0, width, height));
        // Left on, the last batch's rectangle would also cut later clears and draws.
        painter.State.Switch(GLEnum.ScissorTest, false);
        // Drops the bag's hold on the last textures and mask until the next overlay is drawn.
        m_texture.Clear();
    }

    private void FillMesh(ReadOnlySpan<ScreenOverlay.Batch> batches)
    {
        m_mesh.SetLayout(ScreenOverlay.Vertices.Length, Layout);
        m_mesh.WriteStream(0, ScreenOverlay.Vertices);
        // Submesh i belongs to batch i, which DrawBatch relies on when it passes the batch's
        // index.
        for (int i = 0; i < batches.Length; i++)
            m_mesh.SetIndices(i, ScreenOverlay.Indices.Slice(batches[i].FirstIndex, batches[i].IndexCount));

        // Spare submeshes are emptied, not removed, so that their arrays serve the next busier frame.
        for (int i = batches.Length; i < m_mesh.SubmeshCount; i++)
            m_mesh.SetIndices(i, ReadOnlySpan<int>.Empty);
    }

    private void DrawBatch(int index, ScreenOverlay.Look look, Rect window)
    {
        var clip = look.Clip?.Intersection(window) ?? window;
        // The edges are rounded, not the size, so clips that share an edge still meet. Spans 0 to
        // 10.4 and 10.4 to 20 become 0 to 10 and 10 to 20, without a gap or overlap.
        var (min, max) = (Vector2.Round(clip.Min), Vector2.Round(clip.Max));
        painter.State.Gl.Scissor((int)min.X, (int)min.Y, (uint)(max.X - min.X), (uint)(max.Y - min.Y));
        m_texture.SetTexture(ShaderProps.MainTex, look.Texture);
        var features = FeaturesOf(look.Texture);
        // An earlier batch's mask may still be in the bag. The AlphaMasked feature is added only
        // for a batch with a mask of its own, so it must stay tied to this branch.
        if (look.Mask is { } mask)
        {
            SetMask(mask);
            features |= Features.AlphaMasked;
        }
        var item = new DrawItem(
            m_mesh,
            index,
            look.Material ?? m_standard,
            new Placement(Matrix4x4.Identity, default),
            new DrawOptions(Properties: m_texture)
        );
        painter.DrawPlain(item, features);
    }

    /// <summary>Gives the shader the mask's textures and cuts; a missing second one is white and cuts nothing.</summary>
    private void SetMask(in OverlayMask mask)
    {
        var second = mask.Second ?? Texture.White;
        m_texture.SetTexture(MaskTextures[0], mask.First);
        m_texture.SetTexture(MaskTextures[1], second);
        m_texture.SetVector(MaskCuts, new Vector4(mask.FirstCut, mask.Second is null ? 0 : mask.SecondCut, 0, 0));
        // Tells the shader for each mask whether it is a single-channel texture, whose values lie
        // in red because it has no alpha.
        m_texture.SetVector(MaskFromRed, new Vector4(FromRed(mask.First), FromRed(second), 0, 0));
    }

    private static float FromRed(Texture texture) => texture.Format == PixelFormat.R8 ? 1 : 0;

    /// <summary>
    /// The first match wins, so a texture gets just one of these. White is tested by identity ahead
    /// of its format, and only a texture that is neither white, R8 nor linear is marked as sRGB.
    /// </summary>
    private static Features FeaturesOf(Texture texture) =>
        texture == Texture.White ? Features.NoBaseMap
        : texture.Format == PixelFormat.R8 ? Features.MaskTexture
        : texture.IsLinear ? Features.None
        : Features.SrgbTexture;
}
