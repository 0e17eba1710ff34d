/*
 * Keeps a texture's GL object in step with the texture that the rest of the host works on. Callers
 * go through Of, which makes the copy on first use, uploads the images when the version has moved
 * on, and then applies the sampling when that differs. The upload has to come first, since it
 * alters the mip range and forgets the sampling so that it is set again. BindAsTarget adds a
 * framebuffer around the same handle, and the parameter calls act on the texture bound to the
 * upload unit.
 */
using Silk.NET.OpenGL;
using Varnok.Host.Graphics;
using PixelFormat = Varnok.Host.Graphics.PixelFormat;
using Texture = Varnok.Host.Graphics.Texture;

namespace Varnok.Host.Desktop.OpenGl;

/// <summary>The GPU's copy of a texture, with the framebuffer that draws into it once one is asked for. Main thread.</summary>
internal sealed unsafe class GlTexture(GlState state, GLEnum target) : IDisposable
{
    /// <summary>
    /// The least anisotropy when filtering is forced; the device's maximum still caps it, so a
    /// device that manages 4 gets 4.
    /// </summary>
    private const int ForcedAnisotropy = 8;

    private readonly GL m_gl = state.Gl;
    /// <summary>
    /// Differs from any version counted from zero, so the first Of uploads.
    /// </summary>
    private int m_version = -1;
    private Sampling m_sampling;
    private GlFramebuffer? m_framebuffer;

    public uint Handle { get; } = state.Gl.GenTexture();

    /// <summary>The texture's copy, brought up to date.</summary>
    public static GlTexture Of(GlState state, Texture texture)
    {
        var target = texture.IsCube ? GLEnum.TextureCubeMap : GLEnum.Texture2D;
        // The copy is kept on the texture itself, so everyone who asks for it shares one GL
        // object.
        var copy = (GlTexture)(texture.DeviceCopy ??= new GlTexture(state, target));
        if (copy.m_version != texture.Version)
            copy.Upload(texture);

        // Worked out on each call, so a change of the quality settings takes effect at the next
        // use without an upload.
        var sampling = Sampling.Of(texture, state.MaxAnisotropy);
        if (copy.m_sampling != sampling)
            copy.SetSampling(sampling);
        return copy;
    }

    /// <summary>Makes a target the one that is drawn into and read from.</summary>
    public static GlFramebuffer BindAsTarget(GlState state, RenderTarget target)
    {
        var copy = Of(state, target);
        // Made once and reused: a later upload replaces the storage behind the handle but not the
        // handle that the framebuffer was made around.
        copy.m_framebuffer ??= GlFramebuffer.Around(state, target, copy.Handle);
        copy.m_framebuffer.Bind();
        return copy.m_framebuffer;
    }

    public static GLEnum StorageOf(Texture texture) => FormatsOf(texture).Storage;

    public void Bind(int unit) => state.BindTexture(unit, target, Handle);

    public void GenerateMips()
    {
        // GL fills the levels after the base level from the base level of the bound texture, so
        // both must be right before the call.
        Bind(GlState.UploadUnit);
        m_gl.GenerateMipmap(target);
    }

    /// <summary>Makes lookups in a depth texture compare, as a shadow sampler needs.</summary>
    public void CompareDepths()
    {
        // Lookups then yield whether the reference depth is less than or equal to the stored one.
        // This is no part of Sampling, so later uploads and sampling changes leave it in place.
        Bind(GlState.UploadUnit);
        Set(GLEnum.TextureCompareMode, (int)GLEnum.CompareRefToTexture);
        Set(GLEnum.TextureCompareFunc, (int)GLEnum.Lequal);
    }

    public void Dispose()
    {
        // The framebuffer goes before the texture that it was made around.
        m_framebuffer?.Dispose();
        state.DeleteTexture(Handle);
    }

