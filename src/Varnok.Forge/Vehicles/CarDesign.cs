using System.Numerics;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles;

/// <summary>The tab of the vehicle browser that a car is offered under, numbered as the catalogue stores it.</summary>
public enum VehicleClass
{
    Car,
    Offroad,
    Truck,
}

/// <summary>Which axles the engine drives.</summary>
public enum DrivenAxles
{
    Front,
    Rear,
    All,
}

/// <summary>
/// The compact description of one car, from which the Forge builds its vehicle file, meshes and tables. Lengths in
/// metres in the vehicle file's space: y up, the nose towards -x, the car's left towards +z. Immutable.
/// </summary>
public sealed record CarDesign
{
    /// <summary>The vehicle file, such as "vq_arden_c.qorr".</summary>
    public required string File { get; init; }

    /// <summary>The prefix of the car's meshes and materials, such as "arden".</summary>
    public required string Key { get; init; }

    public required string Title { get; init; }
    public required string Description { get; init; }
    public required VehicleClass Class { get; init; }
    public required BodyLines Body { get; init; }
    public required Glasshouse Glass { get; init; }
    public required Openings Panels { get; init; }
    public required Chassis Chassis { get; init; }
    public required Powertrain Power { get; init; }
    public required Cockpit Cabin { get; init; }
    public required FrameStiffness Frame { get; init; }

    /// <summary>Where each exhaust tip of the game's exhaust table ends, in the order of its rows.</summary>
    public Vector3[] ExhaustOutlets { get; init; } = [];

    /// <summary>
    /// How many of the nearest body nodes each exhaust hanger is tied to. Three hold a hanger that stands well clear
    /// of them; one that hangs just under a flat floor, level with its nearest three, needs more from out of that
    /// plane, or three ties hold it like a hammock and it sags several centimetres on a parked car.
    /// </summary>
    public int ExhaustAnchors { get; init; } = 3;

    /// <summary>The one flat key colour of the paint, in sRGB.</summary>
    public required Color Paint { get; init; }

    /// <summary>
    /// The height of rear lamps mounted low on the rear frame, as a lorry's, in place of lamps set into the tail's
    /// corners; null for a car.
    /// </summary>
    public float? FrameLampHeight { get; init; }

    /// <summary>
    /// Most nodes of the body lattice, besides the wheels' and the camera's: the lattice is the finest that keeps within
    /// it. A short, narrow car packs its nodes closer across, so each is joined to more neighbours and weighs at least
    /// the game's least node weight; a smaller budget keeps its beams and its weight to a small car's.
    /// </summary>
    public int NodeBudget { get; init; } = 420;

    /// <summary>
    /// Where along x the lattice's evenly spaced stations begin, in the file's x; none for the nose's end. A nose grown
    /// longer ahead of it keeps the stations behind it where they stood.
    /// </summary>
    public float? LatticeStart { get; init; }

    /// <summary>Spokes of the rim.</summary>
    public int Spokes { get; init; } = 5;

    /// <summary>The garage options that its vehicle file carries; null for a car that the garage only paints.</summary>
    public GarageKit? Garage { get; init; }

    public bool GarageOptions => Garage is not null;

    /// <summary>An emergency vehicle's light bar, beacons and side stripes; null for any other.</summary>
    public EmergencyKit? Emergency { get; init; }

    /// <summary>The label that the vehicle browser shows, such as "RWD".</summary>
    public string DrivetrainLabel =>
        Power.Driven switch
        {
            DrivenAxles.Front => "FWD",
            DrivenAxles.Rear => "RWD",
            _ => "4WD",
        };
}

/// <summary>
/// The outer surface as curves along the length. Each is a <see cref="Profile"/> over x. Heights are above the ground
/// with the car at rest; widths are half widths.
/// </summary>
public sealed record BodyLines
{
    /// <summary>x of the nose and of the tail.</summary>
    public required float Front { get; init; }

    public required float Rear { get; init; }

    /// <summary>Drag coefficient times frontal area, in square metres.</summary>
    public required float DragArea { get; init; }

