/*
 * Turns shader and kernel sources into linked GL programs and keeps each result by its key. A Get
 * that finds no entry calls Build, which puts a version line and macros before the source text and
 * passes the stages to Link. Link compiles and links them, and on failure logs the driver's
 * message and gives null. That null is stored like a program, so callers must be ready for it. The
 * programs belong to the cache and live until Dispose.
 */
using System.Text;
using System.Text.RegularExpressions;
using Silk.NET.OpenGL;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Shader = Varnok.Host.Graphics.Shader;

namespace Varnok.Host.Desktop.OpenGl;

/// <summary>What the renderer, rather than a material, switches in a shader. Each is a macro, in upper snake case.</summary>
[Flags]
internal enum Features
{
    /// <summary>
    /// Has no bit, so the test in Macros skips it and writes no macro for it.
    /// </summary>
    None = 0,
    /// <summary>
    /// From here on each value is a bit of its own, so that a variant can combine them. Macros
    /// derives the macro from the member's name, so a renamed member needs the same change in the
    /// shaders that test it.
    /// </summary>
    Instanced = 1,
    ShadowPass = 2,
    Lamps = 4,
    SoftShadows = 8,
    ClearCoat = 16,
    Matt = 32,
    NoBaseMap = 64,
    SrgbTexture = 128,
    MaskTexture = 256,
    Skinned = 512,
    AlphaMasked = 1024,
}

/// <summary>Everything that makes one compiled form of a shader differ from another.</summary>
internal readonly record struct Variant(ulong Keywords = 0, Features Features = Features.None, int Cascades = 0);

/// <summary>Compiles shaders and kernels on first use. One that fails is logged once and then left out. Main thread.</summary>
internal sealed partial class ProgramCache(GlState state) : IDisposable
{
    private readonly GL m_gl = state.Gl;
    private readonly Dictionary<(Shader, Variant), GlProgram?> m_shaders = [];
    private readonly Dictionary<(ComputeProgram, int), GlProgram?> m_kernels = [];

    public GlProgram? Get(Shader shader, Variant variant)
    {
        // The test is for the key, not for a null program: a stored null means that the build
        // failed before and is not tried again.
        if (!m_shaders.TryGetValue((shader, variant), out var program))
            m_shaders[(shader, variant)] = program = Build(shader, variant);
        return program;
    }

    /// <summary>
    /// The kernel is an index into the program's kernel names, looked up only when nothing is
    /// stored yet.
    /// </summary>
    public GlProgram? Get(ComputeProgram compute, int kernel)
    {
        if (!m_kernels.TryGetValue((compute, kernel), out var program))
            m_kernels[(compute, kernel)] = program = Build(compute, compute.Kernels[kernel]);
        return program;
    }

    /// <summary>
    /// The tables keep their entries, so nothing may be fetched after this.
    /// </summary>
    public void Dispose()
    {
        foreach (var program in m_shaders.Values.Concat(m_kernels.Values))
            program?.Dispose();
    }

    private GlProgram? Build(Shader shader, Variant variant)
    {
        // GLSL wants the version line first, so the macros follow it. Both stages get the same
        // text and macros; only VERTEX or FRAGMENT tells them apart.
        string head = "#version 410 core\n" + Macros(shader, variant);
        return Link(
            shader.Source,
            (GLEnum.VertexShader, $"{head}#define VERTEX\n{shader.Source.Text}"),
            (GLEnum.FragmentShader, $"{head}#define FRAGMENT\n{shader.Source.Text}")
        );
    }

    /// <summary>
    /// The source must not define main, as one is appended that calls the kernel: a kernel named
    /// Blur gives the macro KERNEL_Blur and a main that calls Blur(). Compute shaders need GLSL
    /// 4.30, hence the higher version here.
    /// </summary>
    private GlProgram? Build(ComputeProgram compute, string kernel) =>
        Link(
            compute.Source,
            (
                GLEnum.ComputeShader,
                $"#version 430 core\n#define KERNEL_{kernel}\n{compute.Source.Text}void main() {{ {kernel}(); }}\n"
            )
        );

    private GlProgram? Link(ShaderSource source, params (GLEnum Type, string Text)[] stages)
    {
        uint program = m_gl.CreateProgram();
        // The query is lazy, so the first stage that fails ends it and later ones are not
        // compiled. An empty log still counts as a failure; only null means success.
        string? failure = stages
            .Select(stage => Compile(program, stage.Type, stage.Text))
            .FirstOrDefault(log => log is not null);
        if (failure is null)
        {
            m_gl.LinkProgram(program);
            if (m_gl.GetProgram(program, GLEnum.LinkStatus) != 0)
                return new GlProgram(state, program, stages[0].Type == GLEnum.ComputeShader);
            failure = m_gl.GetProgramInfoLog(program);
        }

        m_gl.DeleteProgram(program);
        Log.Error($"Shader {source.Files[0]} does not compile:\n{WithFileNames(failure, source)}");
        return null;
    }

    /// <summary>Returns the driver's complaint, or null.</summary>
    private string? Compile(uint program, GLEnum type, string text)
    {
        uint stage = m_gl.CreateShader(type);
        m_gl.ShaderSource(stage, text);
        m_gl.CompileShader(stage);
        string? failure = m_gl.GetShader(stage, GLEnum.CompileStatus) == 0 ? m_gl.GetShaderInfoLog(stage) : null;
        // Attached even after a failure: GL then only marks the shader for deletion below and
        // frees it together with the program, which leaves Link one thing to clean up.
        m_gl.AttachShader(program, stage);
        m_gl.DeleteShader(stage);
        return failure;
    }

    private static string Macros(Shader shader, Variant variant)
    {
        var macros = new StringBuilder();
        // Bit n stands for the shader's keyword n, counted from zero: a mask of 5 defines the
        // first and the third. The order of a shader's keywords is therefore part of what a mask
        // means.
        foreach (string keyword in shader.Keywords.Where((_, bit) => (variant.Keywords >> bit & 1) != 0))
            macros.Append($"#define {keyword}\n");
        // SoftShadows becomes Soft_Shadows and then SOFT_SHADOWS.
        foreach (var feature in Enum.GetValues<Features>().Where(feature => (variant.Features & feature) != 0))
            macros.Append($"#define {WordStart().Replace(feature.ToString(), "_$0").ToUpperInvariant()}\n");
        // At zero the macro stays undefined, so a shader can test whether it exists.
        if (variant.Cascades > 0)
            macros.Append($"#define CASCADES {variant.Cascades}\n");
        return macros.ToString();
    }

    private static string WithFileNames(string log, ShaderSource source) =>
        PlaceInLog()
            .Replace(log.TrimEnd(), place =>
            {
                // Group 1 is the line that the driver counted, 12 in "0:12"; the rest of the
                // message stays as it is.
                var (file, line) = source.Locate(int.Parse(place.Groups[1].Value));
                return $"{file}:{line}";
            });

    /// <summary>Drivers write a place as "0:12" or as "0(12)".</summary>
    [GeneratedRegex(@"(?<=^(?:ERROR: |WARNING: )?)\d+[:(](\d+)\)?", RegexOptions.Multiline)]
    private static partial Regex PlaceInLog();

    /// <summary>
    /// Matches a capital that does not begin the word: in NoBaseMap the B and the second M, but not
    /// the N.
    /// </summary>
    [GeneratedRegex(@"\B[A-Z]")]
    private static partial Regex WordStart();
}
