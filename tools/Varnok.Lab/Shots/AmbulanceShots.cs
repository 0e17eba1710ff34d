using System.Numerics;

namespace Varnok.Lab.Shots;

/// <summary>The crash benchmark's parked ambulance, three quarters from the front left: its box, livery and light bar.</summary>
internal sealed class AmbulanceFrontShot : CarShot
{
    public override string Name => "ambulance-front";
    protected override string Vehicle => "vq_ambulance.qorr";
    protected override Vector3 Eye => new(7.5f, 4.8f, 2.6f);
    protected override Vector3 Target => new(0, 0, 1.3f);
}

/// <summary>The ambulance from the rear right: its doors and lamps.</summary>
internal sealed class AmbulanceRearShot : CarShot
{
    public override string Name => "ambulance-rear";
    protected override string Vehicle => "vq_ambulance.qorr";
    protected override Vector3 Eye => new(-7.5f, -4.6f, 2.4f);
    protected override Vector3 Target => new(0, 0, 1.3f);
}
