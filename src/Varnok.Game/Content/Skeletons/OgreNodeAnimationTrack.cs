/*
 * Turns the key frames of one bone into a change of its local pose at a given time. applyToNode
 * gets a blend of two neighbouring keys from getInterpolatedKeyFrame, which has getKeyFramesAtTime
 * pick them, and puts the weighted result on top of the bone's current transform. Several
 * animations can add up on one bone this way, so the bone must be reset before the first.
 */
using System.Numerics;

namespace Varnok.Game.Content.Skeletons;

/// <summary>A bone's offset from its initial transform at one moment.</summary>
public readonly record struct OgreTransformKeyFrame(float time, Vector3 translate, Quaternion rotation, Vector3 scale);

/// <summary>The key frames of one bone in one animation, interpolated linearly. Main thread.</summary>
public sealed class OgreNodeAnimationTrack(OgreAnimation parent, ushort handle)
{
    private const float UnitScaleToleranceSquared = 1e-10f;

    public readonly ushort handle = handle;

    /// <summary>In ascending time.</summary>
    public readonly List<OgreTransformKeyFrame> keyFrames = [];

    /// <summary>The two key frames around a time, and how far it lies between them. The last leads to the first.</summary>
    public (float T, int Key1, int Key2) getKeyFramesAtTime(float time)
    {
        time = parent.Wrap(time);
        int next = 0;
        // Stops at the first key not earlier than the time. A time on a key or before the first
        // one gets the same key twice, so T is 0. With keys at 0 and 1 and a length of 2, time 1.5
        // runs past the end: key 1 leads to key 0 at 0 + 2, and T is 0.5. The list must not be
        // empty, or key1 would be -1.
        while (next < keyFrames.Count && keyFrames[next].time < time)
            next++;

        bool pastLast = next == keyFrames.Count;
        int key2 = pastLast ? 0 : next;
        int key1 = pastLast || (next > 0 && time < keyFrames[next].time) ? next - 1 : next;
        float t1 = keyFrames[key1].time;
        float t2 = keyFrames[key2].time + (pastLast ? parent.getLength() : 0);
        return (t1 == t2 ? 0 : (time - t1) / (t2 - t1), key1, key2);
    }

    public OgreTransformKeyFrame getInterpolatedKeyFrame(float time)
    {
        var (t, key1, key2) = getKeyFramesAtTime(time);
        var first = keyFrames[key1];
        if (t == 0)
            return first with { time = time };

        var second = keyFrames[key2];
        return new OgreTransformKeyFrame(
            time,
            first.translate + (second.translate - first.translate) * t,
            OgreSkeleton.Nlerp(shortestPath: true, t, first.rotation, second.rotation),
            first.scale + (second.scale - first.scale) * t
        );
    }

    public void applyToNode(OgreBone? bone, float time, float weight, float scale)
    {
        if (bone is null || weight == 0 || keyFrames.Count == 0)
            return;

        var key = getInterpolatedKeyFrame(time);
        bone.translate(key.translate * weight * scale);
        bone.rotate(
            weight == 1
                ? key.rotation
                : OgreSkeleton.Nlerp(shortestPath: true, weight, Quaternion.Identity, key.rotation)
        );
        bone.scaleBy(BlendScale(key.scale, scale != 1 ? scale : weight));
    }

    private static Vector3 BlendScale(Vector3 keyScale, float amount)
    {
        // Blends the distance from unit scale, not the scale itself, so that a small amount leaves
        // the bone near its own size: a key of 3 at 0.5 gives 1 + 2 * 0.5 = 2.
        var growth = keyScale - Vector3.One;
        return amount != 1 && growth.LengthSquared() >= UnitScaleToleranceSquared
            ? Vector3.One + growth * amount
            : keyScale;
    }
}
