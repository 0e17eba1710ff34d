namespace Varnok.Forge.Vehicles.Shape;

/// <summary>Which edge of a panel carries its hinge, and which its latch.</summary>
public enum HingeEdge
{
    /// <summary>A bumper, which has neither.</summary>
    None,
    Front,
    Rear,
}

/// <summary>
/// A rectangle of the body surface between two stations and two section rows, on one side or across both halves. The
/// skin inside it is a mesh of its own and the nodes inside it belong to it alone. Immutable.
/// </summary>
/// <param name="Side">1 for the left, -1 for the right, 0 for both halves.</param>
public sealed record PanelRegion(string Name, float X0, float X1, float T0, float T1, int Side, HingeEdge Hinge)
{
    /// <summary>The detacher group of the latch, for doors and lids.</summary>
    public int LatchGroup { get; init; }

    public bool IsDoor => Name.StartsWith("door", StringComparison.Ordinal);

    /// <summary>The bonnet or the boot lid.</summary>
    public bool IsLid => Name is "hood" or "boot";

    /// <summary>The front bumper's name.</summary>
    public const string FrontBumperName = "bumper_f";

    /// <summary>The rear bumper's name.</summary>
    public const string RearBumperName = "bumper_r";

    public bool IsBumper => Name.StartsWith("bumper", StringComparison.Ordinal);

    /// <summary>The garage slot of a stock part, or null.</summary>
    public string? GarageSlot => Name is "bumper_f" or "bumper_r" or "hood" ? Name : null;

    public bool OnSide(int side) => Side == 0 || Side == side;

    /// <summary>Inside, edges included, except that the centre line is inside a panel that spans both halves.</summary>
    public bool Contains(float x, float t, int side) => OnSide(side) && x >= X0 && x <= X1 && t >= T0 && t <= T1;

    /// <summary>Strictly inside; the centre line counts as inside for a panel across both halves.</summary>
    public bool Encloses(float x, float t, int side) =>
        OnSide(side)
        && x > X0
        && x < X1
        && (t > T0 || (Side == 0 && T0 == 0))
        && (t < T1 || (Side == 0 && T1 == BodySurface.Top));

    /// <summary>The panels of a car, in the order their meshes are listed.</summary>
    public static List<PanelRegion> Of(CarDesign design)
    {
        var body = design.Body;
        var openings = design.Panels;
        var panels = new List<PanelRegion>
        {
            new(FrontBumperName, body.Front, openings.FrontBumper, 0, SectionRows.BumperTop, 0, HingeEdge.None),
            new(
                RearBumperName,
                openings.RearBumper,
                body.Rear,
                0,
                openings.BoxDoors?.BumperTop ?? SectionRows.BumperTop,
                0,
                HingeEdge.None
            ),
            new(
                "hood",
                openings.BonnetFront,
                design.Glass.Cowl,
                SectionRows.PanelEdge,
                BodySurface.Top,
                0,
                HingeEdge.Rear
            )
            {
                LatchGroup = 49,
            },
        };
        // A load bed is open to the sky and has no lid; a box opens at its doors.
        if (body.Bed is null && openings.BoxDoors is null)
        {
            panels.Add(
                new(
                    "boot",
                    design.Glass.Deck,
                    openings.BootRear,
                    SectionRows.PanelEdge,
                    BodySurface.Top,
                    0,
                    HingeEdge.Front
                )
                {
                    LatchGroup = 50,
                }
            );
        }
        foreach (var (suffix, side, group) in new[] { ("l", 1, 45), ("r", -1, 46) })
        {
            panels.Add(
                new(
                    $"door_f{suffix}",
                    openings.DoorFront,
                    openings.DoorRear,
                    SectionRows.Sill,
                    SectionRows.Belt,
                    side,
                    HingeEdge.Front
                )
                {
                    LatchGroup = group,
                }
            );
            if (openings.RearDoorRear is { } rearDoorRear)
            {
                panels.Add(
                    new(
                        $"door_r{suffix}",
                        openings.DoorRear,
                        rearDoorRear,
                        SectionRows.Sill,
                        SectionRows.Belt,
                        side,
                        HingeEdge.Front
                    )
                    {
                        LatchGroup = group + 2,
                    }
                );
            }
        }
        return panels;
    }
}
