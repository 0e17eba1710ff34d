/*
 * Wraps one host light on its own scene node and takes position and direction in simulation space.
 * The setters convert to render space for the node and keep the original vector, so the getters
 * return what was set, without rounding from a conversion back. A new light is a point light
 * without shadows until setType and the other setters change it.
 */
using System.Numerics;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Game.Content.Entities;

/// <summary>The light that a flare or a beacon casts, placed and aimed in simulation space. Main thread.</summary>
public sealed class OgreLight
{
    /// <summary>
    /// Compared with a squared length, so it stands for a length of 0.00001.
    /// </summary>
    private const float LeastDirectionSquared = 1e-10f;

    private readonly SceneObject m_node;
    private readonly Light m_light;
    private Vector3 m_position;
    private Vector3 m_direction;

    public OgreLight(string name, SceneObject? parent)
    {
        m_node = new SceneObject(name, parent);
        m_light = m_node.Add(
            new Light
            {
                Kind = LightKind.Point,
                Intensity = 1,
                Shadows = ShadowStyle.None,
            }
        );
        // Gives m_direction and the node's rotation a matching, usable start instead of a zero
        // vector.
        setDirection(-Vector3.UnitZ);
    }

    public enum LightTypes
    {
        LT_POINT,
        LT_DIRECTIONAL,
        LT_SPOTLIGHT,
    }

    public Light GetLight() => m_light;

    /// <summary>
    /// A value outside the enum leaves the light's kind as it was.
    /// </summary>
    public void setType(LightTypes type) =>
        m_light.Kind = type switch
        {
            LightTypes.LT_POINT => LightKind.Point,
            LightTypes.LT_DIRECTIONAL => LightKind.Directional,
            LightTypes.LT_SPOTLIGHT => LightKind.Spot,
            _ => m_light.Kind,
        };

    public void setDiffuseColour(Color colour) => m_light.Color = colour;

    /// <summary>Has no effect: the renderer's lights have one colour.</summary>
    public void setSpecularColour(Color colour) { }

    /// <summary>Only the range counts; the renderer has a fall-off of its own.</summary>
    public void setAttenuation(float range, float constant, float linear, float quadratic) => m_light.Range = range;

    public void setSpotlightRange(float innerDegrees, float outerDegrees)
    {
        m_light.InnerSpotAngle = innerDegrees;
        m_light.SpotAngle = outerDegrees;
    }

    /// <summary>
    /// Shadows are either soft or off; the hard kind is not offered.
    /// </summary>
    public void setCastShadows(bool cast) => m_light.Shadows = cast ? ShadowStyle.Soft : ShadowStyle.None;

    public void setVisible(bool visible) => m_light.Enabled = visible;

    public bool isVisible() => m_light.Enabled;

    public Vector3 getPosition() => m_position;

    public void setPosition(Vector3 position)
    {
        m_position = position;
        m_node.Position = QorSpace.ToRender(position);
    }

    public Vector3 getDirection() => m_direction;

    public void setDirection(Vector3 direction)
    {
        m_direction = direction;
        // A vector this short has no dependable direction to look along. It is still stored and
        // returned by getDirection, while the node keeps its last rotation.
        if (direction.LengthSquared() >= LeastDirectionSquared)
            m_node.Rotation = Geometry.LookRotation(QorSpace.ToRender(direction));
    }

    public void destroy() => m_node.Destroy();
}
