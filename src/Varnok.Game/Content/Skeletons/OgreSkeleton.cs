/*
 * Holds bones indexed by handle and poses them from animations. A pose takes two calls:
 * setAnimationState resets the bones and applies the enabled animations to their local transforms,
 * then _updateTransforms derives the root-relative ones from the roots down. setBindingPose has to
 * run on the loaded skeleton before that, as it stores the initial state that reset returns to.
 * CreateInstance copies this state along with the bones.
 */
using System.Numerics;

namespace Varnok.Game.Content.Skeletons;

/// <summary>A bone hierarchy with its animations. Entities pose their own copy of a loaded one. Main thread.</summary>
public sealed class OgreSkeleton(string name)
{
    /// <summary>0 averages the enabled animations; anything else adds them up.</summary>
    public ushort blendMode;

    // Indexed by handle, with gaps.
    private readonly List<OgreBone?> m_bones = [];
    private readonly List<OgreBone> m_root_bones = [];
    private readonly List<OgreAnimation> m_animations = [];

    public string getName() => name;

    /// <summary>The number of handles, gaps included.</summary>
    public int getNumBones() => m_bones.Count;

    public OgreBone? getBone(int handle) => (uint)handle < m_bones.Count ? m_bones[handle] : null;

    public IReadOnlyList<OgreAnimation> getAnimations() => m_animations;

    public OgreAnimation? getAnimation(string animationName)
    {
        foreach (var animation in m_animations)
        {
            if (animation.getName() == animationName)
                return animation;
        }
        return null;
    }

    public OgreBone createBone(string boneName, ushort handle)
    {
        // Fills up with nulls as far as the handle, so handles may arrive in any order: handle 5
        // on an empty list makes six slots.
        while (m_bones.Count <= handle)
            m_bones.Add(null);

        var bone = new OgreBone(boneName, handle);
        if (m_bones[handle] is { } old)
            bone.Replace(old);
        return m_bones[handle] = bone;
    }

    public void addAnimation(OgreAnimation animation) => m_animations.Add(animation);

    public void deriveRootBone()
    {
        m_root_bones.Clear();
        foreach (var bone in m_bones)
        {
            if (bone is { parent: null })
                m_root_bones.Add(bone);
        }
    }

    public void _updateTransforms()
    {
        // The roots are collected only while the list is empty, so a bone added or given another
        // parent afterwards needs deriveRootBone before the next update.
        if (m_root_bones.Count == 0)
            deriveRootBone();
        foreach (var root in m_root_bones)
            root._update();
    }

    public void setBindingPose()
    {
        _updateTransforms();
        foreach (var bone in m_bones)
            bone?._updateBindingPose();
    }

    public void reset()
    {
        foreach (var bone in m_bones)
            bone?.reset();
    }

    /// <summary>Poses the bones locally; <see cref="_updateTransforms"/> comes next.</summary>
    public void setAnimationState(List<OgreAnimationState> states)
    {
        // Animations add to the local transforms, so without this reset the last pose would pile
        // up under the new one.
        reset();
        float factor = WeightFactor(states);
        foreach (var state in states)
        {
            if (state.getEnabled())
                getAnimation(state.getAnimationName())
                    ?.apply(this, state.getTimePosition(), factor * state.getWeight(), 1);
        }
    }

    /// <summary>A copy with bones of its own that shares the animations.</summary>
    public OgreSkeleton CreateInstance()
    {
        var copy = new OgreSkeleton(name) { blendMode = blendMode };
        copy.m_bones.AddRange(m_bones.Select(bone => bone?.CloneState()));
        // CloneState drops the links between bones, so they are rebuilt by handle once all the
        // copies exist; a parent may have a higher handle than its child.
        foreach (var bone in m_bones)
        {
            if (bone?.parent is { } parent)
                copy.m_bones[parent.handle]!.addChild(copy.m_bones[bone.handle]!);
        }
        copy.m_animations.AddRange(m_animations);
        copy.deriveRootBone();
        return copy;
    }

    public static Quaternion Normalise(Quaternion q) => Quaternion.Normalize(q);

    public static Quaternion Nlerp(bool shortestPath, float t, Quaternion p, Quaternion q)
    {
        // q and -q are the same rotation, and flipping one on a negative dot product keeps the
        // blend on the shorter arc.
        if (shortestPath && Quaternion.Dot(p, q) < 0)
            q = -q;
        return Normalise(p + (q - p) * t);
    }

    /// <summary>Averaging only ever scales weights down.</summary>
    private float WeightFactor(List<OgreAnimationState> states)
    {
        if (blendMode != 0)
            return 1;

        float sum = 0;
        foreach (var state in states)
            sum += state.getEnabled() ? state.getWeight() : 0;
        // Two enabled weights of 0.8 sum to 1.6, so the factor is 0.625 and each counts 0.5; a sum
        // of 0.4 is left alone.
        return sum > 1 ? 1 / sum : 1;
    }
}
