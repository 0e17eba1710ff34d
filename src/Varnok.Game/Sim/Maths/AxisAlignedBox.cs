/*
 * Tracks the bounds of points and other boxes as two corners plus an extent state that decides
 * whether those corners count. A box grows through merge, and contains looks at the state first
 * and at the corners only when the box is finite. Setting either corner makes the box finite,
 * whatever it was before.
 */
using System.Numerics;

namespace Varnok.Game.Sim.Maths;

/// <summary>A bounding box that may also be empty (the default value) or infinite. A plain value.</summary>
public struct AxisAlignedBox(Vector3 min, Vector3 max)
{
    public Vector3 mMinimum = min;
    public Vector3 mMaximum = max;
    public Extent mExtent = Extent.EXTENT_FINITE;

    public enum Extent
    {
        /// <summary>
        /// Must stay first: a default box skips the constructor, which leaves mExtent at 0, and
        /// that has to mean empty.
        /// </summary>
        EXTENT_NULL,
        EXTENT_FINITE,
        EXTENT_INFINITE,
    }

    public readonly Vector3 getMinimum() => mMinimum;

    public readonly Vector3 getMaximum() => mMaximum;

    public readonly Vector3 getCenter() => OgreMath.MidPoint(mMinimum, mMaximum);

    public readonly bool isNull() => mExtent == Extent.EXTENT_NULL;

    public readonly bool isInfinite() => mExtent == Extent.EXTENT_INFINITE;

    public void setMinimum(Vector3 v) => setExtents(v, mMaximum);

    public void setMaximum(Vector3 v) => setExtents(mMinimum, v);

    /// <summary>
    /// Corners are stored as given, so min must not exceed max on any axis, or contains rejects
    /// every point.
    /// </summary>
    public void setExtents(Vector3 min, Vector3 max) => this = new AxisAlignedBox(min, max);

    public void merge(in AxisAlignedBox box)
    {
        if (box.isNull() || isInfinite())
            return;

        if (box.isInfinite())
            mExtent = Extent.EXTENT_INFINITE;
        else if (isNull())
            this = box;
        else
            setExtents(Vector3.Min(mMinimum, box.mMinimum), Vector3.Max(mMaximum, box.mMaximum));
    }

    public void merge(Vector3 point) => merge(new AxisAlignedBox(point, point));

    /// <summary>Whether <paramref name="v"/> lies in the box or on one of its faces.</summary>
    public readonly bool contains(Vector3 v) =>
        mExtent switch
        {
            Extent.EXTENT_NULL => false,
            Extent.EXTENT_INFINITE => true,
            _ => Vector3.LessThanOrEqualAll(mMinimum, v) && Vector3.LessThanOrEqualAll(v, mMaximum),
        };
}
