/*
 * Loads a mesh through MeshManager, wraps it in an OgreEntity and parents that entity to the scene
 * node it was given. The constructor does all the loading; the other methods pass calls on to the
 * entity and do nothing when there is none. From construction on the object owns the node, because
 * destroy removes it too.
 */
using Varnok.Game.Content.Meshes;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Content.Entities;

/// <summary>
/// A mesh, loaded by name and hung under a scene node. When it cannot be loaded the error is logged and the object
/// does nothing. Main thread.
/// </summary>
public sealed class MeshObject
{
    private SceneObject? m_scene_node;
    private OgreEntity? m_entity;
    /// <summary>
    /// Can be set while m_entity is null, when the mesh loaded but building the entity threw.
    /// </summary>
    private readonly OgreMeshData? m_mesh;

    public MeshObject(string meshName, string entityResourceGroup, string entityName, SceneObject? sceneNode)
    {
        m_scene_node = sceneNode;
        // Without a node nothing is loaded or logged, and the object stays empty.
        if (sceneNode is null)
            return;

        try
        {
            m_mesh = MeshManager.load(meshName, entityResourceGroup);
            m_entity = new OgreEntity(entityName, m_mesh, meshName + " @ " + entityName, entityResourceGroup);
            m_entity.GetSceneObject().SetParent(sceneNode);
            sceneNode.SetActive(true);
        }
        catch (Exception failure)
        {
            Log.Error(
                $"[Qor] Error creating entity of mesh '{meshName}' (group: '{entityResourceGroup}'), message: {failure.Message}"
            );
        }
    }

    public OgreEntity? getEntity() => m_entity;

    public SceneObject? GetSceneNode() => m_scene_node;

    public OgreMeshData? getLoadedMesh() => m_mesh;

    public void setMaterialName(string name) =>
        m_entity?.setMaterialName(name, ResourceGroupManager.AUTODETECT_RESOURCE_GROUP_NAME);

    public void setCastShadows(bool cast) => m_entity?.setCastShadows(cast);

    public void setVisible(bool visible) => m_entity?.setVisible(visible);

    /// <summary>
    /// Clearing both fields makes a second call harmless. The mesh data is not destroyed here, as
    /// it came from MeshManager and other entities may use it.
    /// </summary>
    public void destroy()
    {
        m_entity?.destroy();
        m_entity = null;
        m_scene_node?.Destroy();
        m_scene_node = null;
    }
}
