/*
 * Builds a canvas in code, without booting a map, and fills it with sample pieces of the interface
 * toolkit for one picture. Stage pins three panels to corners of the canvas: a column of texts top
 * left, controls top right and a grid bottom right. Box and Label make each piece as a child of
 * the frame they are given and return its component, through whose Frame and Owner Stage then
 * places it and adds behaviour. Frames run only at the end, once the whole tree stands.
 */
using System.Numerics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Lab.Shots;

/// <summary>The interface toolkit's pieces side by side: text, controls, fills, a grid and a clipped list. Main thread.</summary>
internal sealed class UiKitShot : IShot
{
    private static readonly Color Charcoal = new(0.13f, 0.14f, 0.15f);
    private static readonly Color Panel = new(0.2f, 0.21f, 0.23f);
    private static readonly Color Accent = new(1f, 0.8f, 0.1f);

    public string Name => "ui-kit";

    public void Stage(Studio studio)
    {
        var canvas = new SceneObject("Canvas").Add<UiCanvas>();
        canvas.Owner.Add<UiScaler>().Match = 1;
        Box(canvas.Frame, "Backdrop", Charcoal).Frame.Fill();

        var column = Box(canvas.Frame, "Texts", Panel);
        column.Frame.Pin(new(0, 1), new(60, -60), new(760, 960));
        var row = column.Owner.Add<UiRow>();
        (row.Vertical, row.Spacing, row.Padding, row.StretchAcross) = (true, 12, new UiPadding(32), true);
        // Sizes from 40 up use the black face, smaller ones the regular.
        foreach (float size in (float[])[96, 64, 40, 28, 18, 12])
            Label(column.Frame, $"Crash test {size:0}", size, size >= 40 ? UiFont.Black : UiFont.Regular);
        var wrapped = Label(
            column.Frame,
            "A long line of text breaks at spaces when it would grow wider than its box.",
            28,
            UiFont.Regular
        );
        // Label gives a 28-point text one line's height, 28 * 1.3 = 36.4; 80 leaves room for two
        // lines at that measure, 72.8.
        wrapped.Owner.Add<UiLayoutItem>().PreferredHeight = 80;

        var controls = Box(canvas.Frame, "Controls", Panel);
        controls.Frame.Pin(new(1, 1), new(-60, -60), new(1000, 420));
        var button = Box(controls.Frame, "Button", Accent);
        button.Frame.Pin(new(0, 1), new(40, -40), new(320, 96));
        button.Owner.Add<UiButton>();
        var caption = Label(button.Frame, "START", 44, UiFont.Black);
        caption.Frame.Fill();
        (caption.Align, caption.Color) = (UiAlign.Middle, Charcoal);

        var track = Box(controls.Frame, "Slider", new Color(1, 1, 1, 0.15f));
        track.Frame.Pin(new(0, 1), new(40, -200), new(520, 24));
        var fill = Box(track.Frame, "Fill", Accent);
        fill.Frame.Fill();
        var slider = track.Owner.Add<UiSlider>();
        slider.Fill = fill.Frame;
        slider.Value = 0.65f;

        // Each pair is the share filled and the left offset: 620 + 140 ends at 760, so the second
        // dial at 780 leaves a gap of 20.
        foreach (var (amount, x) in new[] { (0.25f, 620f), (0.6f, 780f) })
        {
            var dial = Box(controls.Frame, "Dial", Accent);
            dial.Frame.Pin(new(0, 1), new(x, -40), new(140, 140));
            (dial.Kind, dial.FillMethod, dial.FillOrigin, dial.FillAmount) = (
                UiImageKind.Filled,
                UiFillMethod.Radial,
                UiEdge.Top,
                amount
            );
        }

        var grid = Box(canvas.Frame, "Grid", Panel);
        grid.Frame.Pin(new(1, 0), new(-60, 60), new(1000, 480));
        // Four cells fill the panel's width exactly: 4 * 220 + 3 * 20 + 2 * 30 = 1000.
        var cells = grid.Owner.Add<UiGrid>();
        (cells.CellSize, cells.Spacing, cells.Padding) = (new Vector2(220, 120), new Vector2(20), new UiPadding(30));
        var repeater = grid.Owner.Add<UiRepeater>();
        repeater.Factory = parent => Box(parent, "Tile", new Color(0.3f, 0.32f, 0.35f)).Frame;
        // The callback adds a new label to its tile on every call, so it counts on a tile that has
        // none yet.
        repeater.Show(Enumerable.Range(1, 10).ToList(), (tile, number) =>
        {
            var name = Label(tile, $"Tile {number}", 30, UiFont.Bold);
            name.Frame.Fill(12, 12, 12, 12);
            name.Align = UiAlign.BottomLeft;
        });
        grid.Owner.Add<UiClip>();
        studio.Run(2);
    }

    private static UiImage Box(UiRect parent, string name, Color color)
    {
        var image = new SceneObject(name, parent.Owner).Add<UiImage>();
        image.Color = color;
        return image;
    }

    private static UiText Label(UiRect parent, string text, float size, UiFont font)
    {
        var label = new SceneObject(text, parent.Owner).Add<UiText>();
        (label.Text, label.FontSize, label.Font) = (text, size, font);
        // A starting size only: callers that Fill the frame afterwards replace it.
        label.Frame.SetSize(new(600, size * 1.3f));
        return label;
    }
}
