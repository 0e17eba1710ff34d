/*
 * Puts a mesh into the scene as one object with one renderer and a sub-entity for each material
 * name. One constructor builds a render mesh from mesh data, with a skeleton and a software skin
 * if the mesh names one; the other draws a ready render mesh. Both end in CreateSubEntities, which
 * looks the materials up and hands them to the renderer in submesh order. For movement, the owner
 * changes the animation states and then calls _updateAnimation, which poses the skeleton and
 * rewrites the mesh's vertices.
 */
using System.Numerics;
using Varnok.Game.Content.Meshes;
using Varnok.Game.Content.Skeletons;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Game.Content.Entities;

/// <summary>One drawable instance of a mesh, with a material per submesh. It never updates itself. Main thread.</summary>
public sealed class OgreEntity
{
    /// <summary>
    /// SetInfiniteBounds puts this into the render mesh's bounds. It survives animation because
    /// SoftwareSkin.Apply does not recompute them.
    /// </summary>
    private const float InfiniteExtentMetres = 500000;

    /// <summary>
    /// Shared by the entities, and made again by GetBaseWhite if the host has destroyed it.
    /// </summary>
    private static Material? s_base_white;

    private readonly string m_name;
    private readonly string m_mesh_group;
    /// <summary>
    /// Also marks ownership: when it is set, this entity made m_render_mesh and destroy must
    /// release it.
    /// </summary>
    private readonly OgreMeshData? m_mesh;
    private readonly Mesh m_render_mesh;
    private readonly SceneObject m_scene_object;
    private readonly MeshView m_renderer;
    private readonly List<OgreSubEntity> m_sub_entities = [];
    private readonly List<OgreAnimationState> m_animation_states = [];
    private readonly OgreSkeleton? m_skeleton;
    /// <summary>
    /// Set together with m_skeleton; either both are present or neither is.
    /// </summary>
    private readonly SoftwareSkin? m_skin;

    /// <summary>An entity with a render mesh of its own, and its own copy of the mesh's skeleton if it has one.</summary>
    public OgreEntity(string name, OgreMeshData mesh, string renderMeshName, string meshGroup)
    {
        // Whatever can fail comes before the scene object, so that a bad file leaves nothing in the scene.
        if (mesh.skeletonName.Length > 0)
        {
            // The instance has a pose of its own, so entities with the same skeleton can be
            // animated independently.
            m_skeleton = SkeletonManager.load(mesh.skeletonName, meshGroup).CreateInstance();
            m_skin = new SoftwareSkin(mesh, m_skeleton);
            foreach (var animation in m_skeleton.getAnimations())
                m_animation_states.Add(new OgreAnimationState(animation.getName(), animation.getLength()));
        }
        m_render_mesh = mesh.CreateRenderMesh(to_render_space: true, out string[] materialNames);
        m_render_mesh.Name = renderMeshName;
        // A skinned mesh has its positions and normals rewritten at each animation update; one
        // without a skeleton keeps what it was built with.
        m_render_mesh.IsDynamic = m_skeleton is not null;

        (m_name, m_mesh, m_mesh_group) = (name, mesh, meshGroup);
        m_scene_object = new SceneObject(name);
        m_renderer = m_scene_object.Add(new MeshView(m_render_mesh));
        CreateSubEntities(materialNames, _ => meshGroup);
    }

    /// <summary>An entity over a render mesh that stays its maker's.</summary>
    public OgreEntity(string name, Mesh renderMesh, string[] materialNames, string[] materialGroups, string meshGroup)
    {
        (m_name, m_render_mesh, m_mesh_group) = (name, renderMesh, meshGroup);
        m_scene_object = new SceneObject(name);
        m_renderer = m_scene_object.Add(new MeshView(renderMesh));
        // The two arrays run in parallel, so materialGroups needs an entry for each material name.
        CreateSubEntities(materialNames, index => materialGroups[index]);
    }

    /// <summary>What a submesh without a material is drawn with.</summary>
    public static Material GetBaseWhite() =>
        s_base_white is { IsDestroyed: false } ? s_base_white : s_base_white = new Material(Shader.Lit, "BaseWhite");