    private void Upload(Texture texture)
    {
        m_version = texture.Version;
        // The default has an anisotropy of 0, while Sampling.Of gives at least 1, so the two
        // differ and Of sets all parameters again, among them the base level changed below.
        m_sampling = default;
        // At least one level is uploaded even if none was written, so that the texture has
        // storage. The rest are generated, except for compressed formats, which make do with the
        // levels they were given.
        int given = Math.Max(LevelsWritten(texture), 1);
        bool generate = given < texture.MipCount && !texture.Format.IsCompressed();
        Bind(GlState.UploadUnit);
        for (int face = 0; face < texture.FaceCount; face++)
        {
            for (int mip = 0; mip < given; mip++)
                UploadImage(texture, mip, face);
        }

        texture.DeviceTookImages();
        // Lookups must not reach levels that have no image, or GL treats the texture as
        // incomplete. A compressed texture with 3 levels written ends at level 2; one with a chain
        // of 10 to be generated ends at 9.
        Set(GLEnum.TextureMaxLevel, (generate ? texture.MipCount : given) - 1);
        if (!generate)
            return;

        // Generation starts from the last level written, so earlier ones keep their own images:
        // with 3 of 10 written, level 2 is the source for 3 to 9. SetSampling then puts the base
        // level back to the first mip wanted.
        Set(GLEnum.TextureBaseLevel, given - 1);
        GenerateMips();
    }

    private void UploadImage(Texture texture, int mip, int face)
    {
        var (storage, layout, type) = FormatsOf(texture);
        // GL numbers the six faces in a row from positive X, so face 1 is negative X and face 2
        // positive Y.
        var image = texture.IsCube ? GLEnum.TextureCubeMapPositiveX + face : target;
        var (width, height) = ((uint)texture.MipWidth(mip), (uint)texture.MipHeight(mip));
        // A target too large for the device is a single texel where it is shown.
        if (texture is RenderTarget { IsRefused: true })
            (width, height) = (1, 1);
        var data = texture.ReadRaw(mip, face);
        // Without data an ordinary texture is filled with zeros, so that its contents are defined.
        // A render target keeps the empty span, which pins as a null pointer and makes GL reserve
        // storage without filling it.
        if (data.IsEmpty && texture is not RenderTarget)
            data = new byte[texture.MipBytes(mip)];

        fixed (byte* start = data)
        {
            if (texture.Format.IsCompressed())
                m_gl.CompressedTexImage2D(image, mip, storage, width, height, 0, (uint)data.Length, start);
            else
                m_gl.TexImage2D(image, mip, (int)storage, width, height, 0, layout, type, start);
        }
    }

    private void SetSampling(Sampling sampling)
    {
        m_sampling = sampling;
        Bind(GlState.UploadUnit);
        Set(GLEnum.TextureWrapS, (int)sampling.WrapU);
        Set(GLEnum.TextureWrapT, (int)sampling.WrapV);
        Set(GLEnum.TextureMinFilter, (int)sampling.Minify);
        Set(GLEnum.TextureMagFilter, (int)sampling.Magnify);
        Set(GLEnum.TextureBaseLevel, sampling.FirstMip);
        m_gl.TexParameter(target, GLEnum.TextureLodBias, sampling.MipBias);
        // The parameter is left out where the device offers no more than 1.
        if (state.MaxAnisotropy > 1)
            m_gl.TexParameter(target, GLEnum.TextureMaxAnisotropy, (float)sampling.Anisotropy);
    }

    /// <summary>
    /// Acts on whatever is bound to the target, so callers bind this texture first.
    /// </summary>
    private void Set(GLEnum parameter, int value) => m_gl.TexParameter(target, parameter, value);

    private static int LevelsWritten(Texture texture) => texture.WrittenLevels;

