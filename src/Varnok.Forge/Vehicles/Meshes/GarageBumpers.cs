using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles.Meshes;

/// <summary>
/// The garage's bumper kits: the stock bumper, vertex for vertex, with splitters, ducts, canards, fins and bars laid
/// on it, so that the kit bends with the bumper and comes off with it. One thread.
/// </summary>
public static class GarageBumpers
{
    public static IReadOnlyList<string> FrontOptions => ["lip", "flaps", "ducts", "canard", "race", "hex"];

    public static IReadOnlyList<string> RearOptions => ["cdiff", "finned", "step", "race", "cage", "cdiffblk"];

    /// <summary>The bumper of a slot ("bumper_f" or "bumper_r") wearing one kit.</summary>
    public static MeshBuilder Make(CarMaterials materials, MeshBuilder stock, string slot, string option)
    {
        bool front = slot == "bumper_f";
        var b = stock.Bounds;
        var at = new Edge(front ? b.Min.X : b.Max.X, front ? 1 : -1, b);
        var carbon = new MeshBuilder().Use(GarageParts.Carbon(materials));
        var other = new MeshBuilder();
        string black = materials.Blackout;
        string gloss = GarageParts.GlossBlack(materials);
        switch (front ? "f_" + option : "r_" + option)
        {
            case "f_lip":
                Splitter(carbon, at, reach: 0.07f, thickness: 0.012f, share: 0.86f);
                break;
            case "f_flaps":
                Splitter(other.Use(black), at, 0.05f, 0.01f, 0.8f);
                Corners(carbon, at, height: 0.3f, across: 0.4f, new Vector3(0.16f, 0.012f, 0.12f), tilt: 14);
                Corners(carbon, at, height: 0.5f, across: 0.42f, new Vector3(0.12f, 0.012f, 0.1f), tilt: 10);
                break;
            case "f_ducts":
                Corners(other.Use(black), at, 0.45f, 0.36f, new Vector3(0.05f, 0.14f, 0.24f), tilt: 0);
                Corners(other.Use(materials.Grille), at, 0.45f, 0.36f, new Vector3(0.056f, 0.1f, 0.2f), tilt: 0);
                break;
            case "f_canard":
                Splitter(carbon, at, 0.06f, 0.012f, 0.84f);
                Corners(carbon, at, 0.35f, 0.44f, new Vector3(0.2f, 0.01f, 0.13f), tilt: 18);
                Corners(carbon, at, 0.58f, 0.45f, new Vector3(0.16f, 0.01f, 0.1f), tilt: 12);
                break;
            case "f_race":
                Splitter(other.Use(black), at, 0.13f, 0.016f, 0.96f);
                Corners(other.Use(black), at, 0.42f, 0.34f, new Vector3(0.05f, 0.16f, 0.26f), tilt: 0);
                Corners(carbon, at, 0.3f, 0.46f, new Vector3(0.22f, 0.012f, 0.14f), tilt: 16);
                break;
            case "f_hex":
                Hexes(other.Use(materials.Grille), at, 0.42f, 0.27f, 0.085f);
                Splitter(other.Use(black), at, 0.04f, 0.01f, 0.7f);
                break;
            case "r_cdiff":
                Splitter(carbon, at, 0.1f, 0.014f, 0.7f);
                Fins(carbon, at, count: 4, height: 0.1f, length: 0.2f);
                break;
            case "r_finned":
                Splitter(other.Use(black), at, 0.08f, 0.012f, 0.76f);
                Fins(other.Use(black), at, 6, 0.14f, 0.24f);
                break;
            case "r_step":
                Splitter(carbon, at, 0.08f, 0.014f, 0.8f);
                Splitter(carbon, at.Raised(0.06f), 0.05f, 0.014f, 0.5f);
                Fins(carbon, at, 2, 0.12f, 0.18f);
                break;
            case "r_race":
                Splitter(other.Use(black), at, 0.16f, 0.016f, 0.86f);
                Fins(other.Use(black), at, 5, 0.16f, 0.3f);
                other.Use(materials.TailLamp);
                other.Box(
                    new Vector3(at.X + at.Inward * 0.005f, at.Bounds.Min.Y + 0.16f, at.Bounds.Center.Z),
                    new(0.02f, 0.05f, 0.08f)
                );
                break;
            case "r_cage":
                Cage(other.Use(black), at);
                break;
            case "r_cdiffblk":
                Splitter(other.Use(gloss), at, 0.1f, 0.014f, 0.7f);
                Fins(other.Use(gloss), at, 4, 0.1f, 0.2f);
                break;
            default:
                throw new ArgumentException($"No bumper kit {option} for {slot}", nameof(option));
        }
        var mesh = new MeshBuilder().Append(stock);
        if (carbon.Vertices.Count > 0)
            mesh.Append(GarageParts.CarbonAcross(carbon));
        return mesh.Append(other);
    }

