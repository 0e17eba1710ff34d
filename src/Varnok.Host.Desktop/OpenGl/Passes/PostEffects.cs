/*
 * Builds a view's bloom and occlusion and combines them with its colour. Prepare must come first:
 * it draws the effects into scratch targets and stores them in the composite material. It leaves
 * one of those targets bound, so the caller binds the destination before calling Composite. The
 * view's colour, and its depth if occlusion is on, must be resolved beforehand.
 */
using System.Numerics;
using Varnok.Host.Graphics;

namespace Varnok.Host.Desktop.OpenGl;

/// <summary>Ambient occlusion, bloom, and the last pass that tone maps and grades a view. Main thread.</summary>
internal sealed class PostEffects(Painter painter)
{
    /// <summary>
    /// Shifts 2 to 6 make five bloom levels, with four blurs down between them and four back up.
    /// </summary>
    private const int FirstBloomShift = 2;
    private const int LastBloomShift = 6;
    /// <summary>
    /// An LDR buffer holds nothing above 1, so the HDR threshold of 1 would leave it without bloom.
    /// </summary>
    private const float LdrBloomThreshold = 0.85f;

    private static readonly PropertyId SourceId = "_Source";
    private static readonly PropertyId ThresholdId = "_Threshold";
    private static readonly PropertyId BloomId = "_Bloom";
    private static readonly PropertyId OcclusionId = "_Occlusion";
    private static readonly PropertyId GradeId = "_Grade";

    private readonly Material m_occlusion = new(Shader.Get("Hidden/Occlusion"));
    private readonly Material m_blur = new(Shader.Get("Hidden/Blur"));
    private readonly Material m_composite = new(Shader.Get("Hidden/Composite"));

    /// <summary>Draws the effects' own buffers. The frame uniforms must still be the view's.</summary>
    public void Prepare(ViewBuffers view, SceneLighting lighting, bool ambientOcclusion)
    {
        m_composite.SetTexture(SourceId, view.Color);
        m_composite.SetTexture(BloomId, DrawBloom(view));
        // Texture and keyword change together, so a view without occlusion does not keep the
        // texture of the view before it.
        m_composite.SetTexture(OcclusionId, ambientOcclusion ? DrawOcclusion(view) : null);
        m_composite.SetKeyword("_OCCLUSION", ambientOcclusion);
        m_composite.SetKeyword("_TONE_MAP", view.Format.Hdr);
        m_composite.SetVector(GradeId, new Vector4(lighting.Bloom, lighting.Vignette, 0, 0));
    }

    /// <summary>Draws the finished picture over the bound target.</summary>
    public void Composite(bool toWindow)
    {
        // Set at each call because one material serves both the window, which gets encoded
        // colours, and render targets, which do not.
        m_composite.SetKeyword("_ENCODE_SRGB", toWindow);
        painter.DrawScreen(m_composite);
    }

    /// <summary>Blurs the bright parts down a chain of ever smaller targets, then adds each back onto the one before.</summary>
    private RenderTarget DrawBloom(ViewBuffers view)
    {
        // Only this first step applies a threshold; the later blurs use 0 and so keep all that
        // passed here.
        Blur(view.Color, BloomLevel(view, FirstBloomShift), threshold: view.Format.Hdr ? 1 : LdrBloomThreshold);
        for (int shift = FirstBloomShift; shift < LastBloomShift; shift++)
            Blur(BloomLevel(view, shift), BloomLevel(view, shift + 1));
        // Goes from the smallest level up: 6 is added to 5, then 5 to 4, until level 2 holds the
        // sum of them all. The order matters, as each step reads a level that already contains the
        // smaller ones.
        for (int shift = LastBloomShift; shift > FirstBloomShift; shift--)
            Blur(BloomLevel(view, shift), BloomLevel(view, shift - 1), add: true);
        return BloomLevel(view, FirstBloomShift);
    }

    private RenderTarget DrawOcclusion(ViewBuffers view)
    {
        // Two names give two targets, since the blur cannot read the texture it is drawing into.
        var noisy = view.Scratch("Raw occlusion", 1, PixelFormat.R8);
        var smooth = view.Scratch("Occlusion", 1, PixelFormat.R8);
        m_occlusion.SetTexture(SourceId, view.Depth);
        GlTexture.BindAsTarget(painter.State, noisy);
        painter.DrawScreen(m_occlusion);
        Blur(noisy, smooth);
        return smooth;
    }

    /// <summary>
    /// One material serves every blur, so each call sets all its properties again and nothing
    /// carries over from the last.
    /// </summary>
    private void Blur(Texture source, RenderTarget target, float threshold = 0, bool add = false)
    {
        m_blur.SetTexture(SourceId, source);
        m_blur.SetFloat(ThresholdId, threshold);
        // A destination factor of One keeps what the target holds and adds to it; Zero replaces
        // it.
        m_blur.SetFloat(ShaderProps.DstBlend, (int)(add ? BlendFactor.One : BlendFactor.Zero));
        GlTexture.BindAsTarget(painter.State, target);
        painter.DrawScreen(m_blur);
    }

    /// <summary>
    /// The chain asks for the same level several times and relies on getting the same target back
    /// for equal name, shift and format.
    /// </summary>
    private static RenderTarget BloomLevel(ViewBuffers view, int shift) =>
        view.Scratch("Bloom", shift, PixelFormat.RgbaHalf);
}
