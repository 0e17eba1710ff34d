using System.Numerics;

namespace Varnok.Game.Sim.Maths;

/// <summary>
/// A cubic Hermite curve through a list of points, closed when the last equals the first. One thread builds it;
/// after that any may read it.
/// </summary>
public sealed class SimpleSpline
{
    private readonly List<Vector3> mPoints = [];
    private readonly List<Vector3> mTangents = [];
    private bool mAutoCalc = true;

    /// <summary>While off, the tangents wait for <see cref="recalcTangents"/>.</summary>
    public void setAutoCalculate(bool autoCalc) => mAutoCalc = autoCalc;

    public void addPoint(Vector3 p)
    {
        mPoints.Add(p);
        if (mAutoCalc)
            recalcTangents();
    }

    public void updatePoint(int index, Vector3 value)
    {
        mPoints[index] = value;
        if (mAutoCalc)
            recalcTangents();
    }

    public Vector3 getPoint(int index) => mPoints[index];

    public int getNumPoints() => mPoints.Count;

    public void clear()
    {
        mPoints.Clear();
        mTangents.Clear();
    }

    public void recalcTangents()
    {
        int last = mPoints.Count - 1;
        if (last < 1)
            return;

        bool closed = OgreMath.ExactlyEqual(mPoints[0], mPoints[last]);
        mTangents.Clear();
        mTangents.Add(0.5f * (mPoints[1] - mPoints[closed ? last - 1 : 0]));
        for (int i = 1; i < last; i++)
            mTangents.Add(0.5f * (mPoints[i + 1] - mPoints[i - 1]));
        mTangents.Add(closed ? mTangents[0] : 0.5f * (mPoints[last] - mPoints[last - 1]));
    }

    public SimpleSpline Clone()
    {
        var copy = new SimpleSpline();
        copy.mPoints.AddRange(mPoints);
        copy.mTangents.AddRange(mTangents);
        return copy;
    }

    /// <summary>The point at <paramref name="t"/> in [0, 1]; every segment takes an equal share.</summary>
    public Vector3 interpolate(float t)
    {
        float position = (mPoints.Count - 1) * t;
        int segment = (int)position;
        return interpolate(Math.Max(segment, 0), position - segment);
    }

    /// <summary>The point at <paramref name="t"/> in [0, 1] between one point and the next.</summary>
    public Vector3 interpolate(int fromIndex, float t)
    {
        int toIndex = fromIndex + 1;
        if (toIndex == mPoints.Count || t == 0f)
            return mPoints[fromIndex];
        if (t == 1f)
            return mPoints[toIndex];

        float t2 = t * t;
        float t3 = t2 * t;
        return (2f * t3 - 3f * t2 + 1f) * mPoints[fromIndex]
            + (3f * t2 - 2f * t3) * mPoints[toIndex]
            + (t3 - 2f * t2 + t) * mTangents[fromIndex]
            + (t3 - t2) * mTangents[toIndex];
    }
}
