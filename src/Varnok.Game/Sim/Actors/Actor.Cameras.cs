/*
 * Keeps the actor's camera nodes, interior views and outside-camera settings, and adapts rendering
 * when the view moves in or out of the vehicle. The arrays are fixed in size by MAX_CAMERAS or
 * MAX_CAMERARAIL, so an index beyond that throws. prepareInside sets the near clip distance, then
 * hands the seat material to a helper that rewrites its passes.
 */
using System.Numerics;
using Varnok.Game.Content.Materials;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Cameras;
using static Varnok.Game.Content.Materials.OgreSceneBlendFactor;
using static Varnok.Game.Sim.Records.SimConstants;

namespace Varnok.Game.Sim.Actors;

// The nodes that cameras hang on. The main camera's three nodes also define the actor's own axes.
public sealed partial class Actor
{
    public readonly int[] ar_camera_node_pos = new int[MAX_CAMERAS];
    public readonly int[] ar_camera_node_dir = new int[MAX_CAMERAS];
    public readonly int[] ar_camera_node_roll = new int[MAX_CAMERAS];
    public readonly bool[] ar_camera_node_roll_inv = new bool[MAX_CAMERAS];
    public int ar_num_cameras;

    public int ar_main_camera_node_pos;
    public int ar_main_camera_node_dir;
    public int ar_main_camera_node_roll;
    /// <summary>
    /// Identity means no correction until another rotation is set.
    /// </summary>
    public Quaternion ar_main_camera_dir_corr = Quaternion.Identity;

    /// <summary>
    /// The constructor puts NODENUM_INVALID in entry 0, so an actor without an interior camera does
    /// not appear to have one at node 0.
    /// </summary>
    public readonly int[] ar_cinecam_node = new int[MAX_CAMERAS];

    /// <summary>The mass that the definition gives each of <see cref="ar_cinecam_node"/>, from whichever module.</summary>
    public readonly float[] ar_cinecam_node_mass = new float[MAX_CAMERAS];
    public int ar_num_cinecams;

    public readonly int[] ar_cinecam_view_node = new int[MAX_CAMERAS];
    public readonly int[] ar_cinecam_view_row = new int[MAX_CAMERAS];
    public readonly Vector3[] ar_cinecam_view_offset = new Vector3[MAX_CAMERAS];
    public readonly float[] ar_cinecam_view_pitch = new float[MAX_CAMERAS];
    public int ar_num_cinecam_views;

    /// <summary>The interior view in use, or -1 outside.</summary>
    public int ar_current_cinecam = -1;
    public int ar_forced_cinecam = -1;
    public int ar_custom_camera_node = NODENUM_INVALID;

    public readonly PerVehicleCameraContext ar_camera_context = new();
    public float ar_extcam_scale = 1;
    public float ar_extcam_target_back;
    public readonly int[] ar_camera_rail = new int[MAX_CAMERARAIL];
    public int ar_num_camera_rails;
    public float m_min_camera_radius;

    /// <summary>Readies the camera and the driver's seat for a view from inside the vehicle, or from outside again.</summary>
    public void prepareInside(bool inside)
    {
        // The closer near plane keeps parts of the cabin nearer than 0.5 from being cut away.
        // Without a manager or a camera the assignment is skipped, and the seat is still handled.
        App.g_camera_manager?.GetCamera()?.NearClip = inside ? 0.1f : 0.5f;
        if (MaterialManager.getByName("driversseat") is not { } seat)
            return;

        // Inside, the seat is blended by its alpha and writes no depth: an alpha of 0.25 shows a
        // quarter seat and three quarters background. Outside, ONE and ZERO make it replace what
        // is behind it.
        if (inside)
            SetMaterialDepthWriteAndBlending(seat, false, SBF_SOURCE_ALPHA, SBF_ONE_MINUS_SOURCE_ALPHA);
        else
            SetMaterialDepthWriteAndBlending(seat, true, SBF_ONE, SBF_ZERO);
    }

    private static void SetMaterialDepthWriteAndBlending(
        OgreMaterial material,
        bool depthWrite,
        OgreSceneBlendFactor source,
        OgreSceneBlendFactor destination
    )
    {
        // Covers the passes of every technique, so the result does not depend on which one is
        // rendered.
        foreach (var pass in material.getTechniques().SelectMany(technique => technique.getPasses()))
        {
            pass.setDepthWriteEnabled(depthWrite);
            pass.setSceneBlending(source, destination);
        }
    }

    public float getMinCameraRadius() => m_min_camera_radius;

    /// <summary>
    /// Reads the same field as getMinCameraRadius, so the two must stay in agreement.
    /// </summary>
    public float getMinimalCameraRadius() => m_min_camera_radius;
}
