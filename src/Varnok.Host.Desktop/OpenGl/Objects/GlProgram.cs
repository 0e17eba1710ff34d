/*
 * Drives one linked GL program, from reading its uniforms and blocks to feeding them before each
 * draw. The constructor looks up locations, fixes the texture units and lists the properties that
 * the program has. For each draw Use makes the program current and looks every property up through
 * PropertySources; SetToWorld and SetDraw then write to whichever program is current, so they must
 * come after Use. Numbers last sent are remembered here, which works because GL keeps uniform
 * values in the program itself while another is in use.
 */
using System.Numerics;
using Silk.NET.OpenGL;
using Varnok.Host.Graphics;
using Texture = Varnok.Host.Graphics.Texture;

namespace Varnok.Host.Desktop.OpenGl;

/// <summary>The places where a draw's property values are looked for, most specific first; the globals come third.</summary>
internal readonly record struct PropertySources(PropertyBag? Own, PropertyBag? Material, PropertyBag Defaults)
{
    /// <summary>
    /// The first source that holds the id wins, and a null bag counts as not holding it. An id that
    /// no source knows gives the default value, so callers get no error for it.
    /// </summary>
    public PropertyValue Find(PropertyId id) =>
        Own?.TryGet(id, out var value) == true
        || Material?.TryGet(id, out value) == true
        || ShaderGlobals.Values.TryGet(id, out value)
        || Defaults.TryGet(id, out value)
            ? value
            : default;
}

/// <summary>One linked variant of a shader or kernel, which knows how to feed its uniforms. Main thread.</summary>
internal sealed unsafe class GlProgram : IDisposable
{
    /// <summary>
    /// These three units are the same in every program, so the textures on them need no rebinding
    /// when the program changes. Samplers that are properties are numbered after them.
    /// </summary>
    public const int NoiseUnit = 0;
    public const int ReflectionUnit = 1;
    public const int ShadowUnit = 2;
    public const uint FrameBinding = 0;
    public const uint BonesBinding = 1;

    /// <summary>
    /// Stands in for a cube that is missing, released or not a cube, and is shared by all programs.
    /// </summary>
    private static readonly Texture BlackCube = Texture.Cube("Black cube", 1);
    private readonly GlState m_state;
    private readonly GL m_gl;
    private readonly uint m_handle;
    private readonly List<Uniform> m_uniforms = [];
    /// <summary>
    /// The position in this list is also the block's binding point, so the order must stay that of
    /// the block indices.
    /// </summary>
    private readonly List<PropertyId> m_storageBlocks = [];
    private readonly int m_toWorld;
    private readonly int m_draw;
    /// <summary>
    /// Starts as zeros, which is what a newly linked program holds in uDraw, so a first draw with
    /// all zeros may be skipped.
    /// </summary>
    private (int, int, int, int) m_drawValues;
    private int m_nextUnit = ShadowUnit + 1;

    public GlProgram(GlState state, uint handle, bool isCompute)
    {
        (m_state, m_gl, m_handle) = (state, state.Gl, handle);
        // The Uniform1 calls below, and those in FindProperties, write to the current program, so
        // it has to be this one first.
        state.UseProgram(handle);
        m_toWorld = m_gl.GetUniformLocation(handle, "uToWorld");
        m_draw = m_gl.GetUniformLocation(handle, "uDraw");
        m_gl.Uniform1(m_gl.GetUniformLocation(handle, "uNoise"), NoiseUnit);
        m_gl.Uniform1(m_gl.GetUniformLocation(handle, "uReflection"), ReflectionUnit);
        m_gl.Uniform1(m_gl.GetUniformLocation(handle, "uShadowMap"), ShadowUnit);
        // A block that the program lacks gives uint.MaxValue, which UniformBlockBinding would
        // reject as an error. A missing plain uniform needs no such test, since GL ignores writes
        // to location -1.
        if (m_gl.GetUniformBlockIndex(handle, "Frame") is var frame and not uint.MaxValue)
            m_gl.UniformBlockBinding(handle, frame, FrameBinding);
        if (m_gl.GetUniformBlockIndex(handle, "Bones") is var bones and not uint.MaxValue)
            m_gl.UniformBlockBinding(handle, bones, BonesBinding);

        FindProperties();
        if (isCompute)
            FindStorageBlocks();
    }

