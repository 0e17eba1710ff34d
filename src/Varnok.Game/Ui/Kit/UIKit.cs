using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Kit;

/// <summary>
/// The fonts and pictures that screens built in code share: a packaged record loaded on first use, and again once its
/// pictures were destroyed. Main thread.
/// </summary>
public sealed class UIKit
{
    public const string RESOURCES_PATH = "Skelvig/UIKit";

    private static UIKit? s_instance;

    /// <summary>The names of standard faces: "Regular", "Medium", "Bold" or "Black".</summary>
    public string boldFont = "Bold";
    public string regularFont = "Regular";
    public Texture? loadingWallpaper;
    public Texture? vehiclePlaceholder;

    /// <summary>The kit, or null while the resource is missing; a missing one is looked for again at every use.</summary>
    public static UIKit? Instance
    {
        get
        {
            if (s_instance is { } kit && !kit.IsDestroyed)
                return kit;
            return s_instance = Packaged.Load<UIKit>(RESOURCES_PATH);
        }
    }

    public UiFont Bold => Face(boldFont);
    public UiFont Regular => Face(regularFont);

    private bool IsDestroyed => loadingWallpaper?.IsDestroyed == true || vehiclePlaceholder?.IsDestroyed == true;

    public static void ResetStatics() => s_instance = null;

    private static UiFont Face(string name) =>
        name switch
        {
            "Regular" => UiFont.Regular,
            "Medium" => UiFont.Medium,
            "Black" => UiFont.Black,
            _ => UiFont.Bold,
        };
}
