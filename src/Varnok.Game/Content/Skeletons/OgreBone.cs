using System.Numerics;
using Varnok.Game.Sim.Maths;

namespace Varnok.Game.Content.Skeletons;

/// <summary>One joint of a skeleton, in simulation space. Main thread.</summary>
public sealed class OgreBone(string name, ushort handle)
{
    public readonly string name = name;
    public readonly ushort handle = handle;
    public OgreBone? parent;
    public List<OgreBone> children = [];

    // Relative to the parent.
    public Vector3 position;
    public Quaternion orientation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;

    // Relative to the skeleton's root.
    public Vector3 derivedPosition;
    public Quaternion derivedOrientation = Quaternion.Identity;
    public Vector3 derivedScale = Vector3.One;

    private Vector3 m_initial_position;
    private Quaternion m_initial_orientation = Quaternion.Identity;
    private Vector3 m_initial_scale = Vector3.One;
    private Vector3 m_bind_derived_inverse_position;
    private Quaternion m_bind_derived_inverse_orientation = Quaternion.Identity;
    private Vector3 m_bind_derived_inverse_scale = Vector3.One;

    /// <summary>Takes the bone from its earlier parent, so that the bones stay a tree.</summary>
    public void addChild(OgreBone child)
    {
        child.parent?.children.Remove(child);
        child.parent = this;
        children.Add(child);
    }

    public void setInitialState()
    {
        m_initial_position = position;
        m_initial_orientation = orientation;
        m_initial_scale = scale;
    }

    public void reset()
    {
        position = m_initial_position;
        orientation = m_initial_orientation;
        scale = m_initial_scale;
    }

    public void translate(Vector3 offset) => position += offset;

    /// <summary>Turns the bone in its own frame.</summary>
    public void rotate(Quaternion rotation) => orientation *= OgreSkeleton.Normalise(rotation);

    public void scaleBy(Vector3 factor) => scale *= factor;

    /// <summary>Derives this bone's transform from its parent's, then those of its descendants.</summary>
    public void _update()
    {
        if (parent is null)
        {
            derivedPosition = position;
            derivedOrientation = orientation;
            derivedScale = scale;
        }
        else
        {
            derivedPosition =
                OgreMath.Rotate(parent.derivedOrientation, parent.derivedScale * position) + parent.derivedPosition;
            derivedOrientation = parent.derivedOrientation * orientation;
            derivedScale = parent.derivedScale * scale;
        }

        foreach (var child in children)
            child._update();
    }

    public void _updateBindingPose()
    {
        setInitialState();
        m_bind_derived_inverse_position = -derivedPosition;
        m_bind_derived_inverse_scale = Vector3.One / derivedScale;
        m_bind_derived_inverse_orientation = Quaternion.Inverse(derivedOrientation);
    }

    /// <summary>The transform that takes the binding pose to the current pose.</summary>
    public (Vector3 Translation, Quaternion Rotation, Vector3 Scale) _getOffsetTransform()
    {
        var offsetScale = derivedScale * m_bind_derived_inverse_scale;
        var rotation = derivedOrientation * m_bind_derived_inverse_orientation;
        var translation = derivedPosition + OgreMath.Rotate(rotation, offsetScale * m_bind_derived_inverse_position);
        return (translation, rotation, offsetScale);
    }

    /// <summary>A copy without parent and children.</summary>
    public OgreBone CloneState()
    {
        var copy = (OgreBone)MemberwiseClone();
        copy.parent = null;
        copy.children = [];
        return copy;
    }

    /// <summary>Stands in for a bone of the same handle: that one leaves the tree and its children move here.</summary>
    internal void Replace(OgreBone old)
    {
        old.parent?.children.Remove(old);
        children = old.children;
        foreach (var child in children)
            child.parent = this;
    }
}
