/*
 * Compiles the registered shaders and compute kernels on a real device and reads failures from the
 * log. Compile opens the window and renderer, runs the given work and returns the logged errors;
 * VariantsOf lists what to compile for one shader. GameShaders.Register has to come first, or the
 * game's own shaders would be missing from the library's lists.
 */
using Varnok.Game.Shaders;
using Varnok.Host.Desktop.OpenGl;
using Varnok.Host.Desktop.Windowing;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;

namespace Varnok.Tests.Host.Graphics;

public sealed class ShaderTests
{
    /// <summary>A surface that names a value nobody declared, on its third line.</summary>
    private const string Broken = """
        #pragma shader Test/Broken
        #include "Surface.glsl"
        #ifdef FRAGMENT
        void surface(inout Surface s) { s.albedo = undeclared_colour; }
        #endif
        """;

    [Fact]
    public void Every_shader_compiles_plain_with_each_keyword_and_with_each_feature()
    {
        GameShaders.Register();
        var failed = Compile(renderer =>
        {
            foreach (var shader in ShaderLibrary.AllShaders)
            {
                foreach (var variant in VariantsOf(shader))
                    renderer.Programs.Get(shader, variant);
            }
            foreach (var program in ShaderLibrary.AllComputePrograms)
            {
                // On a device without compute support the condition is false at once, so the
                // kernels are skipped and do not count as failures.
                for (int kernel = 0; kernel < program.Kernels.Count && renderer.Facts.SupportsCompute; kernel++)
                    renderer.Programs.Get(program, kernel);
            }
        });

        Assert.Empty(failed);
    }

    [Fact]
    public void A_shader_that_does_not_compile_is_logged_with_its_file_and_line()
    {
        var shader = ShaderLibrary.ShaderFromText("Broken.glsl", Broken);
        // Starts as true so that the assertion below fails if the callback never runs.
        bool supported = true;
        var errors = Compile(renderer => supported = renderer.Supports(shader));

        Assert.False(supported);
        Assert.Contains("Broken.glsl:4", Assert.Single(errors));
    }

    /// <summary>
    /// Keywords and features are tried one at a time and not combined: 3 keywords and 4 features
    /// would give 1 + 3 + 4 = 8 variants.
    /// </summary>
    private static IEnumerable<Variant> VariantsOf(Shader shader)
    {
        yield return new Variant();
        for (int bit = 0; bit < shader.Keywords.Count; bit++)
            yield return new Variant(Keywords: 1UL << bit);
        foreach (var feature in Enum.GetValues<Features>())
            yield return new Variant(Features: feature);
    }

    /// <summary>Runs the work in an off-screen window and gives the errors that it logged.</summary>
    private static IReadOnlyList<string> Compile(Action<GlRenderer> work)
    {
        // The log opens before the window and is read after the window and renderer are disposed,
        // so errors from start-up and teardown count too.
        using var log = new LogCapture();
        using (var window = new GameWindow("Test", 64, 64, offScreen: true))
        using (var renderer = new GlRenderer(GameWindow.GetProcAddress))
            work(renderer);
        return log.Errors;
    }
}
