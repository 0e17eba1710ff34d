using System.Numerics;
using Varnok.Game.Garage.Catalog;
using Varnok.Game.Garage.Screen;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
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

    /// <summary>The garage variant a variant tile stands for.</summary>
    public ModCatalog.Variant? variant;

    /// <summary>The tile that leads out of a variants list.</summary>
    public bool isBack;

    private const string ModsIconPath = "QorContent/ModPaint/UI/mods_icon";
    private static Texture? s_mods_icon;
    private SceneObject? m_mods_badge;
    private UiText? m_glyph;

    public static void ResetStatics() => s_mods_icon = null;

    public void Bind(VehicleInfo car, Texture? placeholder)
    {
        info = car;
        nameLabel?.Text = car.title;
        classLabel?.Text =
            car.drivetrain.Length > 0 ? car.ClassName + VehicleInfo.Separator + car.drivetrain : car.ClassName;
        ShowPicture(car.thumbnail ?? placeholder);
        SetSelected(false);
    }

    /// <summary>A tile of a car's variants list: its own lines and picture, a glyph, no badge.</summary>
    public void BindVariant(VehicleInfo car, string title, string subtitle, Texture? picture, string glyph)
    {
        info = car;
        nameLabel?.Text = title;
        if (classLabel is not null)
        {
            // A variant's subtitle is the player's own text: one line, cut short with "…" when too long.
            (classLabel.Wrap, classLabel.Ellipsis) = (false, true);
            classLabel.Text = subtitle;
        }
        photo?.Enabled = picture is not null;
        ShowPicture(picture);
        SetGlyph(glyph);
        SetModsBadge(false);
        SetSelected(false);
    }

    public void SetSelected(bool on) => highlight?.FadeTo(on ? 1 : 0, 0);

    /// <summary>A large mark over the picture; empty hides it.</summary>
    public void SetGlyph(string glyph)
    {
        if (glyph.Length == 0)
        {
            m_glyph?.Owner.SetActive(false);
            return;
        }
        if (m_glyph is null)
        {
            var parent = photo?.Owner.Parent ?? Owner;
            m_glyph = ModUiKit.Text(
                ModUiKit.Stretch(parent, "Glyph", 0, 40, 0, 0),
                "",
                92,
                new Color(1, 1, 1, 0.85f),
                bold: true,
                align: UiAlign.Middle
            );
        }
        m_glyph.Text = glyph;
        m_glyph.Owner.SetActive(true);
    }

    /// <summary>The amber badge that tells that the car has garage variants.</summary>
    public void SetModsBadge(bool on)
    {
        if (on && m_mods_badge is null)
        {
            var badge = ModUiKit.At(
                Owner,
                "ModsBadge",
                new Vector2(0, 1),
                new Vector2(0, 1),
                new Vector2(10, -10),
                new Vector2(46, 46)
            );
            ModUiKit.Round(badge, ModUiKit.Amber, 23, touches: false);
            var icon = ModUiKit.At(
                badge.Owner,
                "Icon",
                new Vector2(0.5f, 0.5f),
                new Vector2(0.5f, 0.5f),
                Vector2.Zero,
                new Vector2(32, 32)
            );
            s_mods_icon ??= Packaged.Load<Texture>(ModsIconPath);
            var picture = icon.Owner.Add(new UiPicture { Texture = s_mods_icon, PointerTarget = false });
            picture.Color = ModUiKit.DarkText;
            m_mods_badge = badge.Owner;
        }
        m_mods_badge?.SetActive(on);
    }

    private void ShowPicture(Texture? picture)
    {
        if (photo is null || picture is null)
            return;
        photo.Texture = picture;
        photo.UvWindow = UISelectGroup.Envelope(picture, photoAspect);
    }
}
