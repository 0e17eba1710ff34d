using System.Globalization;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Menus;

/// <summary>One numbered pin on the travel map, or one row of its list. Every field is optional. Main thread.</summary>
public sealed class FastTravelItem : Component
{
    public UiButton? button;
    public UiText? number;
    public UiText? title;
    public UiText? info;
    public UiText? tagLabel;
    public UiVisual? tagFill;

    /// <summary>Shown only while selected.</summary>
    public SceneObject? highlight;
    public SceneObject? label;

    public void Set(int n, MapCatalog.Point point)
    {
        var colour = MapCatalog.TagColor(point.tag);
        number?.Text = n.ToString(CultureInfo.InvariantCulture);
        title?.Text = point.title.ToUpperInvariant();
        info?.Text = point.info;
        if (tagLabel is not null)
        {
            tagLabel.Text = point.tag;
            tagLabel.Color = colour;
        }
        tagFill?.Color = colour;
    }

    public void SetSelected(bool on)
    {
        highlight?.SetActive(on);
        label?.SetActive(on);
    }
}
