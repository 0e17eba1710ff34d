/*
 * Keeps a scene object's position, rotation and scale relative to its parent, and derives its
 * world pose from them. Each local setter only marks the cached matrix stale, here and below; the
 * next read of LocalToWorld rebuilds it, along with any stale ancestors. World setters convert
 * through the parent and end in the local setters, so no write bypasses the marking.
 */
using System.Numerics;
using Varnok.Host.Maths;

namespace Varnok.Host.Scene;

// The pose, in render space: x right, y up, z forward. Matrices take row vectors, as System.Numerics does.
public sealed partial class SceneObject
{
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;
    private Matrix4x4 m_localToWorld;
    /// <summary>
    /// Starts true because the matrix field is still all zeros; the first read builds it.
    /// </summary>
    private bool m_moved = true;

    public Vector3 LocalPosition
    {
        get => m_localPosition;
        set
        {
            m_localPosition = value;
            MarkMoved();
        }
    }

    public Quaternion LocalRotation
    {
        get => m_localRotation;
        set
        {
            m_localRotation = value;
            MarkMoved();
        }
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set
        {
            m_localScale = value;
            MarkMoved();
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        // Undoes the parent's whole matrix, scale included: under an unrotated parent at x = 10
        // with scale 2, world x = 14 becomes local x = 2.
        set => LocalPosition = Parent?.InverseTransformPoint(value) ?? value;
    }

    public Quaternion Rotation
    {
        // Built from quaternions rather than the matrix, so scale never enters. The right operand
        // turns first: local, then parent.
        get => Parent is null ? m_localRotation : Parent.Rotation * m_localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>The product of the scales down from the root; exact unless a scaled ancestor's child is turned.</summary>
    public Vector3 WorldScale => (Parent?.WorldScale ?? Vector3.One) * m_localScale;

    public Vector3 Right => TransformDirection(Vector3.UnitX);
    public Vector3 Up => TransformDirection(Vector3.UnitY);
    public Vector3 Forward => TransformDirection(Vector3.UnitZ);

    /// <summary>
    /// The reference leads to the cached field, so a later rebuild shows through it; copy the value
    /// to keep it.
    /// </summary>
    public ref readonly Matrix4x4 LocalToWorld
    {
        get
        {
            if (m_moved)
                RebuildMatrix();
            return ref m_localToWorld;
        }
    }

    /// <summary>
    /// A matrix without an inverse, as from a zero scale, gives all zeros, and
    /// InverseTransformPoint then returns the origin.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : default;

    public void SetPose(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void LookAt(Vector3 target) => Rotation = Geometry.LookRotation(target - Position);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Turns a direction into world space, ignoring scale.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    private void MarkMoved()
    {
        // Rebuilding a matrix rebuilds its ancestors', so everything below a stale one is stale already.
        if (m_moved)
            return;

        m_moved = true;
        foreach (var child in m_children)
            child.MarkMoved();
    }

    private void RebuildMatrix()
    {
        var local = Geometry.Compose(m_localPosition, m_localRotation, m_localScale);
        // With row vectors the left matrix applies first. Reading the parent's property refreshes
        // it when stale.
        m_localToWorld = Parent is null ? local : local * Parent.LocalToWorld;
        m_moved = false;
    }

    private void RestoreWorldPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        SetPose(position, rotation);
        // Divides out the new parent's scale: world scale 6 under a parent of 2 gives local 3.
        LocalScale = scale / (Parent?.WorldScale ?? Vector3.One);
    }
}