    /// <summary>The bumper's outer end along the car, the way in towards the car's middle, and its bounds.</summary>
    private sealed record Edge(float X, float Inward, Bounds Bounds)
    {
        public float Bottom { get; init; } = Bounds.Min.Y;

        public Edge Raised(float metres) => this with { Bottom = Bottom + metres };
    }

    /// <summary>A flat blade along the bumper's foot, reaching out past its end.</summary>
    private static void Splitter(MeshBuilder mesh, Edge at, float reach, float thickness, float share)
    {
        const float Under = 0.1f;
        float x = at.X - at.Inward * reach / 2 + at.Inward * Under / 2;
        var centre = new Vector3(x, at.Bottom + thickness / 2, at.Bounds.Center.Z);
        mesh.RoundedBox(centre, new Vector3(reach + Under, thickness, at.Bounds.Size.Z * share), 0.004f, 1);
    }

    /// <summary>A pair of pieces at the bumper's corners, mirrored across the car, each tilted up towards its tip.</summary>
    private static void Corners(MeshBuilder mesh, Edge at, float height, float across, Vector3 size, float tilt)
    {
        foreach (float side in (float[])[1, -1])
        {
            var centre = new Vector3(
                at.X + at.Inward * (size.X / 2 + 0.03f),
                at.Bottom + height * at.Bounds.Size.Y,
                at.Bounds.Center.Z + side * across * at.Bounds.Size.Z
            );
            var turn = Geometry.AngleAxis(at.Inward * tilt, Vector3.UnitZ);
            mesh.Within(centre, turn, () => mesh.Box(Vector3.Zero, size));
        }
    }

    /// <summary>Upright fins under the bumper's foot, running along the car, spread across the middle.</summary>
    private static void Fins(MeshBuilder mesh, Edge at, int count, float height, float length)
    {
        for (int fin = 0; fin < count; fin++)
        {
            float share = count == 1 ? 0 : fin / (count - 1f) - 0.5f;
            var centre = new Vector3(
                at.X + at.Inward * (length / 2 - 0.04f),
                at.Bottom + height / 2 - 0.01f,
                at.Bounds.Center.Z + share * 0.6f * at.Bounds.Size.Z
            );
            mesh.Box(centre, new Vector3(length, height, 0.012f));
        }
    }

    /// <summary>Two six-sided grilles in the bumper's face, either side of the middle.</summary>
    private static void Hexes(MeshBuilder mesh, Edge at, float height, float across, float radius)
    {
        foreach (float side in (float[])[1, -1])
        {
            var face = new Vector3(
                at.X + at.Inward * 0.02f,
                at.Bottom + height * at.Bounds.Size.Y,
                at.Bounds.Center.Z + side * across * at.Bounds.Size.Z
            );
            mesh.Cylinder(
                face - Vector3.UnitX * at.Inward * 0.03f,
                face + Vector3.UnitX * at.Inward * 0.02f,
                radius,
                6
            );
        }
    }

    /// <summary>An open frame of tubes across the tail's foot: two rails and the uprights that carry them.</summary>
    private static void Cage(MeshBuilder mesh, Edge at)
    {
        const float Tube = 0.016f;
        float half = at.Bounds.Size.Z * 0.42f;
        float x = at.X - at.Inward * 0.05f;
        float z = at.Bounds.Center.Z;
        foreach (float share in (float[])[0.25f, 0.6f])
        {
            float y = at.Bottom + share * at.Bounds.Size.Y;
            mesh.Cylinder(new Vector3(x, y, z - half), new Vector3(x, y, z + half), Tube, 8);
        }
        foreach (float across in (float[])[-1, -0.35f, 0.35f, 1])
        {
            var foot = new Vector3(x, at.Bottom + 0.2f * at.Bounds.Size.Y, z + across * half);
            var top = foot + new Vector3(at.Inward * 0.05f, 0.45f * at.Bounds.Size.Y, 0);
            mesh.Cylinder(foot, top, Tube, 8);
        }
    }
}
