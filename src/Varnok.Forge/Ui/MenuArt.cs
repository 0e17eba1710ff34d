using Varnok.Forge.Frame;
using Varnok.Host.Assets;

namespace Varnok.Forge.Ui;

/// <summary>The pictures of the menus that are drawn rather than rendered, and the interface kit that names them.</summary>
internal sealed class MenuArt : IRecipe
{
    public const string IconFolder = "Skelvig/Icons/";

    /// <summary>Large enough to stay sharp on a 1440-pixel-high screen at the largest size the menus use.</summary>
    private const int IconPixels = 128;

    public void Build(ForgeOutput output)
    {
        foreach (string name in MenuIcons.All.Keys)
            output.WritePackaged(IconFolder + name, ".png", ImageCodec.EncodePng(MenuIcons.Draw(name, IconPixels)));

        string placeholder = output.WritePackaged(
            "Skelvig/Pictures/VehiclePlaceholder",
            ".jpg",
            ImageCodec.EncodeJpeg(KitPictures.VehiclePlaceholder())
        );
        string wallpaper = output.WritePackaged(
            "Skelvig/Pictures/LoadingWallpaper",
            ".jpg",
            ImageCodec.EncodeJpeg(KitPictures.LoadingWallpaper())
        );
        output.WriteRecord(
            "Skelvig/UIKit",
            new
            {
                boldFont = "Bold",
                regularFont = "Regular",
                loadingWallpaper = wallpaper,
                vehiclePlaceholder = placeholder,
            }
        );
    }
}
