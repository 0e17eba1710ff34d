using System.Numerics;

namespace Varnok.Game.Dummy;

public sealed partial class CrashDummyView
{
    /// <summary>
    /// A bone turned away from the frame its nodes give it, about a pivot that moves with it: how a seated driver's
    /// hands hold the rim and its feet rest on the pedals. A plain value.
    /// </summary>
    public struct BoneOverride
    {
        public bool on;

        /// <summary>The bone's rotation away from its rest pose.</summary>
        public Quaternion rot;

        /// <summary>The pivot at rest, and where it goes.</summary>
        public Vector3 pivot_rest;
        public Vector3 pivot;
    }
}
