namespace Varnok.Game.Def.Model;

/// <summary>The families of built-in templates that a managed material is made from.</summary>
public enum ManagedMaterialType
{
    INVALID,
    FLEXMESH_STANDARD,
    FLEXMESH_TRANSPARENT,
    MESH_STANDARD,
    MESH_TRANSPARENT,
}

/// <summary>What <c>set_managedmaterials_options</c> gives the materials that follow it.</summary>
public record struct ManagedMaterialsOptions(bool double_sided);

/// <summary>A line of <c>managedmaterials</c>: a material declared by its textures. An empty name means no map.</summary>
public sealed class ManagedMaterial
{
    public string name = "";
    public ManagedMaterialType type;
    public ManagedMaterialsOptions options;
    public string diffuse_map = "";
    public string damaged_diffuse_map = "";
    public string specular_map = "";

    public bool IsFlexmesh => type is ManagedMaterialType.FLEXMESH_STANDARD or ManagedMaterialType.FLEXMESH_TRANSPARENT;

    public static string TypeToStr(ManagedMaterialType type) =>
        type switch
        {
            ManagedMaterialType.FLEXMESH_STANDARD => "flexmesh_standard",
            ManagedMaterialType.FLEXMESH_TRANSPARENT => "flexmesh_transparent",
            ManagedMaterialType.MESH_STANDARD => "mesh_standard",
            ManagedMaterialType.MESH_TRANSPARENT => "mesh_transparent",
            _ => "INVALID",
        };
}
