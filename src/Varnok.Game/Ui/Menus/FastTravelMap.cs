/*
 * Enabling the component runs Refresh, which looks up the map for the current scene name, rebuilds
 * pins and rows if that map changed, and selects the start point or the car's current point. Pins
 * and rows are made in the order of the map's points, so one index stands for the same point in
 * all three lists. Clicks on either go through Select, which marks the choice and, in the start
 * picker, stores it. Only Confirm acts on it, by starting a run or by travelling. In play,
 * OnUpdate keeps the car's marker in place.
 */
using System.Numerics;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Shell.Controls;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Menus;

/// <summary>
/// A map's top-down picture with a numbered pin per travel point, and the same points as a list beside it. In the
/// menu the player picks where the chosen map starts; in a running map, where to travel, with a marker for the car.
/// Main thread.
/// </summary>
public sealed class FastTravelMap : Component
{
    public enum Mode
    {
        StartPicker = 0,
        InGame = 1,
    }

    public const string BuildSpotTitle = "BUILD SPOT";
    public const string BuildSpotInfo = "RESTART brings the car back where MOVE CAR put it. Pick a point to travel.";

    public Mode mode;
    public UiPicture? mapImage;

    /// <summary>Lies over the picture and holds the pins.</summary>
    public UiRect? markerLayer;

    /// <summary>Makes a pin in the marker layer.</summary>
    public Func<UiRect, FastTravelItem>? pinFactory;
    public UiRect? playerMarker;
    public float selectedPinScale = 1.3f;
    public UiRect? listContent;

    /// <summary>Makes a row in the list.</summary>
    public Func<UiRect, FastTravelItem>? rowFactory;
    public UiScroll? listScroll;
    public UiText? mapTitle;
    public UiText? titleLabel;
    public UiText? infoLabel;
    public UiButton? confirmButton;

    /// <summary>Raised in play just before the car travels.</summary>
    public event Action? onTravel;

    private readonly List<FastTravelItem> m_pins = [];
    private readonly List<FastTravelItem> m_rows = [];
    private MapCatalog.Map? m_map;
    private bool m_built;
    /// <summary>
    /// Is -1 while no point is chosen, as after a rebuild or while the build spot is shown.
    /// </summary>
    private int m_selected = -1;

    public int SelectedIndex => m_selected;
    public IReadOnlyList<FastTravelItem> Pins => m_pins;
    public IReadOnlyList<FastTravelItem> Rows => m_rows;

    /// <summary>
    /// The picker looks at the map chosen for the next run, play at the scene that is running;
    /// Refresh compares maps through this, so a new choice shows at the next enable.
    /// </summary>
    private string SceneName => mode == Mode.StartPicker ? GameSession.SelectedMap : Stage.SceneName;
    private int PointCount => m_map?.points.Length ?? 0;

    public void Confirm()
    {
        // The pattern also fails on a null map, so without a map or without points the button does
        // nothing.
        if (m_map is not { points.Length: > 0 } map)
            return;

        if (mode == Mode.StartPicker)
        {
            GameSession.SetStartPoint(map.scene, m_selected);
            GameSession.StartFreeroam(map.scene);
            return;
        }
        // At the build spot the index is -1, so confirming does nothing until the player picks a
        // point.
        if (m_selected < 0 || m_selected >= map.points.Length)
            return;
        Guard.Raise(onTravel);
        FastTravel.TravelTo(m_selected);
    }

    /// <summary>
    /// With fromUser false the choice is only displayed. Refresh uses that, so an index it had to
    /// clamp is not written back as the player's start point.
    /// </summary>
    public void Select(int index, bool fromUser)
    {
        if (m_map is null || index < 0 || index >= PointCount)
            return;

        m_selected = index;
        for (int i = 0; i < m_pins.Count; i++)
        {
            m_pins[i].SetSelected(i == index);
            float scale = i == index ? selectedPinScale : 1;
            m_pins[i].Owner.LocalScale = new Vector3(scale, scale, 1);
        }
        // The order matters: the chosen pin goes last among its siblings, then the marker is moved
        // behind it in the list, so the marker stays frontmost if both share a parent.
        if (index < m_pins.Count)
            m_pins[index].Owner.SiblingIndex = int.MaxValue;
        BringMarkerToFront();
        for (int i = 0; i < m_rows.Count; i++)
            m_rows[i].SetSelected(i == index);

        var point = m_map.points[index];
        titleLabel?.Text = point.title.ToUpperInvariant();
        infoLabel?.Text = point.info;
        if (mode == Mode.StartPicker && fromUser)
            GameSession.SetStartPoint(m_map.scene, index);
        ScrollTo(index);
    }

    protected override void OnCreated() => confirmButton?.Clicked += Confirm;

    protected override void OnEnabled() => Refresh();

    protected override void OnUpdate()
    {
        if (mode == Mode.InGame)
            UpdatePlayerMarker();
    }

    private void Refresh()
    {
        var map = MapCatalog.Instance?.Find(SceneName);
        // The m_built test forces the first rebuild even when no map is found, since null would
        // equal the initial m_map and the picture and title would never be cleared.
        if (map != m_map || !m_built)
        {
            m_map = map;
            Rebuild();
        }
        playerMarker?.Owner.SetActive(mode == Mode.InGame && m_map is not null);

        if (PointCount > 0)
        {
            int index = mode == Mode.InGame ? FastTravel.CurrentIndex : GameSession.GetStartPoint(m_map!.scene);
            // The custom spot is tested before the clamp, which could otherwise present it as a
            // real point. Other values are clamped: 7 on a map with 5 points selects index 4.
            if (mode == Mode.InGame && index == FastTravel.CUSTOM)
                ShowBuildSpot();
            else
                Select(Scalar.Clamp(index, 0, PointCount - 1), fromUser: false);
        }
        // Places the marker, or hides it when there is no vehicle, without waiting for the first
        // update.
        UpdatePlayerMarker();
    }