    /// <summary>Makes this the current program, with its properties as the sources have them.</summary>
    public void Use(in PropertySources sources)
    {
        m_state.UseProgram(m_handle);
        // Textures are bound anew on each use, because units belong to the context and another
        // program may have filled them since. Numbers go through Feed, which can skip them.
        foreach (var uniform in m_uniforms)
        {
            var value = sources.Find(uniform.Id);
            if (uniform.Unit >= 0)
                BindTexture(uniform, value.Reference as Texture, sources.Defaults);
            else
                Feed(uniform, value);
        }

        for (int binding = 0; binding < m_storageBlocks.Count; binding++)
        {
            // A buffer that is missing or no longer valid binds 0, so that the kernel does not see
            // what an earlier one left at this binding.
            var buffer = sources.Find(m_storageBlocks[binding]).Reference as GpuBuffer;
            uint handle = buffer is { IsValid: true } ? GlBuffer.Of(m_state, buffer).Handle : 0;
            m_gl.BindBufferBase(GLEnum.ShaderStorageBuffer, (uint)binding, handle);
        }
    }

    public void SetToWorld(Matrix4x4 toWorld)
    {
        // Sent without transposing: the rows of a Matrix4x4 become the columns of the shader's
        // matrix, which turns its row-vector convention into GLSL's column vectors.
        if (m_toWorld >= 0)
            m_gl.UniformMatrix4(m_toWorld, 1, false, (float*)&toWorld);
    }

    public void SetDraw(LampSet lamps, bool receivesShadows, bool addsLight, bool sunlit = true)
    {
        // The third number is a set of flags: 1 for receiving shadows, 2 for not being sunlit. A
        // draw that receives shadows outside the sun's layers thus sends 1 | 2 = 3. The fourth is
        // 0 for a draw that adds light and 1 otherwise.
        var values = (lamps.Count, lamps.Indices, (receivesShadows ? 1 : 0) | (sunlit ? 0 : 2), addsLight ? 0 : 1);
        if (m_draw < 0 || values == m_drawValues)
            return;

        m_drawValues = values;
        m_gl.Uniform4(m_draw, values.Count, values.Indices, values.Item3, values.Item4);
    }

    public void Dispose() => m_gl.DeleteProgram(m_handle);

    /// <summary>Properties are the uniforms whose names begin with an underscore.</summary>
    private void FindProperties()
    {
        uint count = (uint)m_gl.GetProgram(m_handle, GLEnum.ActiveUniforms);
        for (uint index = 0; index < count; index++)
        {
            string name = m_gl.GetActiveUniform(m_handle, index, out int length, out UniformType type);
            // Uniforms inside a block are listed as active too but have no location of their own,
            // so they are passed over here.
            int location = m_gl.GetUniformLocation(m_handle, name);
            if (location < 0 || !name.StartsWith('_'))
                continue;

            // A sampler keeps its unit for the program's life, so the number is sent once here and
            // Use has only to bind the texture. The first such sampler gets unit 3, the next 4.
            int unit = type is UniformType.Sampler2D or UniformType.SamplerCube ? m_nextUnit++ : -1;
            if (unit >= 0)
                m_gl.Uniform1(location, unit);
            // GL reports an array by its first element, so "_Weights[0]" is stored under
            // "_Weights", the name that it is set by. Length is then the number of elements, and 1
            // for a uniform that is no array.
            m_uniforms.Add(new Uniform(name.Split('[')[0], location, type, length, unit));
        }
    }

    private void FindStorageBlocks()
    {
        m_gl.GetProgramInterface(m_handle, GLEnum.ShaderStorageBlock, GLEnum.ActiveResources, out int count);
        for (uint index = 0; index < count; index++)
        {
            m_gl.GetProgramResourceName(m_handle, GLEnum.ShaderStorageBlock, index, 128, out _, out string name);
            // Binding each block to its own index lets Use take the list position as the binding
            // point.
            m_gl.ShaderStorageBlockBinding(m_handle, index, index);
            m_storageBlocks.Add(name);
        }
    }

