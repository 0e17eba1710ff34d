using System.Numerics;

namespace Varnok.Forge.Vehicles.Structure;

// Each corner is a double wishbone: a stiff wheel carrier on four arms, a spring and damper to the body above, and a
// track rod. The front corners hang in detacher groups 1 and 2, so that a hard hit tears them off.
internal sealed partial class FrameBuilder
{
    public const string Carrier = "carrier";
    public const string Wheel = "wheel";

    private const float HubMass = 6;
    private const float CarrierMass = 7.5f;

    /// <summary>
    /// Weight of a car beyond which its carriers, arms and mounts are stiffer and heavier in proportion: a lorry's
    /// wheels bear loads to match, and the yield that its arms keep at rest must lie above them.
    /// </summary>
    private const float HeavyCar = 2400;

    /// <summary>Toe-in of the rear wheels, in degrees, which keeps a rear-driven car straight under power.</summary>
    private const float RearToeIn = 0.5f;

    /// <summary>How far behind the hub the upper ball joint sits: caster, so that the front wheels centre themselves.</summary>
    private const float CasterOffset = 0.045f;

    /// <summary>
    /// How far inboard of the wheel's centre plane the lower and upper ball joints sit: the steering axis meets the
    /// road just inboard of the tyre's middle.
    /// </summary>
    private const float LowerJointInset = 0.05f;

    private const float UpperJointInset = 0.11f;

    /// <summary>Heights of the lower and upper ball joints above and below the hub.</summary>
    private const float LowerJointHeight = -0.13f;

    private const float UpperJointHeight = 0.19f;

    /// <summary>
    /// How far inboard the upper ball joint of a cambered front wheel sits: far enough that the steering axis meets
    /// the road in the middle of the tyre. Drive force at the inner edges then turns both front wheels out alike,
    /// which steers neither way.
    /// </summary>
    private static float CentredUpperJointInset(float hubHeight)
    {
        float lowerJointAboveRoad = hubHeight + LowerJointHeight;
        float slope = LowerJointInset / lowerJointAboveRoad;
        return LowerJointInset + slope * (UpperJointHeight - LowerJointHeight);
    }

    /// <summary>
    /// Weight of each body node that an arm, a spring or a track rod bears on. A node's weight caps the spring of its
    /// beams, and a stiff beam keeps a high yield when the game recalibrates the car at rest: heavy enough that the
    /// arms and braces keep a yield above the loads of a launch, a kerb or a landing. The carrier's nodes are heavy
    /// for the same reason, and the hub's nodes light, so that the car weighs what it should.
    /// </summary>
    private const float MountMass = 7;

    /// <summary>
    /// Body nodes that each mount is braced to. Driving and braking forces pass through these braces, so there are
    /// enough of them that none of them yields under the hardest launch.
    /// </summary>
    private const int MountAnchors = 8;

    /// <summary>How much stiffer the arms are than a plain carrier beam, for a yield above braking and landing loads.</summary>
    private const float ArmStiffness = 2;

    private const float MountBraceStiffness = 2;

    /// <summary>Height of the spring's upper seat above the hub.</summary>
    private const float SpringTop = 0.42f;

    private void BuildSuspension()
    {
        var chassis = design.Chassis;
        int group = 1;
        foreach (bool front in (bool[])[true, false])
        {
            foreach (int side in (int[])[1, -1])
            {
                bool driven = design.Power.Driven switch
                {
                    DrivenAxles.Front => front,
                    DrivenAxles.Rear => !front,
                    _ => true,
                };
                BuildCorner(front ? chassis.FrontAxle : chassis.RearAxle, side, front, driven, front ? group++ : 0);
            }
        }
    }