    /// <summary>Height of the flat underside.</summary>
    public required Profile Underside { get; init; }

    /// <summary>Height of the shoulder crease, where the glasshouse or the bonnet begins.</summary>
    public required Profile Shoulder { get; init; }

    /// <summary>Height on the centre line: bonnet, roof and deck.</summary>
    public required Profile Crown { get; init; }

    /// <summary>The widest half width of the body side.</summary>
    public required Profile HalfWidth { get; init; }

    /// <summary>Half width and height of the roof rail; ahead of and behind the cabin, the edge of bonnet and deck.</summary>
    public required Profile RailHalfWidth { get; init; }

    public required Profile RailHeight { get; init; }

    /// <summary>How far in from the shoulder the glasshouse starts, in metres.</summary>
    public required Profile ShoulderStep { get; init; }

    /// <summary>Length over which the plan view rounds off to the centre line at each end.</summary>
    public float NoseRounding { get; init; } = 0.42f;

    public float TailRounding { get; init; } = 0.36f;

    /// <summary>Exponent of the rounding: higher is a squarer corner and a flatter face.</summary>
    public float Squareness { get; init; } = 3;

    /// <summary>
    /// Radius, in side view, of the skin's edges where the nose and the tail meet the top and the underside, in metres.
    /// </summary>
    public float EndRounding { get; init; } = 0.07f;

    /// <summary>A pickup's open load bed, sunk into the top of the body behind the cab, or null.</summary>
    public LoadBed? Bed { get; init; }
}

/// <summary>
/// An open load bed: between its front wall and the tailgate the top of the body gives way, inboard of the roof-rail
/// row, to walls and a floor. Lengths in metres along x; the floor's height above the ground.
/// </summary>
public sealed record LoadBed(float Front, float Rear, float Floor)
{
    /// <summary>How far in from the top of the bed sides their inner walls stand.</summary>
    public const float WallInset = 0.04f;
}

/// <summary>Where the glass is, along x. The section positions are those of <see cref="SectionRows"/>.</summary>
public sealed record Glasshouse
{
    /// <summary>Base of the windscreen and front edge of the roof.</summary>
    public required float Cowl { get; init; }

    public required float RoofFront { get; init; }

    /// <summary>Rear edge of the roof and base of the rear window.</summary>
    public required float RoofRear { get; init; }

    public required float Deck { get; init; }

    /// <summary>x of the pillar between door glass and rear side glass.</summary>
    public required float BPillar { get; init; }

    /// <summary>Rear end of the rear side glass.</summary>
    public required float QuarterEnd { get; init; }

    /// <summary>
    /// Whether the side glass reaches up to the roof rail with no frame above it, as a coupé's frameless doors do. The
    /// windscreen pillar, between the side glass and the windscreen, is then half as wide.
    /// </summary>
    public bool Frameless { get; init; }
}

/// <summary>The bolt-on panels along x: bumpers, bonnet, doors, boot.</summary>
public sealed record Openings
{
    /// <summary>Rear edge of the front bumper and front edge of the rear bumper.</summary>
    public required float FrontBumper { get; init; }

    public required float RearBumper { get; init; }

    /// <summary>Leading edge of the bonnet and trailing edge of the boot lid.</summary>
    public required float BonnetFront { get; init; }

    public required float BootRear { get; init; }

    /// <summary>Front and rear edge of each front door, and of each rear door for a four-door car.</summary>
    public required float DoorFront { get; init; }

    public required float DoorRear { get; init; }

    public float? RearDoorRear { get; init; }

    /// <summary>A box body's two rear doors, in place of a boot lid and a bumper up its tail; null for a car.</summary>
    public BoxDoors? BoxDoors { get; init; }

    /// <summary>
    /// The weight in kilograms laid on each bumper's nodes in place of the share that its beams' length gives them, or
    /// null for that share. A bumper so weighed is also joined no farther across than the body is. On a big body the
    /// panels' reach joins every pair of a bumper's nodes, and the game spreads part of the car's weight by beam
    /// length, so the bumper weighed several times a real one: a knock that left it lying on the road took that weight
    /// off the springs under the nose, and the body stayed pitched up.
    /// </summary>
    public float? BumperMass { get; init; }