    /// <summary>
    /// Runs with a null map too: the old items, picture and title are cleared and nothing new is
    /// made.
    /// </summary>
    private void Rebuild()
    {
        m_built = true;
        foreach (var item in m_pins.Concat(m_rows))
            item.Owner.DestroyNow();
        m_pins.Clear();
        m_rows.Clear();
        m_selected = -1;
        if (mapImage is not null)
        {
            mapImage.Texture = m_map?.topDown;
            mapImage.UvWindow = Rect.Unit;
        }
        mapTitle?.Text = m_map?.title ?? "";
        if (m_map is null)
            return;

        for (int i = 0; i < m_map.points.Length; i++)
        {
            var point = m_map.points[i];
            int index = i;
            if (pinFactory is not null && markerLayer is not null)
            {
                var pin = pinFactory(markerLayer);
                pin.Owner.Name = $"Pin{i + 1}";
                // Only the anchors move: the pin keeps its own pivot, so it stands on its point even at the edge.
                var frame = pin.Owner.GetOrAdd<UiRect>();
                // A point outside the picture is held at its edge: (1.2, 0.4) becomes (1, 0.4).
                frame.AnchorMin = frame.AnchorMax = Vector2.Clamp(
                    m_map.ToUV(point.position),
                    Vector2.Zero,
                    Vector2.One
                );
                frame.AnchoredPosition = Vector2.Zero;
                AddItem(pin, i, point, m_pins);
            }
            if (rowFactory is not null && listContent is not null)
            {
                var row = rowFactory(listContent);
                row.Owner.Name = $"Row{i + 1}";
                AddItem(row, i, point, m_rows);
            }
        }
        BringMarkerToFront();
    }

    private void AddItem(FastTravelItem item, int index, MapCatalog.Point point, List<FastTravelItem> into)
    {
        item.Owner.SetActive(true);
        // Players see numbers from 1, while the click below passes the index from 0.
        item.Set(index + 1, point);
        // The lambda captures this call's own index parameter, so each button keeps its own point.
        item.button?.Clicked += () => Select(index, fromUser: true);
        into.Add(item);
    }

    /// <summary>
    /// Used when the car's place is not one of the map's points: undoes what Select does to pins
    /// and rows, and leaves nothing for Confirm to travel to.
    /// </summary>
    private void ShowBuildSpot()
    {
        m_selected = -1;
        foreach (var pin in m_pins)
        {
            pin.SetSelected(false);
            pin.Owner.LocalScale = Vector3.One;
        }
        foreach (var row in m_rows)
            row.SetSelected(false);
        titleLabel?.Text = BuildSpotTitle;
        infoLabel?.Text = BuildSpotInfo;
    }

    private void BringMarkerToFront() => playerMarker?.Owner.SiblingIndex = int.MaxValue;

    /// <summary>Scrolls the list just enough to show the row whole.</summary>
    private void ScrollTo(int index)
    {
        if (listScroll is null || listContent is null || index >= m_rows.Count)
            return;

        // Rows may have been built in this same call chain, so the layout has to run before any
        // height or position is read.
        UiSystem.LayOut();
        float listHeight = listContent.Height;
        float viewHeight = listScroll.Viewport.Height;
        // A list that fits needs no scrolling, and leaving here keeps the upper bound of the clamp
        // below above zero.
        if (listHeight <= viewHeight)
            return;

        var row = m_rows[index].Owner.GetOrAdd<UiRect>();
        // Distance from the content's top down to the row's top edge, for a row anchored at the
        // top, where Y falls going down. With Y -150, height 60 and pivot 0.5 it is 150 - 30 =
        // 120.
        float top = -row.AnchoredPosition.Y - row.Height * (1 - row.Pivot.Y);
        // A row above the view is aligned with its top, one below with its bottom, and a visible
        // one leaves the offset alone. A row from 120 to 180 in a view 150 high at offset 0 moves
        // it to 30.
        float offset = listContent.AnchoredPosition.Y;
        if (top < offset)
            offset = top;
        else if (top + row.Height > viewHeight + offset)
            offset = top + row.Height - viewHeight;
        listContent.AnchoredPosition = listContent.AnchoredPosition with
        {
            Y = Scalar.Clamp(offset, 0, listHeight - viewHeight),
        };
    }

    private void UpdatePlayerMarker()
    {
        if (playerMarker is null || m_map is null)
            return;

        bool shown = mode == Mode.InGame && TouchVehicleInput.HasVehicle;
        playerMarker.Owner.SetActive(shown);
        if (!shown)
            return;
        // A car beyond the picture's bounds is shown at the nearest edge.
        var uv = Vector2.Clamp(m_map.ToUV(TouchVehicleInput.Position), Vector2.Zero, Vector2.One);
        playerMarker.AnchorMin = playerMarker.AnchorMax = uv;
        playerMarker.AnchoredPosition = Vector2.Zero;
        var forward = TouchVehicleInput.Forward;
        // The angle is measured from +Z towards +X: facing +Z gives 0 and facing +X gives 90. It
        // is negated for the turn about the Z axis of the interface.
        float heading = MathF.Atan2(forward.X, forward.Z) * Scalar.RadToDeg;
        playerMarker.Owner.LocalRotation = Geometry.AngleAxis(-heading, Vector3.UnitZ);
    }
}
