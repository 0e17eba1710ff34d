/*
 * Holds state without logic: averaged node motion, camera G-forces, sleep and reset bookkeeping,
 * spawn rotation, lights and sound sources, all in public fields that the code using them must
 * keep consistent.
 */
using System.Diagnostics;
using System.Numerics;

namespace Varnok.Game.Sim.Actors;

public sealed partial class Actor
{
    public Vector3 m_avg_node_position;
    public Vector3 m_avg_node_position_prev;
    public Vector3 m_avg_node_velocity;
    public float ar_top_speed;
    public Vector3 m_camera_gforces_accu;
    public Vector3 m_camera_gforces;
    public Vector3 m_camera_local_gforces_cur;
    public Vector3 m_camera_local_gforces_max;
    public float ar_sleep_counter;
    public float m_sleep_still_time;

    public bool m_ongoing_reset;
    public float m_spawn_rotation;
    /// <summary>
    /// Starts as Identity because a default Quaternion is all zeros, which is not a rotation.
    /// </summary>
    public Quaternion m_spawn_rotation_q = Quaternion.Identity;
    public int m_anglesnap_request;
    /// <summary>
    /// Already running when the actor is constructed, so until a restart it measures the time since
    /// then.
    /// </summary>
    public readonly Stopwatch m_reset_timer = Stopwatch.StartNew();

    public uint m_lightmask;
    public readonly List<Records.flare_t> ar_flares = [];
    public Records.GfxFlaresMode m_flares_mode;
    public uint m_flaregroups_no_import;
    public readonly Records.soundsource_t[] ar_soundsources = new Records.soundsource_t[128];
    public int ar_num_soundsources;
    public int ar_exhaust_pos_node;
    public int ar_exhaust_dir_node;
    public bool ar_muted_by_peeropt;
    public bool m_disable_default_sounds;
    public readonly List<Records.PropAnimKeyState> m_prop_anim_key_states = [];
}
