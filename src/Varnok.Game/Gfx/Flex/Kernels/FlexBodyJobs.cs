using System.Numerics;
using Varnok.Game.Gfx.Flex.Binding;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Gfx.Flex.Kernels;

/// <summary>
/// The two jobs that every vertex of an undamaged body needs each frame. The rarer ones are plain
/// <see cref="FlexBodyKernels"/> routines. Any thread.
/// </summary>
public static class FlexBodyJobs
{
    private const uint WetMask = 0x000000FF;
    private const uint ContactMask = 0xFF000000;

    /// <summary>
    /// The positions and normals of <see cref="FlexBodyKernels.LegacyVertices"/>. Neighbouring vertices mostly share
    /// their nodes, so a frame is built once for each run of them.
    /// </summary>
    public static void ComputeVertices(
        ReadOnlySpan<NodeSB> nodes,
        Locator_t[] locators,
        Vector3[] src_normals,
        int start,
        int count,
        Vector3 center,
        VertexOutputs output
    )
    {
        var (dst_pos, dst_normals, render_pos, render_normals, _) = output;
        Locator_t run = Locator_t.Create();
        Axes frame = default;
        Vector3 origin = default;
        for (int i = start; i < start + count; i++)
        {
            ref readonly Locator_t locator = ref locators[i];
            if (locator.@ref != run.@ref || locator.nx != run.nx || locator.ny != run.ny)
            {
                run = locator;
                frame = FlexBodyKernels.LocatorFrame(nodes, locator, out origin);
                origin -= center;
            }

            Vector3 position = origin + frame.Apply(locator.coords);
            Vector3 normal = FlexBodyKernels.FastNormalise(frame.Apply(src_normals[i]));
            dst_pos[i] = position;
            dst_normals[i] = normal;
            render_pos[i] = FlexBodyKernels.Flip(position);
            render_normals[i] = FlexBodyKernels.Flip(normal);
        }
    }

    /// <summary>
    /// Gives full blend alpha, until a reset, to each vertex whose reference node touches something. True when a
    /// colour (0xAARRGGBB) changed.
    /// </summary>
    public static bool UpdateBlend(ReadOnlySpan<NodeSB> nodes, ReadOnlySpan<Locator_t> locators, Span<uint> src_colors)
    {
        bool changed = false;
        for (int i = 0; i < src_colors.Length; i++)
        {
            uint color = src_colors[i];
            if ((color & WetMask) != 0)
                src_colors[i] = color & ~WetMask;
            else if ((color & ContactMask) == 0 && nodes[locators[i].@ref].nd_has_contact)
                src_colors[i] = color | ContactMask;
            else
                continue;
            changed = true;
        }
        return changed;
    }
}
