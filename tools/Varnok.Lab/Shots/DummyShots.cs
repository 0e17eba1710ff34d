using System.Numerics;
using Varnok.Game.Dummy;
using Varnok.Game.Sim.Maths;

namespace Varnok.Lab.Shots;

/// <summary>The crash-test dummy at the wheel of a parked car, placed by where the seated driver's head is. Main thread.</summary>
internal abstract class DummySeatedShot : CarShot
{
    protected override Vector3 Eye => new(0, 0, 1.2f);

    /// <summary>Where the camera stands from the driver's head: metres ahead, to the car's left, and up.</summary>
    protected abstract Vector3 FromHead { get; }

    /// <summary>Where it looks from the driver's head, in the same terms.</summary>
    protected abstract Vector3 LookAt { get; }

    protected override void Prepare(Studio studio)
    {
        studio.Game.RunUntil(() => CrashDummySystem.Driver is { mode: CrashDummyMode.SEATED, pose_valid: true }, 3);
        var pose = CrashDummySystem.Driver!.pose;
        var head = (pose[14] + pose[15]) / 2;
        var forward = Vector3.Normalize(QorSpace.ToRender(studio.Game.Player.getDirection()) with { Y = 0 });
        var left = Vector3.Cross(forward, Vector3.UnitY);
        Vector3 Place(Vector3 local) => head + forward * local.X + left * local.Y + Vector3.UnitY * local.Z;
        var camera = studio.Aim(Place(FromHead), Place(LookAt), FieldOfView);
        camera.NearClip = 0.02f;
    }
}

/// <summary>Through the driver's side window: the dummy in its seat, hands on the wheel.</summary>
internal abstract class DummyThroughWindowShot : DummySeatedShot
{
    protected override Vector3 FromHead => new(0.35f, 1.45f, 0.05f);
    protected override Vector3 LookAt => new(0.2f, 0, -0.3f);
    protected override float FieldOfView => 55;
}

/// <summary>Over the driver's right shoulder, down to its hands on the wheel and the road ahead.</summary>
internal abstract class DummyOverShoulderShot : DummySeatedShot
{
    protected override Vector3 FromHead => new(-0.42f, -0.22f, 0.12f);
    protected override Vector3 LookAt => new(0.6f, 0, -0.3f);
    protected override float FieldOfView => 70;
}

internal sealed class DummySeatedArden : DummyThroughWindowShot
{
    public override string Name => "dummy-seated-arden";
}

internal sealed class DummySeatedKite : DummyThroughWindowShot
{
    public override string Name => "dummy-seated-kite";
    protected override string Vehicle => "vq_kite_h.qorr";
}

internal sealed class DummySeatedIronclad : DummyThroughWindowShot
{
    public override string Name => "dummy-seated-ironclad";
    protected override string Vehicle => "vq_ironclad.qorr";
}

internal sealed class DummySeatedGrizzly : DummyThroughWindowShot
{
    public override string Name => "dummy-seated-grizzly";
    protected override string Vehicle => "vq_grizzly.qorr";
}

internal sealed class DummySeatedMammoth : DummyThroughWindowShot
{
    public override string Name => "dummy-seated-mammoth";
    protected override string Vehicle => "vq_mammoth.qorr";
}

internal sealed class DummySeatedDrover : DummyThroughWindowShot
{
    public override string Name => "dummy-seated-drover";
    protected override string Vehicle => "vq_drover.qorr";
}

internal sealed class DummyDriverViewArden : DummyOverShoulderShot
{
    public override string Name => "dummy-driver-view-arden";
}

internal sealed class DummyDriverViewKite : DummyOverShoulderShot
{
    public override string Name => "dummy-driver-view-kite";
    protected override string Vehicle => "vq_kite_h.qorr";
}

internal sealed class DummyDriverViewIronclad : DummyOverShoulderShot
{
    public override string Name => "dummy-driver-view-ironclad";
    protected override string Vehicle => "vq_ironclad.qorr";
}

internal sealed class DummyDriverViewGrizzly : DummyOverShoulderShot
{
    public override string Name => "dummy-driver-view-grizzly";
    protected override string Vehicle => "vq_grizzly.qorr";
}

internal sealed class DummyDriverViewMammoth : DummyOverShoulderShot
{
    public override string Name => "dummy-driver-view-mammoth";
    protected override string Vehicle => "vq_mammoth.qorr";
}

internal sealed class DummyDriverViewDrover : DummyOverShoulderShot
{
    public override string Name => "dummy-driver-view-drover";
    protected override string Vehicle => "vq_drover.qorr";
}
