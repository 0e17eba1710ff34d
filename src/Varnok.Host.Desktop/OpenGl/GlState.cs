/*
 * Wraps the context's state, and the passes bind programs, textures, vertex arrays and
 * framebuffers through it. Programs, vertex arrays, textures and render states are compared with
 * the last value set, and an equal one is skipped. Code that changes one of these directly on Gl
 * leaves the memory stale, and a later call may then be skipped wrongly. Framebuffer bindings and
 * Switch are not remembered and reach the driver on every call.
 */
using Silk.NET.OpenGL;
using Varnok.Host.Graphics;

namespace Varnok.Host.Desktop.OpenGl;

/// <summary>Remembers what the context is set to, so that only changes reach the driver. Main thread.</summary>
internal sealed class GlState
{
    /// <summary>Textures are filled on a unit that no shader reads, so that an upload never disturbs a draw.</summary>
    public const int UploadUnit = 31;

    /// <summary>
    /// Indexed by the number of a BlendFactor, so the order is the mapping. Factor clamps numbers
    /// outside it: -1 gives Zero and 20 gives OneMinusSrcAlpha.
    /// </summary>
    private static readonly GLEnum[] Factors =
    [
        GLEnum.Zero,
        GLEnum.One,
        GLEnum.DstColor,
        GLEnum.SrcColor,
        GLEnum.OneMinusDstColor,
        GLEnum.SrcAlpha,
        GLEnum.OneMinusSrcColor,
        GLEnum.DstAlpha,
        GLEnum.OneMinusDstAlpha,
        GLEnum.SrcAlphaSaturate,
        GLEnum.OneMinusSrcAlpha,
    ];

    private readonly uint[] m_textures = new uint[UploadUnit + 1];
    /// <summary>
    /// Null until the first Apply, which therefore sends everything. The zeros in the fields below
    /// match a new context.
    /// </summary>
    private RenderState? m_state;
    private bool? m_mirrored;
    private uint m_program;
    private uint m_vertexArray;
    private int m_activeUnit;

    /// <param name="software">
    /// The pictures are computed by the CPU, where an anisotropic lookup costs some thirty times the plain one that it
    /// refines: no texture is then filtered anisotropically.
    /// </param>
    public GlState(GL gl, bool software)
    {
        Gl = gl;
        IsSoftware = software;
        // Stays enabled for good, because OpenGL also stops writing depth when the test is off;
        // Apply uses the Always comparison instead.
        gl.Enable(GLEnum.DepthTest);
        gl.Enable(GLEnum.TextureCubeMapSeamless);
        gl.Disable(GLEnum.Dither);
        // Rows are packed without padding. Under the default of 4, a row of three one-byte pixels
        // would be taken as four bytes long.
        gl.PixelStore(GLEnum.UnpackAlignment, 1);
        gl.PixelStore(GLEnum.PackAlignment, 1);
        // Constants that a shader reads when a mesh lacks the stream and GlMesh has disabled its
        // array: an upward normal, a tangent along x and white.
        gl.VertexAttrib4((uint)VertexKind.Normal, 0f, 1, 0, 0);
        gl.VertexAttrib4((uint)VertexKind.Tangent, 1f, 0, 0, 1);
        gl.VertexAttrib4((uint)VertexKind.Color, 1f, 1, 1, 1);
        MaxAnisotropy =
            !software && gl.IsExtensionPresent("GL_EXT_texture_filter_anisotropic")
                ? (int)gl.GetFloat(GLEnum.MaxTextureMaxAnisotropy)
                : 1;
    }

    public GL Gl { get; }
    public int MaxAnisotropy { get; }

    /// <summary>Whether the CPU computes the pictures.</summary>
    public bool IsSoftware { get; }

    public void UseProgram(uint program)
    {
        if (m_program != program)
            Gl.UseProgram(m_program = program);
    }