    private void BuildCorner(float axle, int side, bool front, bool driven, int group)
    {
        var chassis = design.Chassis;
        float halfTrack = chassis.HalfTrack;
        float hubHeight = chassis.TyreRadius;
        float halfWidth = chassis.TyreWidth / 2;
        Vector3 At(float dx, float dy, float fromCentre) => new(axle + dx, hubHeight + dy, side * fromCentre);

        var inner = Heavy(At(0, 0, halfTrack - halfWidth), Wheel, HubMass);
        float toe = front ? 0 : chassis.TyreWidth * MathF.Sin(RearToeIn * MathF.PI / 180);
        bool cambered = front && chassis.FrontCamber > 0;
        float camberRise = cambered ? chassis.TyreWidth * MathF.Sin(chassis.FrontCamber * MathF.PI / 180) : 0;
        var outer = Heavy(At(-toe, camberRise, halfTrack + halfWidth), Wheel, HubMass);
        float upperInset = cambered ? CentredUpperJointInset(hubHeight) : UpperJointInset;
        var lower = Heavy(At(0, LowerJointHeight, halfTrack - LowerJointInset), Carrier, SuspensionMass(CarrierMass));
        var upper = Heavy(
            At(front ? CasterOffset : 0, UpperJointHeight, halfTrack - upperInset),
            Carrier,
            SuspensionMass(CarrierMass)
        );
        var fore = Heavy(At(-0.12f, 0, halfTrack - 0.07f), Carrier, SuspensionMass(CarrierMass));
        var aft = Heavy(At(0.14f, -0.02f, halfTrack - 0.07f), Carrier, SuspensionMass(CarrierMass));
        FrameNode[] carrier = [inner, outer, lower, upper, fore, aft];
        for (int a = 0; a < carrier.Length; a++)
        {
            // The beams from the hub are the knuckle, which the recalibration at rest leaves alone as a wheel's own.
            var role = a < 2 ? BeamRole.Knuckle : BeamRole.Carrier;
            for (int b = a + 1; b < carrier.Length; b++)
                m_frame.Join(carrier[a], carrier[b], role).Stiffness = 2 * Heaviness;
        }

        var corner = new HashSet<FrameNode>();
        var lowerFront = Mount(At(-0.22f, -0.15f, halfTrack - 0.48f), corner);
        var lowerRear = Mount(At(0.22f, -0.15f, halfTrack - 0.48f), corner);
        float caster = front ? CasterOffset : 0;
        var upperFront = Mount(At(caster - 0.14f, 0.18f, halfTrack - 0.4f), corner);
        var upperRear = Mount(At(caster + 0.14f, 0.18f, halfTrack - 0.4f), corner);
        var springTop = Mount(At(0.02f, SpringTop, halfTrack - 0.3f), corner);
        var rack = Mount(At(0.14f, -0.02f, halfTrack - 0.52f), corner);

        m_frame.Join(lower, lowerFront, BeamRole.Carrier, group).Stiffness = ArmStiffness * Heaviness;
        m_frame.Join(lower, lowerRear, BeamRole.Carrier, group).Stiffness = ArmStiffness * Heaviness;
        m_frame.Join(upper, upperFront, BeamRole.Carrier, group).Stiffness = ArmStiffness * Heaviness;
        m_frame.Join(upper, upperRear, BeamRole.Carrier, group).Stiffness = ArmStiffness * Heaviness;
        var spring = m_frame.Join(lower, springTop, BeamRole.Spring, group);
        spring.ShortBound = 0.35f;
        spring.LongBound = 0.3f;
        if (front)
        {
            var rod = m_frame.Join(aft, rack, BeamRole.Steering, group);
            float arm = Vector2.Distance(new(aft.Position.X, aft.Position.Z), new(lower.Position.X, lower.Position.Z));
            float travel = arm * MathF.Sin(design.Chassis.SteeringLock * MathF.PI / 180);
            rod.SteeringFactor = -side * travel / rod.Length;
        }
        else
        {
            // Two toe links, ahead of and behind the hub, so that drive and brake forces cannot steer the axle.
            var foreRack = Mount(At(-0.12f, -0.02f, halfTrack - 0.52f), corner);
            m_frame.Join(aft, rack, BeamRole.Carrier, group).Stiffness = 2;
            m_frame.Join(fore, foreRack, BeamRole.Carrier, group).Stiffness = 2;
        }

        m_frame.Wheels.Add(
            new FrameWheel(inner, outer, lower, driven, front, side)
            {
                DetacherGroup = group,
                Fore = fore,
                Aft = aft,
            }
        );
    }

    private float Heaviness => MathF.Max(1, design.Chassis.Mass / HeavyCar);

    private float SuspensionMass(float mass) => mass * Heaviness;

    /// <summary>A node behind the start of a tail zone whose crush the suspension's mounts are not braced to.</summary>
    private bool InTailZone(FrameNode node) =>
        design.Frame.Tail is { MountsAhead: true } tail && node.Position.X > design.Chassis.RearAxle + tail.Start;

    private FrameNode Heavy(Vector3 position, string part, float mass)
    {
        var node = m_frame.Add(position, part);
        node.Mass = mass;
        return node;
    }

    /// <summary>
    /// A body node for an arm, a spring or a track rod, braced to the body nodes nearest to it and to the mounts built
    /// before it at its own corner. A brace to another mount of the corner is as strong as the arms, since braking and
    /// drive forces pass from one mount to the next. The mounts of a corner built earlier are left out, so that each
    /// corner is braced as its twin across the car is: on a narrow track the second front corner's rack and arm mounts,
    /// a quarter of a metre from the first's, were braced across to them and the first's were not, and the two sides'
    /// arms, track rods and node weights differed. The camera frame's left node has no twin on the right, so it is
    /// left out too: on a lorry whose seat stands over the front axle it lay among the left front corner's nearest
    /// nodes, its arm and track rod mounts were braced to it and the right one's were not, and with the wheel let go
    /// the lorry ran off its line by seven metres in three hundred.
    /// </summary>
    private FrameNode Mount(Vector3 position, HashSet<FrameNode> corner)
    {
        bool Eligible(FrameNode node) =>
            IsBody(node)
            && node != m_frame.Left
            && (!m_frame.Mounts.Contains(node) || corner.Contains(node))
            && !InTailZone(node);
        var anchors = m_frame.Nearest(position, MountAnchors, Eligible);
        var node = m_frame.Add(position, Body);
        node.Mass = SuspensionMass(MountMass);
        foreach (var anchor in anchors)
        {
            var role = m_frame.Mounts.Contains(anchor) ? BeamRole.Mount : BeamRole.Body;
            m_frame.Join(node, anchor, role).Stiffness = MountBraceStiffness;
        }
        m_frame.Mounts.Add(node);
        corner.Add(node);
        return node;
    }
}