    /// <summary>
    /// How far beneath its skin the inner frame of the bonnet and of the boot lid lies, in metres; null for lids of a
    /// single skin. A single skin is held only by beams in its own plane, and its corners and middle sag under their own
    /// weight until the parked car's lids no longer count as undeformed.
    /// </summary>
    public float? LidDepth { get; init; }
}

/// <summary>
/// The two doors across the tail of a box body, hinged at its corners and meeting on the centre line, between heights
/// above the ground in metres, over a rear bumper cut down to a low bar whose top is the section row given.
/// </summary>
public sealed record BoxDoors(float Sill, float Head, float BumperTop);

/// <summary>
/// What marks an emergency vehicle: a light bar across the roof at <paramref name="BarX"/> (metres along the body, the
/// front negative) with blue beacons, two more beacons at the top of the tail, and a stripe of the given colour along
/// the box's sides between two heights above the ground.
/// </summary>
public sealed record EmergencyKit(float BarX, float RoofHeight, float StripeLow, float StripeHigh, Color Stripe);

/// <summary>Wheels, suspension and weight.</summary>
public sealed record Chassis
{
    public required float FrontAxle { get; init; }
    public required float RearAxle { get; init; }

    /// <summary>Distance of each wheel's centre plane from the centre line.</summary>
    public required float HalfTrack { get; init; }

    public required float TyreRadius { get; init; }
    public required float RimRadius { get; init; }
    public required float TyreWidth { get; init; }

    /// <summary>Weight of the whole car in kilograms.</summary>
    public required float Mass { get; init; }

    /// <summary>Weight of one wheel with its tyre.</summary>
    public float WheelMass { get; init; } = 40;

    /// <summary>Vertical rate of each corner's spring in N/m, and its damping in N s/m.</summary>
    public required float Spring { get; init; }

    public required float Damping { get; init; }

    /// <summary>
    /// The rear corners' share of <see cref="Spring"/> and <see cref="Damping"/>; the front's is 1.3. A softer rear
    /// keeps a rear-driven tail behind the nose under power, a firmer one keeps a light-tailed front-driven car from
    /// weaving at speed.
    /// </summary>
    public float RearSpringShare { get; init; } = 0.8f;

    /// <summary>Radial stiffness of the tyre's spokes in N/m.</summary>
    public float TyreSpring { get; init; } = 500_000;

    public float TyreDamping { get; init; } = 150;

    /// <summary>Friction of the tread against the road's, as a factor.</summary>
    public float TyreGrip { get; init; } = 1.15f;

    /// <summary>
    /// Negative camber of the front wheels in degrees, or 0 for upright wheels. A tyre's ring of nodes touches the road
    /// with the nodes of one edge or of the other, and the car's lean picks which: drive force at an edge turns the
    /// wheel about its steering axis, both front wheels the same way, and the turn leans the car further onto those
    /// edges, so a car driven by its steered wheels ran off its line under power. Camber sets both tyres down on their
    /// inner edges, so that drive force turns the two wheels alike, out from each other, and no longer steers the car.
    /// </summary>
    public float FrontCamber { get; init; }

    /// <summary>Steering angle at full lock, in degrees.</summary>
    public float SteeringLock { get; init; } = 32;

    public float BrakeForce { get; init; } = 6000;
}

/// <summary>Engine and gearbox.</summary>
public sealed record Powertrain
{
    public required DrivenAxles Driven { get; init; }
    public required float Torque { get; init; }
    public required float ShiftDownRpm { get; init; }
    public required float ShiftUpRpm { get; init; }
    public required float FinalDrive { get; init; }
    public required float[] Gears { get; init; }
    public float Reverse { get; init; } = 3.3f;
    public float Inertia { get; init; } = 0.12f;