    private static (GLEnum Storage, GLEnum Layout, GLEnum Type) FormatsOf(Texture texture)
    {
        // Colours that are not linear get sRGB storage, which the device decodes when it samples.
        // Formats without an sRGB twin below ignore the flag. Compressed ones leave layout and
        // type at default, as their upload takes neither.
        bool srgb = !texture.IsLinear;
        return texture.Format switch
        {
            PixelFormat.Rgba8 => (srgb ? GLEnum.Srgb8Alpha8 : GLEnum.Rgba8, GLEnum.Rgba, GLEnum.UnsignedByte),
            PixelFormat.Rgb8 => (srgb ? GLEnum.Srgb8 : GLEnum.Rgb8, GLEnum.Rgb, GLEnum.UnsignedByte),
            PixelFormat.R8 => (GLEnum.R8, GLEnum.Red, GLEnum.UnsignedByte),
            PixelFormat.RHalf => (GLEnum.R16f, GLEnum.Red, GLEnum.HalfFloat),
            PixelFormat.RFloat => (GLEnum.R32f, GLEnum.Red, GLEnum.Float),
            PixelFormat.RgbaHalf => (GLEnum.Rgba16f, GLEnum.Rgba, GLEnum.HalfFloat),
            PixelFormat.RgbaFloat => (GLEnum.Rgba32f, GLEnum.Rgba, GLEnum.Float),
            PixelFormat.Depth => (GLEnum.DepthComponent24, GLEnum.DepthComponent, GLEnum.UnsignedInt),
            PixelFormat.Bc1 => Blocks(
                InternalFormat.CompressedRgbaS3TCDxt1Ext,
                InternalFormat.CompressedSrgbAlphaS3TCDxt1Ext
            ),
            PixelFormat.Bc2 => Blocks(
                InternalFormat.CompressedRgbaS3TCDxt3Ext,
                InternalFormat.CompressedSrgbAlphaS3TCDxt3Ext
            ),
            PixelFormat.Bc3 => Blocks(
                InternalFormat.CompressedRgbaS3TCDxt5Ext,
                InternalFormat.CompressedSrgbAlphaS3TCDxt5Ext
            ),
            PixelFormat.Bc4 => (GLEnum.CompressedRedRgtc1, default, default),
            _ => (GLEnum.CompressedRGRgtc2, default, default),
        };

        (GLEnum, GLEnum, GLEnum) Blocks(InternalFormat linear, InternalFormat encoded) =>
            ((GLEnum)(srgb ? encoded : linear), default, default);
    }

    /// <summary>How the texture is sampled under the current quality settings.</summary>
    private readonly record struct Sampling(
        GLEnum WrapU,
        GLEnum WrapV,
        GLEnum Minify,
        GLEnum Magnify,
        int FirstMip,
        float MipBias,
        int Anisotropy
    )
    {
        public static Sampling Of(Texture texture, int maxAnisotropy)
        {
            var quality = RenderQuality.Current;
            // Matches the range that Upload leaves: a compressed texture ends at its last written
            // level, any other at the end of its full chain.
            int lastMip = (texture.Format.IsCompressed() ? Math.Max(LevelsWritten(texture), 1) : texture.MipCount) - 1;
            bool smooth = texture.Filter != TextureFilter.Point;
            // Forcing raises a lower value but keeps a higher one, so 2 becomes 8 and 16 stays.
            // Textures that ignore the mip limit are not forced and fall to 1.
            int anisotropy = quality.Anisotropic switch
            {
                AnisotropicFiltering.PerTexture => texture.Anisotropy,
                AnisotropicFiltering.Forced when !texture.IgnoresMipLimit => Math.Max(
                    texture.Anisotropy,
                    ForcedAnisotropy
                ),
                _ => 1,
            };
            var minify = texture.Filter switch
            {
                TextureFilter.Point => GLEnum.NearestMipmapNearest,
                TextureFilter.Bilinear => GLEnum.LinearMipmapNearest,
                _ => GLEnum.LinearMipmapLinear,
            };
            var magnify = smooth ? GLEnum.Linear : GLEnum.Nearest;
            // With a single level the minifying filter is the plain one, as there are no mips to
            // choose from. The mip limit is clamped to the last level, so a limit of 3 on a
            // texture whose last mip is 1 starts at 1. Anisotropy counts only for smooth 2D
            // textures with mips.
            return new(
                WrapMode(texture.WrapU),
                WrapMode(texture.WrapV),
                lastMip > 0 ? minify : magnify,
                magnify,
                texture.IgnoresMipLimit || texture.IsCube ? 0 : Math.Clamp(quality.TextureMipLimit, 0, lastMip),
                texture.MipBias,
                smooth && lastMip > 0 && !texture.IsCube ? Math.Clamp(anisotropy, 1, maxAnisotropy) : 1
            );
        }

        /// <summary>
        /// Any mode other than repeat and clamp is mirrored.
        /// </summary>
        private static GLEnum WrapMode(TextureWrap wrap) =>
            wrap switch
            {
                TextureWrap.Repeat => GLEnum.Repeat,
                TextureWrap.Clamp => GLEnum.ClampToEdge,
                _ => GLEnum.MirroredRepeat,
            };
    }
}
