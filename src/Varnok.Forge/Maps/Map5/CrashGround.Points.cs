/*
 * Describes the map for the menu: its title, its text and the list of starting points, each with a
 * label, a category, a position and a heading. Most positions are worked out from the constants
 * that the building code uses, a few metres inside the area, so they follow when an area is moved.
 * Kerb Strikes, Rough Ground and Crate Yard use plain numbers instead, and have to be moved by
 * hand together with what they belong to.
 */
using Varnok.Forge.Maps.Kit;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Map5;

// The places that the player can travel to, in the order in which they are offered.
internal sealed partial class CrashGround
{
    /// <summary>
    /// Both the length of the loop's entry pad and the way back from the loop to the player's
    /// start, so that the start, at east 438, stays 8 m inside the pad.
    /// </summary>
    private const float LoopApproach = 110;
    /// <summary>
    /// The western end of the jump's run-in, from which the kicker, the landing deck and the start
    /// point are all measured.
    /// </summary>
    private const float JumpEast = 165;

    /// <summary>
    /// How far along the run-up each lane's start stands from the last: the lanes are close enough that starts side by
    /// side would hide each other's pins on the map, and the shortest run-up left still reaches a hard crash speed.
    /// </summary>
    private const float LaneStartStagger = 100;

    /// <summary>
    /// The three crash starts lie at east 168, 268 and 368, leaving 392, 292 and 192 m to the
    /// targets at 560. Figures in the texts, such as six lanes, ten kerbs or 28 degrees, are not
    /// tied to the constants and must be kept in step by hand. C# sets no order for static
    /// initialisers across the files of a partial class, so avoid reading static readonly fields
    /// such as AlleyMachines here.
    /// </summary>
    public static MapEntry Entry { get; } =
        new(
            Scene,
            "Crash Test Ground",
            "Walls, poles, ramps, a loop and machines",
            At(0, Side),
            Side,
            [
                new(
                    "Crash Test",
                    "A 400 m run-up to the striped wall. Floor it.",
                    "CRASH",
                    At(RunUpEast + 8, LaneCentre(2)),
                    East
                ),
                new(
                    "Offset Barrier",
                    "Hit the block with one side of the car.",
                    "CRASH",
                    At(RunUpEast + 8 + LaneStartStagger, LaneCentre(1)),
                    East
                ),
                new(
                    "Pole Test",
                    "A steel pole at the end of the lane.",
                    "CRASH",
                    At(RunUpEast + 8 + 2 * LaneStartStagger, LaneCentre(0)),
                    East
                ),
                new(
                    "Grip Lanes",
                    "Six lanes side by side, from dry asphalt to sheer ice.",
                    "STUNT",
                    At(GripEast + 6, GripNorthEdge + GripLaneWidth * 0.5f),
                    East
                ),
                new(
                    "Ramp Park",
                    "Ramps of every size, a table jump and a ramp that rolls you over.",
                    "STUNT",
                    At(ParkEast + 90, ParkSouth + ParkLength - 12),
                    North
                ),
                new(
                    "Kerb Strikes",
                    "Ten kerbs, left and right, to knock the wheels out of line.",
                    "CRASH",
                    At(446, 406),
                    East
                ),
                new(
                    "Big Jump",
                    "135 m of run-in to a 4.5 m kicker. Land it on the deck.",
                    "STUNT",
                    At(JumpEast + 8, JumpSouth),
                    East
                ),
                new(
                    "Loop",
                    "A 15 m loop. Hit it at 80 km/h or more.",
                    "STUNT",
                    At(LoopEast - LoopApproach + 8, LoopSouth),
                    East
                ),
                new(
                    "Banked Turn",
                    "An oval with two 28 degree banked turns. Keep it pinned.",
                    "STUNT",
                    At(OvalWest, OvalSouth - 8),
                    North
                ),
                new(
                    "Rough Ground",
                    "Steps that thump the suspension, then a field of mounds.",
                    "OFFROAD",
                    At(196, 720),
                    East
                ),
                new(
                    "Machine Alley",
                    "A pendulum, a rotor, a press and a slider. Time your run.",
                    "CRASH",
                    At(AlleyEast + 8, AlleySouth),
                    East
                ),
                new("Crate Yard", "Stacks and walls of crates to plough through.", "CRASH", At(705, 842), North),
            ]
        );
}
