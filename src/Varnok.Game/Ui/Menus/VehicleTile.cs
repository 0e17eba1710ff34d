using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Menus;

/// <summary>One cell of the vehicle browser's grid: a button with a cropped picture, two lines and a highlight. Main thread.</summary>
public sealed class VehicleTile : Component
{
    public UiButton? button;
    public UiPicture? photo;
    public float photoAspect = 1.56f;
    public UiText? nameLabel;
    public UiText? classLabel;

    /// <summary>Opaque while the tile is selected.</summary>
    public UiVisual? highlight;

    public VehicleInfo? info;

    public void Bind(VehicleInfo car, Texture? placeholder)
    {
        info = car;
        nameLabel?.Text = car.title;
        classLabel?.Text =
            car.drivetrain.Length > 0 ? car.ClassName + VehicleInfo.Separator + car.drivetrain : car.ClassName;
        ShowPicture(car.thumbnail ?? placeholder);
        SetSelected(false);
    }

    public void SetSelected(bool on) => highlight?.FadeTo(on ? 1 : 0, 0);

    private void ShowPicture(Texture? picture)
    {
        if (photo is null || picture is null)
            return;
        photo.Texture = picture;
        photo.UvWindow = UISelectGroup.Envelope(picture, photoAspect);
    }
}
