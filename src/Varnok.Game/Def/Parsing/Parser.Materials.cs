/*
 * Reads lines that define a material by name, type and texture maps. The type decides which
 * columns follow, so it is settled before the maps are read.
 */
using Varnok.Game.Def.Model;

namespace Varnok.Game.Def.Parsing;

public sealed partial class Parser
{
    private void ParseManagedMaterials()
    {
        if (!CheckNumArguments(2))
            return;

        ManagedMaterialType type = GetArgManagedMatType(1);
        // Two arguments suffice to judge the type, so a bad type gets its own warning before the
        // third is demanded.
        if (type == ManagedMaterialType.INVALID || !CheckNumArguments(3))
            return;

        var material = new ManagedMaterial
        {
            name = GetArgStr(0),
            type = type,
            options = m_current_managed_material_options,
            diffuse_map = GetArgStr(2),
        };
        if (material.IsFlexmesh)
            material.damaged_diffuse_map = GetArgManagedTex(3);
        // A flexmesh has its damaged map in column 3, which moves the specular map to 4.
        material.specular_map = GetArgManagedTex(material.IsFlexmesh ? 4 : 3);
        m_current_module.managedmaterials.Add(material);
    }

    private ManagedMaterialType GetArgManagedMatType(int index)
    {
        string name = GetArgStr(index);
        // Without a match Array.Find returns the enum's zero value, which the test below treats as
        // INVALID.
        var type = Array.Find(Enum.GetValues<ManagedMaterialType>(), known => ManagedMaterial.TypeToStr(known) == name);
        if (type == ManagedMaterialType.INVALID)
            LogWarning($"Not a valid ManagedMaterialType: '{name}'");
        return type;
    }

    /// <summary>
    /// A leading '-' marks a map left out, like a missing column.
    /// </summary>
    private string GetArgManagedTex(int index) => HasArg(index) && GetArgChar(index) != '-' ? GetArgStr(index) : "";
}