    /// <summary>
    /// Clutch torque at the wheels per wheel rpm of slip. Stiffer than about 1,500 and the clutch, the light engine
    /// and the tyre ring around each hub overshoot one another every step, and the clutch torque flips between its
    /// limits instead of settling.
    /// </summary>
    public float ClutchForce { get; init; } = 1000;
    public float IdleRpm { get; init; } = 850;
    public float EngineMass { get; init; } = 170;

    /// <summary>Whether the engine sits behind the cabin, ahead of the rear axle, in place of under the bonnet.</summary>
    public bool MidEngine { get; init; }

    /// <summary>
    /// How far ahead of its usual place the engine block sits, in metres: under the bonnet its middle stands 0.12 m
    /// behind the front axle. On a short nose the block's back then reaches past the cowl's station and hangs on the
    /// cabin's front ring, and a frontal hit drives the block, by its mounts, back through the footwell.
    /// </summary>
    public float EngineAhead { get; init; }

    /// <summary>
    /// Whether the engine block's mounts hang on the body behind the front bumper's station only. Set forward, a
    /// block's front mounts reach the rails' tips at that station, and in a hit on another car's tail the block's
    /// weight holds the tips where they are while the bumper folds back onto them.
    /// </summary>
    public bool MountsBehindBumper { get; init; }

    /// <summary>The engine's kind as the vehicle file writes it: 'c' for a car's, 't' for a lorry's diesel.</summary>
    public char EngineType { get; init; } = 'c';

    /// <summary>
    /// The sound script of the engine's note, in place of the one that the game gives the engine's kind, or null.
    /// </summary>
    public string? EngineSound { get; init; }

    /// <summary>Pairs of rpm and torque fraction.</summary>
    public float[] TorqueCurve { get; init; } =
    [1000, 0.55f, 2500, 0.8f, 4000, 0.97f, 5000, 1, 6000, 0.93f, 7000, 0.8f];

    /// <summary>Share of the shift-up rpm at which the torque has fallen to nothing: the engine's rev limit.</summary>
    public const float CutOutShare = 1.04f;

    /// <summary>
    /// The curve as the vehicle file holds it: the authored torque sampled at whole-rpm steps that end at the shift-up
    /// rpm, then none a step past it. The game keeps driving an engine up to a quarter past its shift-up rpm and full
    /// throttle takes its braking away, so only a curve that ends at zero holds a free-revving engine near its maximum.
    /// The game resamples a curve at its smallest step and drops an end that step does not reach, hence the even steps.
    /// </summary>
    public float[] RevLimitedTorqueCurve()
    {
        float step = MathF.Round(ShiftUpRpm * (CutOutShare - 1f));
        int below = (int)MathF.Floor((ShiftUpRpm - TorqueCurve[0]) / step);
        var points = new List<float>();
        for (int k = below; k >= 0; k--)
            points.AddRange([ShiftUpRpm - k * step, TorqueAt(ShiftUpRpm - k * step)]);

        points.AddRange([ShiftUpRpm + step, 0]);
        return [.. points];
    }

    /// <summary>The authored torque fraction at <paramref name="rpm"/>, straight between points and level past the ends.</summary>
    private float TorqueAt(float rpm)
    {
        int last = TorqueCurve.Length - 2;
        if (rpm <= TorqueCurve[0])
            return TorqueCurve[1];

        for (int i = 2; i <= last; i += 2)
        {
            if (rpm > TorqueCurve[i])
                continue;
            float share = (rpm - TorqueCurve[i - 2]) / (TorqueCurve[i] - TorqueCurve[i - 2]);
            return TorqueCurve[i - 1] + share * (TorqueCurve[i + 1] - TorqueCurve[i - 1]);
        }

        return TorqueCurve[last + 1];
    }
}

/// <summary>Where the driver sits: the eye, from which the seat, wheel and floor are laid out.</summary>
public sealed record Cockpit
{
    public required float EyeX { get; init; }
    public required float EyeY { get; init; }

    /// <summary>The driver sits on the left.</summary>
    public required float EyeZ { get; init; }

    /// <summary>
    /// Whether the dashboard is moulded: a top that rolls over into its face, a bright strip along the face over a
    /// padded lower half, round vents at its ends and slatted ones in the middle, and a radio in the centre stack. A
    /// plain dashboard is a rounded slab with four black vents.
    /// </summary>
    public bool MouldedDash { get; init; }

