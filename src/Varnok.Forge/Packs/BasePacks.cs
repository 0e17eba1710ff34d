using Varnok.Forge.Frame;
using Varnok.Forge.Kit;
using Varnok.Host.Graphics;

namespace Varnok.Forge.Packs;

/// <summary>The packs without which the game does not start, and what every vehicle file may count on finding in them.</summary>
internal sealed class BasePacks : IRecipe
{
    public void Build(ForgeOutput output)
    {
        output.ConfigPack("config").AddSourceTexts("Packs/Config");
        output.ResourcePack("materials").AddSourceTexts("Packs/Materials");
        output.ResourcePack("managed_materials").AddSourceTexts("Packs/ManagedMaterials/Templates");
        output.ResourcePack("managed_materials/texture").AddSourceTexts("Packs/ManagedMaterials/Textures");
        output.ResourcePack("managed_materials/shadows/pssm/off").AddSourceTexts("Packs/ManagedMaterials/Shadows");
        output.ResourcePack("airfoils").AddText("NACA0009.afl", SymmetricAirfoil.Table());
        output.ResourcePack("sounds");

        var textures = output.ResourcePack("textures");
        textures.AddTexture("flare.png", DefaultPictures.Flare().ToSurfaceTexture(TextureWrap.Clamp));
        textures.AddTexture("wheelface.png", DefaultPictures.WheelFace().ToSurfaceTexture(TextureWrap.Clamp));
        textures.AddTexture("wheelband1.png", DefaultPictures.Tread().ToSurfaceTexture());

        var meshes = output.ResourcePack("meshes");
        DefaultSteeringWheel.AddTo(meshes);
        Walker.AddTo(meshes);

        output.WriteRecord(
            "QorSpawnShaders",
            new { shaders = (string[])["Qor/CarLamp", "Qor/CarPaint", "Qor/ShutLine"] }
        );
    }
}
