using System.Numerics;
using Varnok.Forge.Frame;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Shorts;

/// <summary>
/// The staged crashes that the shorts director films, all on the crash-test ground: a head-on on the run-up, a T-bone
/// where a pickup comes off the grass across the run-up, and a car off a kicker into a wall of crates in the crate yard. Each is a
/// road, its cars with their cues, and its cameras. One thread.
/// </summary>
internal sealed class ShortsTakes : IRecipe
{
    public const string Folder = "Shorts/Takes";
    private const string Map = "Map5";

    /// <summary>The top of the ground's asphalt and concrete pads, metres.</summary>
    private const float PadTop = 0.03f;

    /// <summary>Where the middle of the run-up's three lanes runs, metres south.</summary>
    private const float RunUpMiddle = 315;

    /// <summary>Where the pickup comes across the grass from the north onto the run-up, metres east.</summary>
    private const float CrossingEast = 400;

    /// <summary>The crate yard's wall of crates, 8 wide and 3 high, stands across this line, from east 710 to 717.</summary>
    private const float WallEast = 713.5f;
    private const float KickerSouth = 812;

    /// <summary>The coupé's road starts just inside the service road, clear of the ground's fence, metres south.</summary>
    private const float RampStart = 868;

    public void Build(ForgeOutput output)
    {
        output.WriteRecord($"{Folder}/headon", HeadOn());
        output.WriteRecord($"{Folder}/tbone", TBone());
        output.WriteRecord($"{Folder}/ramp", Ramp(output));
    }

    /// <summary>Two cars meet on the run-up; the hatchback pulls out to pass and finds the coupé in its way.</summary>
    private static TakeData HeadOn()
    {
        var take = new TakeData
        {
            Map = Map,
            Road = Line(At(170, RunUpMiddle, PadTop), At(640, RunUpMiddle, PadTop)),
            Duration = 7.5f,
        };
        take.Cars.Add(
            new CarData
            {
                Name = "coupe",
                File = "vq_arden_c.qorr",
                T = 40,
                Lat = -5,
                SpeedKmh = 64,
            }
        );
        take.Cars.Add(
            new CarData
            {
                Name = "hatch",
                File = "vq_kite_h.qorr",
                T = 250,
                Lat = 5,
                Reverse = true,
                SpeedKmh = 64,
                Cues =
                [
                    new CueData
                    {
                        Time = 2.6f,
                        Lat = -4.5f,
                        LatBlend = 1.4f,
                    },
                ],
            }
        );
        take.Shots.Add(
            new ShotData
            {
                Name = "roadside",
                T = 150,
                Lat = -13,
                Up = 1.2f,
                LookT = 145,
                LookUp = 0.8f,
                Track = 0,
                TrackWeight = 0.35f,
                Fov = 45,
            }
        );
        take.Shots.Add(
            new ShotData
            {
                Name = "chase",
                Kind = "Chase",
                Track = 0,
                Offset = new(0.6f, 1.7f, 7.5f),
            }
        );
        take.Shots.Add(
            new ShotData
            {
                Name = "heli",
                Kind = "Heli",
                Track = 1,
                Offset = new(16, 11, 12),
                Smooth = 2,
                Fov = 42,
            }
        );
        return take;
    }

    /// <summary>
    /// The saloon runs along the run-up; the pickup comes across the grass from the north without stopping and strikes
    /// its side. The road bends from the pickup's way onto the run-up, so each car drives straight on at the corner.
    /// </summary>
    private static TakeData TBone()
    {
        var corner = At(CrossingEast, RunUpMiddle, PadTop);
        var road = Line(At(CrossingEast, 200, PadTop), corner);
        road.AddRange(Line(corner, At(640, RunUpMiddle, PadTop)).Skip(1));
        var take = new TakeData
        {
            Map = Map,
            Road = road,
            Duration = 6,
            FxCar = 1,
        };
        take.Cars.Add(
            new CarData
            {
                Name = "saloon",
                File = "vq_ironclad.qorr",
                T = 164,
                Lat = 5,
                Reverse = true,
                SpeedKmh = 50,
                Cues =
                [
                    new CueData
                    {
                        Time = 2.95f,
                        Steer = 0,
                        Release = true,
                    },
                ],
            }
        );
        take.Cars.Add(
            new CarData
            {
                Name = "pickup",
                File = "vq_grizzly.qorr",
                T = 38,
                SpeedKmh = 70,
                Cues =
                [
                    new CueData
                    {
                        Time = 2.95f,
                        Steer = 0,
                        Release = true,
                    },
                ],
            }
        );
        take.Shots.Add(
            new ShotData
            {
                Name = "corner",
                T = 140,
                Lat = -14,
                Up = 1.6f,
                LookT = 112,
                LookUp = 0.8f,
                Track = 1,
                TrackWeight = 0.5f,
                Fov = 48,
                Shake = 1.5f,
            }
        );
        take.Shots.Add(
            new ShotData
            {
                Name = "orbit",
                Kind = "Orbit",
                Track = 0,
                LookT = 200,
                Offset = new(18, 3, 13),
                Fov = 45,
            }
        );
        take.Shots.Add(
            new ShotData
            {
                Name = "chase",
                Kind = "Chase",
                Track = 1,
                Offset = new(-0.6f, 1.8f, 8),
            }
        );
        return take;
    }

    /// <summary>The coupé takes a kicker at speed and flies into the crate yard's wall of crates.</summary>
    private static TakeData Ramp(ForgeOutput output)
    {
        var take = new TakeData
        {
            Map = Map,
            Road = Line(At(WallEast, RampStart, PadTop), At(WallEast, 760, PadTop)),
            Duration = 6,
        };
        var staging = new MapSheet(output, "Shorts-ramp");
        var kicker = new MeshBuilder().Ramp(5, 6, 1.1f, 1.2f, "steel", "wall");
        staging.Body("kicker", kicker, "metal", Pose.At(At(WallEast, KickerSouth, PadTop), North));
        take.Staging = staging.Data;

        float kickerT = RampStart - KickerSouth;
        take.Cars.Add(
            new CarData
            {
                Name = "coupe",
                File = "vq_arden_c.qorr",
                T = 2,
                SpeedKmh = 72,
                Cues =
                [
                    new CueData
                    {
                        Time = 2.55f,
                        Steer = 0,
                        Release = true,
                    },
                ],
            }
        );
        take.Shots.Add(
            new ShotData
            {
                Name = "side",
                T = kickerT + 10,
                Lat = 16,
                Up = 1.4f,
                LookT = kickerT + 12,
                LookUp = 1.2f,
                Track = 0,
                TrackWeight = 0.4f,
                Fov = 50,
            }
        );
        take.Shots.Add(
            new ShotData
            {
                Name = "chase",
                Kind = "Chase",
                Track = 0,
                Offset = new(0.8f, 2, 9),
            }
        );
        take.Shots.Add(
            new ShotData
            {
                Name = "heli",
                Kind = "Heli",
                Track = 0,
                Offset = new(-14, 9, 6),
                Smooth = 2.5f,
                Fov = 45,
            }
        );
        return take;
    }

    /// <summary>Points 1 m apart from <paramref name="from"/> to <paramref name="to"/>, both ends included.</summary>
    private static List<Vector3> Line(Vector3 from, Vector3 to)
    {
        int steps = (int)MathF.Round(Vector3.Distance(from, to));
        return [.. Enumerable.Range(0, steps + 1).Select(i => Vector3.Lerp(from, to, (float)i / steps))];
    }
}
