using System.Numerics;

namespace Varnok.Game.Def.Model;

/// <summary>The props that do more than ride along; the mesh name decides.</summary>
public enum SpecialProp
{
    NONE,
    MIRROR_LEFT,
    MIRROR_RIGHT,
    DASHBOARD_LEFT,
    DASHBOARD_RIGHT,
    AERO_PROP_SPIN,
    AERO_PROP_BLADE,
    DRIVER_SEAT,
    DRIVER_SEAT_2,
    BEACON,
    REDBEACON,
    LIGHTBAR,
}

/// <summary>A line of <c>props</c> with its directives: a rigid mesh carried by three nodes.</summary>
public sealed class Prop : PlacedMesh
{
    public readonly List<Animation> animations = [];
    public SpecialProp special;
    public readonly BeaconSpecial special_prop_beacon = new();
    public readonly DashboardSpecial special_prop_dashboard = new();

    /// <summary>The glow of a turning beacon.</summary>
    public sealed class BeaconSpecial
    {
        public string flare_material_name = "tracks/beaconflare";
        public Vector4 color = new(1, 0.5f, 0, 1);
    }

    /// <summary>The steering wheel that comes with a dashboard.</summary>
    public sealed class DashboardSpecial
    {
        public const float DefaultLockDegrees = 160;

        public Vector3 offset;
        public bool _offset_is_set;
        public float rotation_angle = DefaultLockDegrees;
        public string mesh_name = "dirwheel.mesh";
    }
}
