using System.Numerics;

namespace Varnok.Game.Collision.Kernels;

/// <summary>What a run of nodes met in the static world; the default value is nothing. A plain value.</summary>
/// <param name="GroundModelId">The ground model of the last node that was in contact.</param>
/// <param name="ForcedCamera">Where the first camera-forcing box that a node was in wants the camera.</param>
public readonly record struct StaticContactResult(int? GroundModelId, Vector3? ForcedCamera)
{
    /// <summary>The result of this run and the next as one.</summary>
    public StaticContactResult FollowedBy(in StaticContactResult next) =>
        new(next.GroundModelId ?? GroundModelId, ForcedCamera ?? next.ForcedCamera);
}
