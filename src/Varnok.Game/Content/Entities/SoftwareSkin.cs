/*
 * Skins a mesh on the CPU by blending bone matrices for each vertex. The constructor reads the
 * binding pose and flattens the bone assignments into four slots per vertex, in the vertex order
 * of the render mesh. Apply then fetches the bone matrices, blends the vertices into the output
 * arrays and uploads them. The skeleton's transforms must be up to date before Apply, which reads
 * them but does not compute them.
 */
using System.Numerics;
using Varnok.Game.Content.Meshes;
using Varnok.Game.Content.Skeletons;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Game.Content.Entities;

/// <summary>Bends one entity's mesh to its skeleton on the CPU, in arrays that are allocated once. Main thread.</summary>
internal sealed class SoftwareSkin
{
    private const int OGRE_MAX_BLEND_WEIGHTS = 4;

    private readonly OgreSkeleton m_skeleton;
    /// <summary>
    /// Indexed by bone handle and refilled at the start of each Apply.
    /// </summary>
    private readonly Matrix4x4[] m_bone_matrices;

    // The binding pose, in simulation space.
    private readonly Vector3[] m_blend_base_positions;
    private readonly Vector3[] m_blend_base_normals;

    // Four slots per vertex; an unused one has no weight.
    private readonly int[] m_blend_indices;
    private readonly float[] m_blend_weights;

    // The current pose, in render space.
    private readonly Vector3[] m_blend_out_positions;
    private readonly Vector3[] m_blend_out_normals;

    public SoftwareSkin(OgreMeshData mesh, OgreSkeleton skeleton)
    {
        m_skeleton = skeleton;
        m_bone_matrices = new Matrix4x4[skeleton.getNumBones()];
        m_blend_base_positions = mesh.ReadRenderOrderVectors(OgreVertexElementSemantic.VES_POSITION);
        m_blend_base_normals = mesh.ReadRenderOrderVectors(OgreVertexElementSemantic.VES_NORMAL);

        int vertexCount = m_blend_base_positions.Length;
        m_blend_indices = new int[vertexCount * OGRE_MAX_BLEND_WEIGHTS];
        m_blend_weights = new float[vertexCount * OGRE_MAX_BLEND_WEIGHTS];
        m_blend_out_positions = new Vector3[vertexCount];
        m_blend_out_normals = new Vector3[vertexCount];

        // Assignments count vertices from the start of their own block, so each block is shifted
        // by the vertices before it. If the first block has 100 vertices, vertex 7 of the second
        // is vertex 107 here and uses slots 428 to 431.
        int firstVertex = 0;
        foreach (var (vertices, assignments) in mesh.RenderOrderBlocks())
        {
            AppendBlendData(firstVertex, vertices.vertexCount, assignments);
            firstVertex += vertices.vertexCount;
        }
    }

    /// <summary>Writes the skeleton's current pose into the mesh, and leaves its bounds alone.</summary>
    public void Apply(Mesh mesh)
    {
        // Computed once per bone up front, because many vertices share the same bones.
        for (int handle = 0; handle < m_bone_matrices.Length; handle++)
            m_bone_matrices[handle] = OffsetMatrix(m_skeleton.getBone(handle));
        for (int vertex = 0; vertex < m_blend_base_positions.Length; vertex++)
            Blend(vertex);

        // Recomputing the bounds would cost time on each update and would undo
        // OgreEntity.SetInfiniteBounds.
        mesh.SetPositions(m_blend_out_positions, updateBounds: false);
        mesh.SetNormals(m_blend_out_normals);
    }

    /// <summary>
    /// A handle without a bone gets the identity, which leaves vertices tied to it in their binding
    /// pose.
    /// </summary>
    private static Matrix4x4 OffsetMatrix(OgreBone? bone)
    {
        if (bone is null)
            return Matrix4x4.Identity;
        var (translation, rotation, scale) = bone._getOffsetTransform();
        return Geometry.Compose(translation, rotation, scale);
    }

    /// <summary>Keeps each vertex's four strongest bones, and scales their weights to add up to one.</summary>
    private void AppendBlendData(int firstVertex, int vertexCount, List<OgreVertexBoneAssignment> assignments)
    {
        // Assignments that point past the end of the block are dropped, as they would otherwise
        // land in the slots of the next block or outside the arrays.
        foreach (var vertex in assignments.Where(a => a.vertexIndex < vertexCount).GroupBy(a => (int)a.vertexIndex))
        {
            // Weights of 0.4, 0.2, 0.1, 0.1 and 0.05 lose the last one; the rest add up to 0.8 and
            // become 0.5, 0.25, 0.125 and 0.125.
            var kept = vertex.OrderByDescending(a => a.weight).Take(OGRE_MAX_BLEND_WEIGHTS).ToList();
            float sum = kept.Sum(a => a.weight);
            int slot = (firstVertex + vertex.Key) * OGRE_MAX_BLEND_WEIGHTS;
            foreach (var assignment in kept)
            {
                m_blend_indices[slot] = assignment.boneIndex;
                // The test avoids dividing by zero when the kept weights are all zero.
                m_blend_weights[slot++] = sum > 0 ? assignment.weight / sum : assignment.weight;
            }
        }
    }

    private void Blend(int vertex)
    {
        Vector3 position = default;
        Vector3 normal = default;
        for (int slot = vertex * OGRE_MAX_BLEND_WEIGHTS; slot < (vertex + 1) * OGRE_MAX_BLEND_WEIGHTS; slot++)
        {
            float weight = m_blend_weights[slot];
            // Passes over unused slots, and over bone indices that the skeleton does not have,
            // which would read outside the matrix array.
            if (weight == 0 || m_blend_indices[slot] >= m_bone_matrices.Length)
                continue;

            // Taken by reference to avoid copying a 64-byte matrix for each slot.
            ref var matrix = ref m_bone_matrices[m_blend_indices[slot]];
            position += Vector3.Transform(m_blend_base_positions[vertex], matrix) * weight;
            // TransformNormal leaves out the translation, which must not affect a direction.
            normal += Vector3.TransformNormal(m_blend_base_normals[vertex], matrix) * weight;
        }
        m_blend_out_positions[vertex] = QorSpace.ToRender(position);
        // A weighted sum of normals is in general not of unit length, so it is normalised before
        // the conversion to render space.
        m_blend_out_normals[vertex] = QorSpace.ToRender(OgreMath.NormalisedCopy(normal));
    }
}