    /// <summary>The colour of the cabin's trim: pillars, headliner, door linings and the dashboard's lower half.</summary>
    public Color Trim { get; init; } = Color.FromHex(0x242527);
}

/// <summary>How stiff and how strong the frame is, as factors on a base that suits a car of ordinary weight.</summary>
public sealed record FrameStiffness
{
    /// <summary>Stiffness of the cabin cage against that of the crumple zones.</summary>
    public float CabinStiffness { get; init; } = 2.5f;

    /// <summary>Stiffness of the front and rear crumple zones.</summary>
    public float CrumpleStiffness { get; init; } = 0.85f;

    /// <summary>Strain at which the frame yields.</summary>
    public float YieldStrain { get; init; } = 0.01f;

    /// <summary>
    /// Share of the weight floor, half the car's weight, at which the crumple zones yield: below one, so that the
    /// game's recalibration at rest leaves them as they are.
    /// </summary>
    public float CrumpleFloor { get; init; } = 0.45f;

    /// <summary>
    /// The front bumper's shell and ties yield at this share of what the body beside them does: a crush box that a
    /// light knock folds before anything behind the bumper gives.
    /// </summary>
    public float BumperYield { get; init; } = 1;

    /// <summary>
    /// How far behind the nose the first station of the body lattice stands. Set back, the nose above the bumper is
    /// met by a wall only once the bumper has folded.
    /// </summary>
    public float NoseInset { get; init; } = 0.05f;

    /// <summary>
    /// Whether the keel's node at the front bumper's station, which takes the ties of the bumper's middle, is braced
    /// back to the next station's rails and floor edges, so that a light knock does not shove it back or down and bend
    /// the body behind the bumper.
    /// </summary>
    public bool BumperMountBraces { get; init; }

    /// <summary>
    /// How many times their own yield the body's beams across the front bumper's station yield at; none for the body's
    /// own on a bumper tied to the body from its face, and the mounts' share on crash boxes. Pushed back by the bumper's
    /// ties and the nose above them in a light knock, that station's ring sheared; on crash boxes it lets the mounts
    /// be weak enough to let the bumper go in a hard hit while the ring holds in the knock.
    /// </summary>
    public float? BumperRingYield { get; init; }

    /// <summary>Front rails of their own stiffness, growing from the bumper to the cowl; none for rails like the body.</summary>
    public FrontRails? Rails { get; init; }

    /// <summary>
    /// How many times the crumple zone's yield the wings' top rows, from the upper row to the bonnet's edge, yield at
    /// between the front axle and the cabin, where the wheel arch's opening leaves them fewer beams side by side than
    /// the nose has; none for the zone's own. Kept under the crumple floor's inverse, so that the recalibration at rest
    /// leaves them.
    /// </summary>
    public float? WingTopYield { get; init; }

    /// <summary>
    /// The wings' tops yield at <see cref="WingTopYield"/> from the front bumper's station back, not from the front
    /// axle, and so do the beams that tie their upper row down to the side's middle row. On a bumper on crash boxes a
    /// light knock folds the boxes until the wall meets the nose's upper corners, which pushed the bay between the
    /// bumper's station and the axle back for good.
    /// </summary>
    public bool WingTopsFromBumper { get; init; }

    /// <summary>The tail behind the rear axle as a softer crumple zone of its own; none for a tail like the nose's.</summary>
    public TailCrumple? Tail { get; init; }

    /// <summary>
    /// The nose's foremost bays as a crumple zone of their own, softer or harder than the rest; none for a nose of one
    /// strength.
    /// </summary>
    public NoseCrumple? NoseTip { get; init; }

    /// <summary>
    /// Whether the cabin's cage, sills, floor edges and keel begin at the lattice's station at the cowl, across the
    /// footwell, instead of a station behind it.
    /// </summary>
    public bool FootwellMembers { get; init; } = true;

