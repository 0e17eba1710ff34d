using System.Numerics;

namespace Varnok.Game.Collision;

/// <summary>The terrain under a collision world, in simulation space. Any thread may ask it.</summary>
public interface IGroundSurface
{
    float getHeightAt(float x, float z);

    /// <summary>The unit normal at (x, z), where <paramref name="y"/> is the height already found there.</summary>
    Vector3 GetNormalAt(float x, float y, float z);
}
