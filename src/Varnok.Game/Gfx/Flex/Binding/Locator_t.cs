using System.Numerics;

namespace Varnok.Game.Gfx.Flex.Binding;

/// <summary>Ties one vertex to three nodes. Written at spawn, then read by any thread.</summary>
public struct Locator_t
{
    /// <summary>The origin of the vertex's frame.</summary>
    public int @ref;
    public int nx;
    public int ny;

    /// <summary>Fractions of the edges to <see cref="nx"/> and <see cref="ny"/>, then metres along their normal.</summary>
    public Vector3 coords;

    /// <summary>The vehicle definition named the nodes.</summary>
    public bool is_forvert;

    /// <summary>A binding to no node yet.</summary>
    public static Locator_t Create() =>
        new()
        {
            @ref = -1,
            nx = -1,
            ny = -1,
        };
}