    /// <summary>
    /// Whether the front rails run on under the footwell into the floor's edges and the sills, as a real car's do,
    /// instead of ending at the cowl.
    /// </summary>
    public bool RailExtensions { get; init; } = true;

    /// <summary>
    /// Whether the front rails run on under the footwell from their roots at the cowl's station alone, not from every
    /// rail node within a member's reach of the cabin. On a nose as short as a cab-over's, the members from the rails'
    /// nodes ahead of the roots reach the cab's floor across the whole crumple zone and stiffen it with the footwell.
    /// </summary>
    public bool RailExtensionsFromRoots { get; init; }

    /// <summary>
    /// Whether the front rails' roots, where the rails run on under the footwell, reach the tunnel and the keel too.
    /// Held only by the floor's edges and the sills below and beside it, a rail's upper root folds back over the
    /// footwell's floor in an offset hit; the tunnel stands near its height.
    /// </summary>
    public bool TunnelRails { get; init; }

    /// <summary>
    /// Whether the wings' top rows at the cowl are braced down to the sills behind them, as hinge pillars, so that what
    /// the wings carry back goes into the sills and not up the windscreen pillars into the roof.
    /// </summary>
    public bool HingePillars { get; init; } = true;

    /// <summary>
    /// Whether the hinge pillars are braced down to the sills from the side's middle row at the cowl too, the front
    /// door's front edge: braced from the wings' top rows alone, the pillar bent back at its middle in an offset hit,
    /// over the door's opening, which has nothing behind it at that height.
    /// </summary>
    public bool HingePillarMiddles { get; init; }

    /// <summary>
    /// The weight, in kilograms, of the hinge pillars' nodes at the cowl, heavy enough to carry stiffer braces; none
    /// for nodes of the weight their beams give them.
    /// </summary>
    public float? HingePillarMass { get; init; }

    /// <summary>
    /// The weight, in kilograms, of each node on the path by which a frontal hit passes the footwell: the rails' roots,
    /// the cabin's front ring up to the hinge pillars, and the keel, floor edges and sills back to the centre pillar;
    /// heavy enough to carry the stiff members there. None for nodes of the weight their beams give them. A car that
    /// weighs its load path has its keel tied as with <see cref="KeelTies"/>.
    /// </summary>
    public float? LoadPathMass { get; init; }

    /// <summary>
    /// Whether the cabin's floor is crossed from each floor edge to the other side's at the next station, so that an
    /// offset hit, which pushes one side back, does not shear the floor and swing the cabin round.
    /// </summary>
    public bool FloorBraces { get; init; }

    /// <summary>
    /// Whether the floor's braces also reach from each floor edge to the other side's two stations on, not the next
    /// station's alone: those lie nearly across the car, and an offset hit still shears the floor between them.
    /// </summary>
    public bool LongFloorBraces { get; init; }

    /// <summary>
    /// Whether the firewall's upper corners are joined straight across. Without it the cowl's width is held by the
    /// firewall's centre node and by the engine block where it stands against the firewall; with the block set forward
    /// of it the cowl spread and narrowed over kerbs and drops, and strained the windscreen.
    /// </summary>
    public bool FirewallTie { get; init; }

    /// <summary>
    /// Whether the sills', floor edges' and keel's members run on from the cabin under a load bed to the rear axle, as
    /// a pickup's frame rails do. Ending behind the cab, they left the floor under the bed's front, a crumple zone's, to
    /// take an offset hit on one side alone, and the cab went back into the bed on that side, footwell and all.
    /// </summary>
    public bool BedFrame { get; init; }

    /// <summary>
    /// Whether the front and rear rails meet other cars. They stand inside the skin, where another car's collision
    /// triangles look for nothing, and as a nose or a tail folds their ends pass on into the car it hit; as contacters
    /// they are met, and they bear on the car's own skin from inside once it folds back onto them.
    /// </summary>
    public bool RailContacters { get; init; }

    /// <summary>
    /// Whether the roof's rows over the windscreen are braced down to the sills, so that the cowl, pushed back in a
    /// frontal hit, cannot lever the roof's front edge up above the roof line.
    /// </summary>
    public bool HeaderBraces { get; init; }

