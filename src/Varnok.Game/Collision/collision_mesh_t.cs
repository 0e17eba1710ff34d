using System.Numerics;
using Varnok.Game.Sim.Maths;

namespace Varnok.Game.Collision;

/// <summary>Names the mesh that a run of static triangles came from. Main thread.</summary>
public sealed record collision_mesh_t(
    string source_name,
    string mesh_name,
    Vector3 position,
    AxisAlignedBox bounding_box,
    ground_model_t? ground_model,
    int collision_tri_start,
    int collision_tri_count
);
