namespace Varnok.Forge.Vehicles.Shape;

/// <summary>
/// Named places around the section of <see cref="BodySurface"/>, shared by every car, so that panels, glass and
/// lamps of all cars meet the same rows of skin and of nodes.
/// </summary>
public static class SectionRows
{
    public const float Keel = 0;
    public const float FloorEdge = 1;

    /// <summary>Bottom edge of the doors; the rocker below stays with the body.</summary>
    public const float Sill = 2.3f;

    public const float SideMiddle = 3.35f;

    /// <summary>Top edge of the bumpers, and bottom edge of the lamps.</summary>
    public const float BumperTop = 3.7f;

    public const float LampLow = 3.85f;
    public const float Upper = 4.85f;
    public const float LampHigh = 5.65f;

    /// <summary>Where the bonnet and the boot lid meet the wings, just inboard of the shoulder crease.</summary>
    public const float PanelEdge = 5.8f;

    /// <summary>The base of the glasshouse: the top of the doors.</summary>
    public const float Belt = 6;

    public const float SideGlassLow = 6.2f;
    public const float SideGlassHigh = 6.85f;
    public const float Rail = 7;

    /// <summary>The side edges of the windscreen and the rear window, just inboard of the roof rail.</summary>
    public const float ScreenEdge = 7.18f;

    public const float Crown = BodySurface.Top;

    /// <summary>Rows of the skin meshes.</summary>
    public static readonly float[] Skin =
    [
        0,
        0.4f,
        0.7f,
        1,
        1.3f,
        1.65f,
        2,
        Sill,
        2.65f,
        3,
        SideMiddle,
        BumperTop,
        LampLow,
        4.05f,
        4.3f,
        4.6f,
        Upper,
        5.05f,
        5.25f,
        5.45f,
        LampHigh,
        PanelEdge,
        Belt,
        SideGlassLow,
        6.35f,
        6.5f,
        6.65f,
        SideGlassHigh,
        Rail,
        ScreenEdge,
        7.4f,
        7.65f,
        7.9f,
        8.15f,
        8.4f,
        8.7f,
        Crown,
    ];

    /// <summary>Rows of the node lattice.</summary>
    public static readonly float[] Lattice = [Keel, FloorEdge, Sill, SideMiddle, Upper, PanelEdge, Rail, 8.3f, Crown];
}