    /// <summary>
    /// Whether the camera frame on the floor is tied up to the shell above it, so that the frame, and the camera,
    /// steering wheel and dials that hang on it, lean with the shell when the car corners hard instead of rocking with
    /// the floor's middle.
    /// </summary>
    public bool CameraBraces { get; init; }

    /// <summary>
    /// Whether the roof is braced down to the sills at every station to the tail, as over the windscreen with header
    /// braces: a box's wide, flat roof, which beams in its own plane cannot hold up, sags at its middle without them.
    /// </summary>
    public bool RoofBraces { get; init; }

    /// <summary>
    /// Whether each node of the cabin floor's centre line, keel, tunnel and camera frame, is joined to the floor's edge
    /// rows beside it. On a wide floor these lie beyond the body's reach, and a centre node held only by beams along the
    /// centre line swings sideways.
    /// </summary>
    public bool KeelTies { get; init; }

    /// <summary>
    /// How many body nodes each node of the bonnet and the boot lid is tied to. A lid's nearest two are often the
    /// wing's edge beside it, level with it, and beams that lie flat hold the lid's middle up no better than a hammock.
    /// </summary>
    public int LidAnchors { get; init; } = 2;

    /// <summary>
    /// How many times the body's yield the shorter of a door's hinge and latch ties yield at: those shorter than any
    /// beam that the game's recalibration at rest lowers, which keep it on a car that has stood. At the body's yield, a
    /// wheel and wing driven back against the hinge pillar stretch ties a few centimetres long past the strain at which
    /// a panel lets go, and the door swings off its hinges or bursts its latch, leaving the cabin's side open.
    /// </summary>
    public float DoorHingeYield { get; init; } = 1;

    /// <summary>
    /// How many times their usual strength a door's latch ties break at; their yield stays where it was. Struck at
    /// the edge of its nose, a cab spun about the wall's corner flings its door outward, and a latch that holds it
    /// shut keeps the driver in a cabin that is still turning.
    /// </summary>
    public float DoorLatchStrength { get; init; } = 1;

    /// <summary>
    /// How many times the body's load the bonnet's latch ties break at; their yield stays where it was, for the long
    /// ones where the recalibration at rest would put it. Run into a tall tail, the bonnet's front edge meets it
    /// ahead of the nose and its latch ties, a few centimetres long, burst.
    /// </summary>
    public float BonnetLatchStrength { get; init; } = 1;

    /// <summary>
    /// How many times their usual strength the bonnet's ties to the body break at; their yield stays where it was. A
    /// hard frontal hit drives the nose's tip back under the bonnet and tears the ties that hold the bonnet's front to
    /// it, and the break sets the game checking the bumper's mounts, which a lighter hit on another car's tail bends as
    /// far but does not follow with a break.
    /// </summary>
    public float BonnetTieStrength { get; init; } = 1;

    /// <summary>
    /// Whether the long hinge and latch ties of a door, from its bottom corners across to the sill's inner edge, break
    /// at <see cref="DoorHingeYield"/> times the body's load, as the short ones do; their yield stays the body's, where
    /// the recalibration at rest would put it. An offset hit drives a tall door's foot in against the sill and crushes
    /// the long tie, which at the body's strength bursts the latch of a door that its short ties still hold.
    /// </summary>
    public bool LongDoorTies { get; init; }

    /// <summary>
    /// How stiff, against the cabin's skin beams, the struts are that run across the cabin from the centre pillars'
    /// middles, between the sill and the roof rail, to the other side's pillar and sill, as the seat cross member and
    /// the pillar's ring hold a real car's; none for no struts. A pillar that lies in the side's own plane holds a push
    /// into the door only by the curve of the side, and a car driven into the door folded it in at its middle while the
    /// sill and the roof rail stayed put.
    /// </summary>
    public float? PillarStruts { get; init; }