    public void BindVertexArray(uint vertexArray)
    {
        if (m_vertexArray != vertexArray)
            Gl.BindVertexArray(m_vertexArray = vertexArray);
    }

    public void DeleteVertexArray(uint vertexArray)
    {
        // Deleting a bound array resets the driver's binding to 0. Doing so here first keeps
        // m_vertexArray in step, or a new array given the same name would pass for bound.
        BindVertexArray(0);
        Gl.DeleteVertexArray(vertexArray);
    }

    public void BindTexture(int unit, GLEnum target, uint texture)
    {
        // The upload unit never takes this shortcut, since the caller's upload goes to the active
        // unit, which an early return leaves unchanged.
        if (m_textures[unit] == texture && unit != UploadUnit)
            return;

        if (m_activeUnit != unit)
            Gl.ActiveTexture(GLEnum.Texture0 + (m_activeUnit = unit));
        Gl.BindTexture(target, m_textures[unit] = texture);
    }

    public void DeleteTexture(uint texture)
    {
        // The driver unbinds a deleted texture and may reuse its name, so the name must be
        // forgotten on every unit.
        m_textures.AsSpan().Replace(texture, 0u);
        Gl.DeleteTexture(texture);
    }

    /// <summary>Draws into the whole of a framebuffer; 0 is the window, which takes its values as they come.</summary>
    public void BindTarget(uint framebuffer, int width, int height)
    {
        // Bound every time, as GlFramebuffer.CopyOut moves the read binding without passing
        // through here.
        Gl.BindFramebuffer(GLEnum.Framebuffer, framebuffer);
        Gl.Viewport(0, 0, (uint)width, (uint)height);
        Switch(GLEnum.FramebufferSrgb, framebuffer != 0);
    }

    public void Clear(Maths.Color linear, bool color = true)
    {
        // Clearing obeys the depth mask, so a state left over from a draw without depth writes
        // would keep the old depth.
        Apply(RenderState.Opaque);
        Gl.ClearColor(linear.R, linear.G, linear.B, linear.A);
        Gl.Clear(ClearBufferMask.DepthBufferBit | (color ? ClearBufferMask.ColorBufferBit : 0));
    }

    public void Apply(in RenderState state, bool mirrored = false)
    {
        // Checked apart from the state: a mirroring matrix reverses the winding of triangles while
        // the state may stay equal.
        if (m_mirrored != mirrored)
            Gl.FrontFace(mirrored ? GLEnum.Ccw : GLEnum.CW);
        m_mirrored = mirrored;
        if (m_state == state)
            return;

        m_state = state;
        Switch(GLEnum.Blend, state.Blends);
        Gl.BlendFuncSeparate(
            Factor(state.Source),
            Factor(state.Destination),
            Factor(state.SourceAlpha),
            Factor(state.DestinationAlpha)
        );
        Switch(GLEnum.CullFace, state.Culling != FaceCulling.Off);
        Gl.CullFace(state.Culling == FaceCulling.Front ? GLEnum.Front : GLEnum.Back);
        // Relies on DepthTest listing its comparisons from Never on in OpenGL's order: one above
        // Never gives Less, two above gives Equal.
        Gl.DepthFunc(
            state.DepthTest == DepthTest.Disabled ? GLEnum.Always : GLEnum.Never + (state.DepthTest - DepthTest.Never)
        );
        Gl.DepthMask(state.DepthWrite);
        Switch(GLEnum.PolygonOffsetFill, state.DepthOffset != 0);
        // An offset of 1 gives a slope factor of 1 and 2 units; at 0 the feature is off.
        Gl.PolygonOffset(state.DepthOffset, 2 * state.DepthOffset);
    }

    public void Switch(GLEnum feature, bool on)
    {
        if (on)
            Gl.Enable(feature);
        else
            Gl.Disable(feature);
    }

    private static GLEnum Factor(BlendFactor factor) => Factors[Math.Clamp((int)factor, 0, Factors.Length - 1)];
}
