/*
 * Holds the pose that the behaviours steer and passes it on to the render camera. yaw, pitch and
 * lookAt each build a rotation and hand it to setOrientation, so its check covers them too. An
 * accepted change reaches the render camera at once through ApplyToRender, converted by QorSpace.
 */
using System.Numerics;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;

namespace Varnok.Game.Shell.Cameras;

public sealed partial class CameraManager
{
    /// <summary>The camera's pose in simulation space, looking along its own -z. It refuses what is not finite.</summary>
    public sealed class CameraNode(Camera? camera)
    {
        public Vector3 m_position;
        public Quaternion m_orientation = Quaternion.Identity;
        private readonly Camera? m_camera = camera;

        public Vector3 getPosition() => m_position;

        public Quaternion getOrientation() => m_orientation;

        public void setPosition(Vector3 position)
        {
            if (!IsFinite(position))
                return;

            m_position = position;
            ApplyToRender();
        }

        public void setOrientation(Quaternion orientation)
        {
            var unit = Quaternion.Normalize(orientation);
            // One NaN or infinite component spoils the whole sum, so a single test covers all
            // four.
            if (!IsFinite(unit.X + unit.Y + unit.Z + unit.W))
                return;

            m_orientation = unit;
            ApplyToRender();
        }

        /// <summary>
        /// Multiplying on the left turns about the world's vertical, and pitch, on the right, about
        /// the camera's own X, so neither adds roll.
        /// </summary>
        public void yaw(float angle) => setOrientation(OgreMath.FromAngleAxis(angle, Vector3.UnitY) * m_orientation);

        public void pitch(float angle) => setOrientation(m_orientation * OgreMath.FromAngleAxis(angle, Vector3.UnitX));

        public void lookAt(Vector3 target)
        {
            if (target == m_position)
                return;

            // Points away from the target because the camera looks along -z: from (0, 0, 5)
            // towards the origin, the three axes give the identity.
            var z = OgreMath.NormalisedCopy(m_position - target);
            var x = OgreMath.NormalisedCopy(Vector3.Cross(Vector3.UnitY, z));
            var y = OgreMath.NormalisedCopy(Vector3.Cross(z, x));
            setOrientation(Matrix3.QuaternionFromAxes(x, y, z));
        }

        public void ApplyToRender() =>
            m_camera.OrNull()?.Owner.SetPose(QorSpace.ToRender(m_position), QorSpace.ToRender(m_orientation));
    }
}