    /// <summary>
    /// The front bumper as a beam on crash boxes: tied to the body at its back alone, by mounts that outlast the boxes,
    /// so that a hit folds the bumper's face back onto its back and the bumper stays on, and its face braced inside it
    /// to its back's lowest nodes, so that it keeps its shape at rest; none for a bumper tied to the body from its face
    /// too, whose ties fold in a hit and let it go.
    /// </summary>
    public BumperCrashBoxes? CrashBoxes { get; init; }

    /// <summary>
    /// Whether the radiator stands in the nose as a light core of its own, behind the front bumper's station. A car
    /// whose engine sits behind the cabin has nothing else there, and a frontal hit crushes only the empty shell.
    /// </summary>
    public bool NoseRadiator { get; init; }

    /// <summary>
    /// How far lower than a car's the <see cref="NoseRadiator"/> hangs, in metres. A car's stands clear of the nose's
    /// underside; a cab-over's hangs low between its rails, its foot level with the cab's underside.
    /// </summary>
    public float NoseRadiatorDrop { get; init; }
}

/// <summary>
/// The front rails' stiffness where the bumper meets them and where they reach the cowl, as factors on the crumple
/// zones' stiffness, and the weight of each rail node in kilograms, heavy enough to carry the rails' spring.
/// </summary>
public sealed record FrontRails(float NodeMass, float TipStiffness, float RootStiffness);

/// <summary>
/// The tail's crumple zone: where it begins, in metres behind the rear axle, clear of the rear suspension's mounts, and
/// its yield as a share of what the crumple zones' beams yield at. A car hit from behind by its twin at 50 km/h takes a
/// quarter of the energy that the nose takes in a wall at 56, shared by two ends in line and much of it lost in the
/// contact; a tail as strong as the nose took it elastically and sprang back without a dent.
/// </summary>
/// <param name="MountsAhead">
/// Whether the rear suspension's mounts are braced only to body nodes ahead of the zone's start. On a short tail a
/// mount's nearest body nodes are the zone's own, out to the rails' ends, and braced to them at the body's full yield
/// the mounts held the tail's lower half where it stood while the zone folded above it.
/// </param>
public sealed record TailCrumple(float Start, float Yield, bool MountsAhead = false);

/// <summary>
/// The nose's foremost bays, from its tip back to <paramref name="Depth"/> metres behind it, yielding at
/// <paramref name="Yield"/> of what the crumple zones' beams yield at.
/// </summary>
public sealed record NoseCrumple(float Depth, float Yield);

/// <summary>
/// A front bumper's crash boxes, the beams of its own that join its face to its back, yield at
/// <paramref name="BoxYield"/> times the bumper's yield. The mounts that tie its back to the body, and the body's beams
/// across the station that they bear on, yield at <paramref name="MountYield"/> times their own: above what the boxes
/// carry as they fold, so that the bumper stays on in a hit that its boxes take, and below what a hit that folds them
/// flat drives through, which tears the mounts and leaves the bumper dangling. With <paramref name="MiddleBack"/>, a
/// rounded bumper's back, which its corners alone make, gets nodes across its width too, level with its lowest corner,
/// or with <paramref name="BackGrid"/> one behind every node of its face. <paramref name="TieBar"/>, where given,
/// joins the back's two lowest corners across the car by a bar that yields at that many times a bumper beam's yield;
/// <paramref name="CornerMounts"/> ties the back to the body at its highest and lowest nodes on either side alone.
/// With <paramref name="MountsBehind"/> the mounts take only body nodes behind the back, more behind it than above,
/// below or beside it, so that each mount lies along the car; a mount from the back up to a body node above the
/// bumper, or down to the keel, stands nearly upright, is stretched as soon as the back goes in, and tears.
/// <paramref name="MountStrength"/> is how many times a tie's strength the mounts break at, their yield unchanged:
/// soft mounts that yield far in a hit on another car's tail lose strength as they go and otherwise break there,
/// which sets the game watching the bumper's fastenings.
/// </summary>
public sealed record BumperCrashBoxes(
    float BoxYield,
    float MountYield,
    bool MiddleBack = false,
    bool BackGrid = false,
    float? TieBar = null,
    bool CornerMounts = false,
    bool MountsBehind = false,
    float MountStrength = 1
);