    private void BindTexture(Uniform uniform, Texture? texture, PropertyBag defaults)
    {
        bool wantsCube = uniform.Type == UniformType.SamplerCube;
        // A texture of the wrong shape is replaced as well, since a cube cannot be read through a
        // 2D sampler or the reverse. A 2D sampler falls back to the shader's default for the
        // property, then to black.
        if (texture is not { IsReleased: false } || texture.IsCube != wantsCube)
            texture = wantsCube ? BlackCube : defaults.GetTexture(uniform.Id) ?? Texture.Black;
        GlTexture.Of(m_state, texture).Bind(uniform.Unit);
    }

    private void Feed(Uniform uniform, in PropertyValue value)
    {
        // Only plain numbers can be skipped. An array may have been changed in place behind the
        // same reference, so it is sent each time.
        if (value.Reference is null && uniform.Last == value.ForShader)
            return;

        var numbers = value.ForShader;
        // After an array Last is null, which equals no number, so the next plain value is sent
        // even if it matches one from before the array.
        uniform.Last = value.Reference is null ? numbers : null;
        if (value.Reference is float[] floats)
            FeedFloats(uniform, floats);
        else if (value.Reference is int[] ints)
            FeedInts(uniform, ints);
        else if (uniform.IsInteger)
            FeedInts(uniform, [(int)numbers.X, (int)numbers.Y, (int)numbers.Z, (int)numbers.W]);
        else
            FeedFloats(uniform, [numbers.X, numbers.Y, numbers.Z, numbers.W]);
    }

    private void FeedFloats(Uniform uniform, ReadOnlySpan<float> values)
    {
        // Four plain numbers fed to a matrix make 4 / 16 = 0 elements, so the matrix keeps what it
        // had.
        uint count = uniform.ElementsIn(values.Length);
        fixed (float* start = values)
        {
            switch (uniform.Type)
            {
                case UniformType.Float:
                    m_gl.Uniform1(uniform.Location, count, start);
                    break;
                case UniformType.FloatVec2:
                    m_gl.Uniform2(uniform.Location, count, start);
                    break;
                case UniformType.FloatVec3:
                    m_gl.Uniform3(uniform.Location, count, start);
                    break;
                case UniformType.FloatVec4:
                    m_gl.Uniform4(uniform.Location, count, start);
                    break;
                case UniformType.FloatMat4:
                    m_gl.UniformMatrix4(uniform.Location, count, false, start);
                    break;
            }
        }
    }

    private void FeedInts(Uniform uniform, ReadOnlySpan<int> values)
    {
        uint count = uniform.ElementsIn(values.Length);
        fixed (int* start = values)
        {
            switch (uniform.Type)
            {
                case UniformType.Int:
                    m_gl.Uniform1(uniform.Location, count, start);
                    break;
                case UniformType.UnsignedInt:
                    // The bits are passed on unchanged, so -1 arrives as the largest unsigned
                    // value.
                    m_gl.Uniform1(uniform.Location, count, (uint*)start);
                    break;
                case UniformType.IntVec4:
                    m_gl.Uniform4(uniform.Location, count, start);
                    break;
            }
        }
    }

    /// <summary>A property of the program; a sampler has a texture unit, the others have -1.</summary>
    private sealed record Uniform(PropertyId Id, int Location, UniformType Type, int Length, int Unit)
    {
        /// <summary>What the program holds, so that an unchanged value is not sent again.</summary>
        public Vector4? Last { get; set; } = Vector4.Zero;

        public bool IsInteger => Type is UniformType.Int or UniformType.UnsignedInt or UniformType.IntVec4;

        /// <summary>
        /// Counts the whole elements that the numbers fill, capped at the uniform's length, as GL
        /// refuses more than one element for a uniform that is no array. Ten floats for a vec3[4]
        /// give min(10 / 3, 4) = 3, and the four plain numbers for a single float give min(4, 1) =
        /// 1.
        /// </summary>
        public uint ElementsIn(int numbers)
        {
            int perElement = Type switch
            {
                UniformType.FloatVec2 => 2,
                UniformType.FloatVec3 => 3,
                UniformType.FloatVec4 or UniformType.IntVec4 => 4,
                UniformType.FloatMat4 => 16,
                _ => 1,
            };
            return (uint)Math.Min(numbers / perElement, Length);
        }
    }
}
