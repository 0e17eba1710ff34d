using Varnok.Game.Def.Model;

namespace Varnok.Game.Def.Spawning.Visuals;

/// <summary>
/// Which built-in template a managed material is copied from, and where its maps go in it. The maps are those that
/// were really found, which the shared document cannot say. Immutable.
/// </summary>
/// <param name="PlainSpecular">A plain specular pass instead of the "nicemetal" one.</param>
internal sealed record ManagedMaterialRecipe(
    ManagedMaterial Definition,
    string Diffuse,
    string? Damage,
    string? Specular,
    bool PlainSpecular
)
{
    private const string BasePass = "BaseRender";
    private const string SpecularUnit = "Specular_Map";

    public string TemplateName
    {
        get
        {
            string variant = (Damage, Specular) switch
            {
                (null, null) => "simple",
                (_, null) => "damageonly",
                (null, _) => Definition.IsFlexmesh ? "specularonly" : "specular",
                _ => "speculardamage",
            };
            string finish = Specular is null || PlainSpecular ? "" : "_nicemetal";
            return $"managed/{ManagedMaterial.TypeToStr(Definition.type)}/{variant}{finish}";
        }
    }

    private string SpecularPass => PlainSpecular ? "SpecularMapping1" : "Specular";

    public IEnumerable<(string Pass, string Unit, string Texture)> Textures()
    {
        yield return (BasePass, "Diffuse_Map", Diffuse);
        if (Damage is not null)
            yield return (BasePass, "Dmg_Diffuse_Map", Damage);
        if (Specular is null)
            yield break;

        if (!PlainSpecular)
            yield return (BasePass, SpecularUnit, Specular);
        yield return (SpecularPass, PlainSpecular ? "SpecularMapping1_Tex" : SpecularUnit, Specular);
    }

    public string[] DoubleSidedPasses()
    {
        if (!Definition.options.double_sided)
            return [];
        return Specular is null ? [BasePass] : [BasePass, SpecularPass];
    }
}
