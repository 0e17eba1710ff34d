using System.Numerics;

namespace Varnok.Forge.Maps.Kit;

/// <summary>
/// Map coordinates: metres east (render x) and south (render -z, simulation z) from the map's corner, so that every
/// place on a map has both at 0 or more. On a picture taken from above, with render +z at the top, east is to the
/// right and south is down. The four headings are yaws: degrees about the up axis from render +z towards +x, as a
/// <see cref="Pose"/> takes them.
/// </summary>
public static class Ground
{
    public const float North = 0;
    public const float East = 90;
    public const float South = 180;
    public const float West = 270;

    /// <summary>The render-space point so far east and south, and so high.</summary>
    public static Vector3 At(float east, float south, float up = 0) => new(east, up, -south);
}