    public string getName() => m_name;

    /// <summary>None for an entity over a ready render mesh.</summary>
    public OgreMeshData? getMesh() => m_mesh;

    public string getMeshGroup() => m_mesh_group;

    public Mesh GetRenderMesh() => m_render_mesh;

    public SceneObject GetSceneObject() => m_scene_object;

    public MeshView GetRenderer() => m_renderer;

    public int getNumSubEntities() => m_sub_entities.Count;

    public OgreSubEntity getSubEntity(int index) => m_sub_entities[index];

    public IReadOnlyList<OgreSubEntity> getSubEntities() => m_sub_entities;

    public void setVisible(bool visible) => m_renderer.Enabled = visible;

    /// <summary>
    /// A renderer that the host has already destroyed counts as not visible.
    /// </summary>
    public bool isVisible() => m_renderer is { IsDestroyed: false, Enabled: true };

    public void setCastShadows(bool cast) => m_renderer.CastShadows = cast ? ShadowCasting.On : ShadowCasting.Off;

    /// <summary>
    /// Each sub-entity refreshes the renderer itself, so with three submeshes the material list is
    /// rebuilt three times.
    /// </summary>
    public void setMaterialName(string name, string group)
    {
        foreach (var subEntity in m_sub_entities)
            subEntity.setMaterialName(name, group);
    }

    /// <summary>
    /// Has to run after a sub-entity's material changes, since the renderer holds its own list.
    /// When the number of sub-entities differs from the submesh count, the renderer keeps the
    /// materials it has.
    /// </summary>
    public void UpdateRendererMaterials()
    {
        if (m_renderer.IsDestroyed || m_sub_entities.Count != m_render_mesh.SubmeshCount)
            return;

        var materials = new Material?[m_sub_entities.Count];
        // A material that was not found, or has no render material, falls back to white for its
        // own submesh, and the rest keep theirs.
        for (int i = 0; i < materials.Length; i++)
            materials[i] = m_sub_entities[i].getMaterial()?.GetRenderMaterial() ?? GetBaseWhite();
        m_renderer.Materials = materials;
    }

    /// <summary>Keeps the entity from ever being culled.</summary>
    public void SetInfiniteBounds() =>
        m_render_mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(InfiniteExtentMetres));

    public bool hasSkeleton() => m_skeleton is not null;

    public OgreSkeleton? getSkeleton() => m_skeleton;

    public IReadOnlyList<OgreAnimationState> getAllAnimationStates() => m_animation_states;

    /// <summary>
    /// The name must match exactly, including case. An unknown name throws, so this cannot be used
    /// to test whether an animation exists.
    /// </summary>
    public OgreAnimationState getAnimationState(string name)
    {
        foreach (var state in m_animation_states)
        {
            if (state.getAnimationName() == name)
                return state;
        }
        throw new KeyNotFoundException($"No animation entry found named {name} (AnimationStateSet::getAnimationState)");
    }

    /// <summary>Poses the skeleton from the animation states and bends the mesh to it.</summary>
    public void _updateAnimation()
    {
        if (m_skeleton is null || m_skin is null)
            return;
        // The order matters: the states set the bones' local pose, the transforms are derived from
        // that, and the skin reads the result. Skinning earlier would show the previous pose.
        m_skeleton.setAnimationState(m_animation_states);
        m_skeleton._updateTransforms();
        m_skin.Apply(m_render_mesh);
    }

    public void destroy()
    {
        m_scene_object.Destroy();
        // A ready render mesh belongs to its maker and may be in use elsewhere, so it is left
        // alone.
        if (m_mesh is not null)
            m_render_mesh.Destroy();
    }

    private void CreateSubEntities(string[] materialNames, Func<int, string> groupOf)
    {
        foreach (var (index, materialName) in materialNames.Index())
        {
            var subEntity = new OgreSubEntity(this, index);
            // LookUpMaterial leaves the renderer alone, unlike setMaterialName, so the list is
            // sent once, after the loop, when it is complete.
            subEntity.LookUpMaterial(materialName, groupOf(index));
            m_sub_entities.Add(subEntity);
        }
        UpdateRendererMaterials();
    }
}
