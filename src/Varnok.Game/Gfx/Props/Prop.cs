using System.Numerics;
using Varnok.Game.Content.Entities;
using Varnok.Host.Scene;

namespace Varnok.Game.Gfx.Props;

/// <summary>
/// A rigid mesh riding on three nodes of a soft body: a gauge, a pedal, a seat, the dashboard with its steering wheel,
/// a beacon. Owned by the vehicle's visual component. Main thread.
/// </summary>
public sealed class Prop
{
    public const int BeaconSlots = 4;

    public int pp_id = GfxData.PROPID_INVALID;
    public int pp_node_ref = -1;
    public int pp_node_x = -1;
    public int pp_node_y = -1;

    /// <summary>x and y are fractions of the node distances; z is metres along the frame's normal.</summary>
    public Vector3 pp_offset;
    public Vector3 pp_offset_orig;

    /// <summary>Degrees about x, y and z.</summary>
    public Vector3 pp_rota;
    public Quaternion pp_rot = Quaternion.Identity;
    public SceneObject? pp_scene_node;

    /// <summary>The last placement, in simulation space.</summary>
    public Vector3 pp_scene_node_pos;
    public Quaternion pp_scene_node_rot = Quaternion.Identity;
    public MeshObject? pp_mesh_obj;
    public readonly string[] pp_media = ["", ""];
    public readonly List<PropAnim> pp_animations = [];
    public int pp_camera_mode_active = GfxData.CAMERA_MODE_ALWAYS_VISIBLE;
    public int pp_camera_mode_orig = GfxData.CAMERA_MODE_ALWAYS_VISIBLE;

    public MeshObject? pp_wheel_mesh_obj;
    public Vector3 pp_wheel_pos;
    public SceneObject? pp_wheel_scene_node;

    /// <summary>Degrees that the steering wheel turns per unit of steering.</summary>
    public float pp_wheel_rot_degree;

    /// <summary>'b' beacon, 'r' red beacon, 'p' light bar, 0 an ordinary prop.</summary>
    public char pp_beacon_type;
    public readonly OgreBillboardSet?[] pp_beacon_bbs = new OgreBillboardSet?[BeaconSlots];
    public readonly OgreLight?[] pp_beacon_light = new OgreLight?[BeaconSlots];

    /// <summary>Radians per second, and radians.</summary>
    public readonly float[] pp_beacon_rot_rate = new float[BeaconSlots];
    public readonly float[] pp_beacon_rot_angle = new float[BeaconSlots];

    public int pp_aero_engine_idx = -1;
    public bool pp_aero_propeller_blade;
    public bool pp_aero_propeller_spin;
    public string pp_part_slot = "";
    public string pp_part_option = "";

    /// <summary>The garage build does not fit this prop's option.</summary>
    public bool pp_mod_hidden;

    public void setPropMeshesVisible(bool visible)
    {
        pp_mesh_obj?.setVisible(visible);
        pp_wheel_mesh_obj?.setVisible(visible);
        foreach (OgreBillboardSet? billboard in pp_beacon_bbs)
            billboard?.setNodeVisible(visible);
    }

    public void destroy()
    {
        for (int k = 0; k < BeaconSlots; k++)
        {
            pp_beacon_bbs[k]?.destroy();
            pp_beacon_light[k]?.destroy();
        }
        pp_mesh_obj?.destroy();
        pp_wheel_mesh_obj?.destroy();
    }
}

/// <summary>One animation of a prop: which state moves it, how far, along which axes. Main thread.</summary>
public sealed class PropAnim
{
    public float animratio;

    /// <summary>Source bits, <c>GfxData.PROP_ANIM_FLAG_</c>.</summary>
    public ulong animFlags;

    /// <summary>Mode bits, <c>GfxData.PROP_ANIM_MODE_</c>.</summary>
    public uint animMode;

    /// <summary>The shifter kind, the wanted gear or the altimeter's scale.</summary>
    public float animOpt3;

    /// <summary>A direction multiplier; 0 means none.</summary>
    public float animOpt5;

    /// <summary>Degrees for rotations, metres for offsets.</summary>
    public float lower_limit;
    public float upper_limit;
    public float shifterSmooth;
    public float shifterStep;
    public float shifterTarget;
}
