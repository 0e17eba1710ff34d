/*
 * Draws a flare or beacon as a single textured quad on a scene node of its own. The instances
 * share one quad mesh and one facing rotation, which is read from the main camera at most once per
 * frame. A quad turns to the camera when setPosition is called, so its owner has to call that each
 * frame to keep it facing. Three switches together decide whether the renderer is enabled, and
 * SetAlphaFactor fades the material from a remembered base colour.
 */
using System.Numerics;
using Varnok.Game.Content.Materials;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Content.Entities;

/// <summary>One quad for a flare or a beacon, turned parallel to the picture whenever it is placed. Main thread.</summary>
public sealed class OgreBillboardSet
{
    private const float DefaultSizeMetres = 100;

    private static Mesh? s_quad_mesh;
    /// <summary>
    /// Frame in which s_facing_rotation was read; -1 matches no real frame and so forces a read.
    /// </summary>
    private static int s_facing_frame = -1;
    private static Quaternion s_facing_rotation = Quaternion.Identity;

    private readonly SceneObject m_node;
    private readonly MeshView m_renderer;
    private OgreMaterial? m_material;
    private Vector3 m_position;
    /// <summary>
    /// Kept apart from the node because setPosition writes it to the scale again after setting the
    /// pose.
    /// </summary>
    private Vector3 m_size = new(DefaultSizeMetres, DefaultSizeMetres, 1);

    // All three must be on for the quad to be drawn.
    private bool m_node_visible = true;
    private bool m_visible = true;
    private bool m_attached = true;

    // The material's colour before it was first faded.
    private Color? m_base_colour;

    public OgreBillboardSet(string name, SceneObject? parent)
    {
        m_node = new SceneObject(name, parent);
        m_renderer = m_node.Add(
            new MeshView(GetQuadMesh()) { CastShadows = ShadowCasting.Off, ReceiveShadows = false }
        );
    }

    /// <summary>
    /// Shared by the instances, and built again if the host has destroyed it in the meantime.
    /// </summary>
    public static Mesh GetQuadMesh()
    {
        if (s_quad_mesh is { IsDestroyed: false })
            return s_quad_mesh;

        var quad = new Mesh("Qor billboard quad");
        // The corners lie half a unit from the centre, so the quad is one unit wide and the node's
        // scale is its size in metres: a scale of 100 gives 100 metres.
        quad.SetPositions([new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)]);
        quad.SetNormals([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        quad.SetUvs(0, [Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX]);
        // Two triangles that share the diagonal from corner 0 to corner 2.
        quad.SetIndices(0, (int[])[0, 1, 2, 0, 2, 3]);
        quad.Bounds = Bounds.FromSize(Vector3.Zero, Vector3.One);
        return s_quad_mesh = quad;
    }

    /// <summary>The camera's rotation, read once per frame however many flares there are.</summary>
    public static Quaternion GetFacingRotation()
    {
        // A camera that turns later in the same frame is not noticed until the next one. Without a
        // main camera the rotation is the identity.
        if (s_facing_frame != Clock.FrameCount)
        {
            s_facing_frame = Clock.FrameCount;
            s_facing_rotation = Camera.Main?.Owner.Rotation ?? Quaternion.Identity;
        }
        return s_facing_rotation;
    }

    /// <summary>
    /// The quad mesh needs no reset, since GetQuadMesh checks whether it is still alive.
    /// </summary>
    public static void ResetStatics() => s_facing_frame = -1;

    public SceneObject GetSceneNode() => m_node;

    public MeshView GetRenderer() => m_renderer;

    public string getName() => m_node.Name;

    public OgreMaterial? getMaterial() => m_material;

    public void setMaterialName(string name, string group)
    {
        var material = MaterialManager.getByName(name, group);
        if (material is null)
            Log.Warning(
                $"[Qor|Ogre] Can't assign material {name} to BillboardSet {m_node.Name} because this Material does not exist in group {group}."
            );
        setMaterial(material);
    }

    /// <summary>
    /// Null takes the material off the renderer. The base colour is dropped because it belonged to
    /// the previous material.
    /// </summary>
    public void setMaterial(OgreMaterial? material)
    {
        m_material = material;
        m_base_colour = null;
        m_renderer.Material = material?.GetRenderMaterial();
    }

    public void setDefaultDimensions(float width, float height) => m_node.LocalScale = m_size = new(width, height, 1);

    public bool isVisible() => m_visible;

    public bool isAttached() => m_attached;

    public void setVisible(bool visible) => Switch(out m_visible, visible);

    public void setNodeVisible(bool visible) => Switch(out m_node_visible, visible);

    public void setAttached(bool attached) => Switch(out m_attached, attached);

    /// <summary>In simulation space.</summary>
    public Vector3 getPosition() => m_position;

    public void setPosition(Vector3 position)
    {
        m_position = position;
        m_node.SetPose(QorSpace.ToRender(position), GetFacingRotation());
        m_node.LocalScale = m_size;
    }

    /// <summary>Fades the compiled material itself, and with it everything else that is drawn with it.</summary>
    public void SetAlphaFactor(float factor)
    {
        if (m_material?.GetRenderMaterial() is not { } material)
            return;
        // The colour is remembered at the first fade, so factors do not pile up: with a base alpha
        // of 0.8, calling twice with 0.5 gives 0.4 both times, not 0.2.
        var colour = m_base_colour ??= material.GetColor(ShaderProps.BaseColor);
        material.SetColor(ShaderProps.BaseColor, colour.WithAlpha(colour.A * Scalar.Clamp01(factor)));
    }

    /// <summary>
    /// Removes the node but not the quad mesh, which other instances may still be drawing.
    /// </summary>
    public void destroy() => m_node.Destroy();

    /// <summary>
    /// Stores the setting through the out parameter first, so that UpdateRenderer already reads the
    /// new value from the field.
    /// </summary>
    private void Switch(out bool setting, bool on)
    {
        setting = on;
        UpdateRenderer();
    }

    private void UpdateRenderer()
    {
        bool on = m_node_visible && m_visible && m_attached;
        if (m_renderer.Enabled != on)
            m_renderer.Enabled = on;
    }
}
