using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Game.Sim.Maths;

namespace Varnok.Game.Sim.Records;

/// <summary>
/// One mass point of a soft body, stored inline in its actor's array. Owned by the thread that steps the actor.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct node_t : IPlaced<node_t>
{
    public const short INVALID_BBOX = -1;

    /// <summary>Position relative to the actor's floating origin; the integrator advances this one.</summary>
    public Vector3 RelPosition;

    /// <summary>World position: origin plus <see cref="RelPosition"/>.</summary>
    public Vector3 AbsPosition;
    public Vector3 Velocity;

    /// <summary>Gathered during one step and consumed by the next step's integration.</summary>
    public Vector3 Forces;

    public float mass;

    /// <summary>Upward force in newtons while under water.</summary>
    public float buoyancy;
    public float friction_coef;
    public float surface_coef;
    public float volume_coef;

    /// <summary>The node's own index.</summary>
    public int pos;
    public short nd_coll_bbox_id;
    public short nd_lockgroup;

    public bool nd_cab_node;
    public bool nd_rim_node;
    public bool nd_tyre_node;
    public bool nd_contacter;
    public bool nd_contactable;
    public bool nd_has_ground_contact;

    /// <summary>
    /// Set by every contact pass in which <see cref="nd_has_ground_contact"/> was set, and cleared only when the
    /// visuals copy the node, so that it says whether the node touched anything static during a whole frame.
    /// </summary>
    public bool nd_ground_contact_latch;
    public bool nd_has_mesh_contact;
    public bool nd_immovable;
    public bool nd_loaded_mass;
    public bool nd_no_ground_contact;
    public bool nd_override_mass;
    public bool nd_under_water;
    public bool nd_no_mouse_grab;
    public bool nd_cinecam_node;

    /// <summary>
    /// Bits 0 to 5 count down the contact passes in which the node slides on static triangles without friction,
    /// bit 6 says that the beam which caught was badly stretched, bit 7 that the node caught in the last pass.
    /// </summary>
    public byte nd_snag;
    public bool nd_no_self_contact;

    /// <summary>Low-passed velocity; node damping acts on the difference from it.</summary>
    public Vector3 nd_velocity_lp;
    public float nd_avg_collision_slip;
    public Vector3 nd_last_collision_slip;
    public Vector3 nd_last_collision_force;

    /// <summary>Id of the ground model touched last.</summary>
    public int nd_last_collision_gm;

    public static Vector3 PlaceOf(in node_t node) => node.AbsPosition;
}
