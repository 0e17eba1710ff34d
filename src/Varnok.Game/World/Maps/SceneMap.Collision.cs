/*
 * Feeds a map's marked meshes to the simulation's collision system as single triangles.
 * RegisterCollisions walks the enabled markers below the map and picks a ground model for each,
 * while Triangles lazily yields the marker's mesh, already converted to simulation space. Slivers
 * are dropped, and the winding is swapped on the way in.
 */
using System.Numerics;
using Varnok.Game.Collision;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.World.Maps;

/// <summary>Makes a mesh solid on its front side. Without a mesh of its own it takes the one its object draws.</summary>
public sealed class SceneMapCollision : Component
{
    public string groundModel = "concrete";
    public Mesh? collisionMesh;
}

public sealed partial class SceneMap
{
    private const float DegenerateAreaSquared = 1e-8f;

    /// <summary>Gives the number of triangles added.</summary>
    public int RegisterCollisions(Collisions collisions)
    {
        var (added, degenerate) = (0, 0);
        foreach (var marker in Owner.GetAllInChildren<SceneMapCollision>().Where(marker => marker.Enabled))
        {
            // A ground model name that is not found falls back to the collision system's default
            // model.
            var model = collisions.getGroundModelByString(marker.groundModel) ?? collisions.defaultgm;
            foreach (var (p, q, r) in Triangles(marker))
            {
                // The cross product is twice the triangle's area, so a squared length below 1e-8
                // means an area below 0.00005.
                if (Vector3.Cross(q - p, r - p).LengthSquared() < DegenerateAreaSquared)
                {
                    degenerate++;
                    continue;
                }

                // The mirror between the two spaces turns the winding round.
                if (collisions.addCollisionTri(p, r, q, model) >= 0)
                    added++;
            }
        }

        Log.Info($"[Qor|SceneMap] '{mapName}': {added} collision triangles ({degenerate} degenerate skipped)");
        return added;
    }

    /// <summary>
    /// No mesh at all ends quietly; a destroyed mesh or one without positions is logged. Either way
    /// the marker adds nothing.
    /// </summary>
    private static IEnumerable<(Vector3, Vector3, Vector3)> Triangles(SceneMapCollision marker)
    {
        if ((marker.collisionMesh ?? marker.Owner.Get<MeshView>()?.Mesh) is not { } mesh)
            yield break;
        if (mesh.IsDestroyed || !mesh.Has(VertexKind.Position))
        {
            Log.Warning("[Qor|SceneMap] Collision mesh is not readable: " + mesh.Name);
            yield break;
        }

        // Converted once per vertex, because triangles share vertices through the indices.
        var points = Array.ConvertAll(mesh.GetPositions(), local =>
            QorSpace.FromRender(marker.Owner.TransformPoint(local))
        );
        for (int submesh = 0; submesh < mesh.SubmeshCount; submesh++)
        {
            int[] indices = [.. mesh.Indices(submesh)];
            // The bound i + 2 leaves out an incomplete group of indices at the end.
            for (int i = 0; i + 2 < indices.Length; i += 3)
                yield return (points[indices[i]], points[indices[i + 1]], points[indices[i + 2]]);
        }
    }
}
