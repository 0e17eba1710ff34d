using System.Numerics;

namespace Varnok.Forge.Maps.Kit;

/// <summary>
/// What the menus show of a map before it loads: its names, its travel points, and the square of ground that a
/// picture from above covers, by the render-space x and z of its corner with the least of each.
/// </summary>
public sealed record MapEntry(
    string Scene,
    string Title,
    string Subtitle,
    Vector3 WorldMin,
    float WorldSize,
    IReadOnlyList<TravelPoint> Points
);
