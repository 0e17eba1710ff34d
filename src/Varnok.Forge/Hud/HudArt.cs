using Varnok.Forge.Frame;
using Varnok.Forge.Kit;
using Varnok.Host.Assets;

namespace Varnok.Forge.Hud;

/// <summary>The driving HUD's drawn pictures: its icons, the steering wheel and the pedals. Any thread.</summary>
internal sealed class HudArt : IRecipe
{
    public const string Folder = "Skelvig/Hud/";

    /// <summary>Sharp at the largest size the HUD draws them on a 1440-pixel-high screen.</summary>
    private const int IconPixels = 128;
    private const int WheelPixels = 512;

    public void Build(ForgeOutput output)
    {
        foreach (var (name, draw) in HudIcons.All)
            Write(
                output,
                name,
                Pictures.Draw(IconPixels, IconPixels, canvas => HudIcons.OnGrid(canvas, IconPixels, draw))
            );
        Write(
            output,
            "steering_wheel",
            Pictures.Draw(WheelPixels, WheelPixels, canvas =>
                HudIcons.OnGrid(canvas, WheelPixels, HudIcons.SteeringWheel)
            )
        );
    }

    private static void Write(ForgeOutput output, string name, Host.Assets.Picture picture) =>
        output.WritePackaged(Folder + name, ".png", ImageCodec.EncodePng(picture));
}
