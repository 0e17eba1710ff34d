/*
 * Holds the material name and the material found for one submesh of an OgreEntity. The public
 * setters change them and then have the parent refresh its renderer, which reads getMaterial from
 * its sub-entities.
 */
using Varnok.Game.Content.Materials;
using Varnok.Game.Content.Meshes;
using Varnok.Host.Platform;

namespace Varnok.Game.Content.Entities;

/// <summary>The material with which one entity draws one submesh. Main thread.</summary>
public sealed class OgreSubEntity(OgreEntity parent, int index)
{
    private string m_material_name = "";
    private OgreMaterial? m_material;

    public OgreEntity getParent() => parent;

    /// <summary>
    /// Null when the parent was built over a ready render mesh, as it then has no mesh data.
    /// </summary>
    public OgreSubMesh? getSubMesh() => parent.getMesh()?.GetSubMesh(index);

    public string getMaterialName() => m_material_name;

    public OgreMaterial? getMaterial() => m_material;

    public void setMaterialName(string name, string group)
    {
        LookUpMaterial(name, group);
        parent.UpdateRendererMaterials();
    }

    /// <summary>
    /// Null is allowed: the name becomes empty and the submesh is drawn in the parent's base white.
    /// </summary>
    public void setMaterial(OgreMaterial? material)
    {
        m_material = material;
        m_material_name = material?.getName() ?? "";
        parent.UpdateRendererMaterials();
    }

    /// <summary>
    /// Leaves refreshing the renderer to the caller. The name is kept even when no such material
    /// exists, so getMaterialName can return a name while getMaterial returns null.
    /// </summary>
    internal void LookUpMaterial(string name, string group)
    {
        m_material_name = name;
        m_material = MaterialManager.getByName(name, group);
        if (m_material is null)
            Log.Warning(
                $"[Qor|Ogre] Can't assign material '{name}' to SubEntity of '{parent.getName()}' because this Material does not exist in group '{group}'. Have you forgotten to define it in a .material script?"
            );
    }
}
