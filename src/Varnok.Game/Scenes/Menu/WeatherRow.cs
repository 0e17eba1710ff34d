using System.Numerics;
using Varnok.Game.Ui.Menus;
using Varnok.Game.Ui.Widgets;
using Varnok.Game.World.Maps;
using Varnok.Game.World.Weather;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using static Varnok.Game.Scenes.Menu.MenuParts;

namespace Varnok.Game.Scenes.Menu;

/// <summary>
/// The start screen's row of weather buttons under the map, with its title. In a running map a pick changes the
/// weather at once. Main thread.
/// </summary>
internal static class WeatherRow
{
    public const float TitleHeight = 30;
    public const float TitleGap = 12;
    public const float Height = 76;

    /// <summary>Narrow enough that the traffic card beside the tiles keeps its switch clear of its slanted edge.</summary>
    private const float Tile = 72;
    private const float Gap = 8;
    private const float IconSide = 34;
    private static readonly string[] Icons =
    [
        "weather-clear",
        "weather-cloudy",
        "weather-fog",
        "weather-rain",
        "weather-storm",
    ];

    /// <summary>The room that the title and the row take below the map.</summary>
    public const float Reserve = TitleGap + TitleHeight + 10 + Height;

    /// <returns>The title, the row, and the traffic card to the right of the tiles outside a running map.</returns>
    public static (UiRect Title, UiRect Row, UiRect? Traffic) Build(SceneObject content, bool inGame)
    {
        var title = Pinned("WeatherTitle", content, TopLeft, Vector2.Zero, new Vector2(400, TitleHeight));
        Label(title, "WEATHER", MenuStyle.Caption, bold: true, color: MenuStyle.Dim);
        var row = Pinned("Weather", content, TopLeft, Vector2.Zero, new Vector2(5 * Tile + 4 * Gap, Height));
        var picker = new WeatherPicker
        {
            buttons = new UiButton?[WeatherPicker.Count],
            highlights = new SceneObject?[WeatherPicker.Count],
            icons = new UiVisual?[WeatherPicker.Count],
            labels = new UiText?[WeatherPicker.Count],
            accent = MenuStyle.Accent,
            idle = MenuStyle.Dim,
        };
        for (int i = 0; i < WeatherPicker.Count; i++)
            AddTile(row, picker, i);
        if (inGame)
            picker.picked = weather => WeatherSystem.Pick(Stage.Find<SceneMap>(), weather);
        row.Owner.Add(picker);
        return (title, row, inGame ? null : AddTrafficCard(row));
    }

    /// <summary>The card's width before the screen fits it under the map.</summary>
    private const float TrafficCardWidth = 290;
    private const float SwitchScale = 0.8f;
    private const float SwitchInset = 14;

    /// <summary>
    /// The traffic switch, a card to the right of the weather tiles, as wide as the map leaves it: the name and state
    /// at the top, the line of information below, the switch at the right.
    /// </summary>
    private static UiRect AddTrafficCard(UiRect row)
    {
        var card = Pinned(
            "Traffic",
            row.Owner,
            TopLeft,
            new Vector2(WeatherPicker.Count * (Tile + Gap) + 2 * Gap, 0),
            new Vector2(TrafficCardWidth, Height)
        );
        var face = card.Owner.Add(
            new SlantedGraphic
            {
                slant = MenuStyle.Slant * 0.3f,
                cornerRadius = 8,
                outlineWidth = 1.5f,
                outlineColor = MenuStyle.Faint,
            }
        );
        face.Color = MenuStyle.PanelRaised;
        face.bottomTint = MenuStyle.PanelShade;
        Label(
            Pinned("Title", card.Owner, TopLeft, new Vector2(16, -8), new Vector2(90, 30)),
            "TRAFFIC",
            MenuStyle.Caption,
            bold: true
        );
        var state = Label(
            Pinned("State", card.Owner, TopLeft, new Vector2(108, -8), new Vector2(60, 30)),
            "OFF",
            MenuStyle.Caption,
            bold: true,
            color: MenuStyle.Dim
        );
        var control = Pinned(
            "Control",
            card.Owner,
            new Vector2(1, 0.5f),
            new Vector2(-SwitchInset, 0),
            new Vector2(104, 52)
        );
        control.Owner.LocalScale = new Vector3(SwitchScale);
        float besideSwitch = SwitchInset + 104 * SwitchScale + 10;
        var info = Label(
            Filling("Info", card.Owner, 16, 8, besideSwitch, 42),
            "",
            MenuStyle.Caption * 0.8f,
            color: MenuStyle.Dim
        );
        var toggle = SettingsScreen.Switch(control);
        card.Owner.Add(
            new TrafficToggle
            {
                toggle = toggle,
                cardButton = card.Owner.Add(new UiButton()),
                stateLabel = state,
                infoLabel = info,
                group = card.Owner.Add(new UiGroup()),
                onColor = MenuStyle.Accent,
                offColor = MenuStyle.Dim,
            }
        );
        return card;
    }

    private static void AddTile(UiRect row, WeatherPicker picker, int weather)
    {
        var tile = Pinned(
            WeatherPicker.Names[weather],
            row.Owner,
            TopLeft,
            new Vector2(weather * (Tile + Gap), 0),
            new Vector2(Tile)
        );
        var face = tile.Owner.Add(
            new SlantedGraphic
            {
                slant = MenuStyle.Slant * 0.3f,
                cornerRadius = 8,
                outlineWidth = 1.5f,
                outlineColor = MenuStyle.Faint,
            }
        );
        face.Color = MenuStyle.PanelRaised;
        face.bottomTint = MenuStyle.PanelShade;

        var highlight = Filling("Highlight", tile.Owner);
        var ring = highlight.Owner.Add(
            new SlantedGraphic
            {
                slant = MenuStyle.Slant * 0.3f,
                cornerRadius = 8,
                outlineWidth = 3,
                outlineColor = MenuStyle.Accent,
            }
        );
        ring.Color = MenuStyle.Accent with { A = 0.12f };

        var icon = Icon(
            Pinned("Icon", tile.Owner, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(IconSide)),
            Icons[weather],
            MenuStyle.Dim
        );
        var label = Label(
            Pinned("Label", tile.Owner, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(Tile - 8, 22)),
            WeatherPicker.Names[weather],
            MenuStyle.Caption * 0.8f,
            bold: true,
            UiAlign.Middle,
            MenuStyle.Dim
        );
        picker.buttons[weather] = tile.Owner.Add(new UiButton());
        tile.Owner.Add(new UIHoverScale());
        picker.highlights[weather] = highlight.Owner;
        picker.icons[weather] = icon;
        picker.labels[weather] = label;
    }
}
