/*
 * Builds the settings screen as a tree of scene objects from the static Pages table. Build lays
 * out the header, the tab strip, the pages and the two bottom buttons, then calls BuildTab once
 * per table entry. BuildTab fills a scrolling list through BuildRow, which picks a control by Kind
 * and ties it to its SettingKey with a SettingBinding. The control builders below know nothing of
 * stored settings, so StepperRow and ToggleRow can reuse them for callers that keep the value
 * themselves. Nothing built is kept in static state, so each call to Build makes a separate
 * screen.
 */
using System.Numerics;
using Varnok.Game.Sessions;
using Varnok.Game.Ui.Menus;
using Varnok.Game.Ui.Touch;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using static Varnok.Game.Scenes.Menu.MenuParts;

namespace Varnok.Game.Scenes.Menu;

/// <summary>The settings screen: every player setting on one of four tabs, with reset and back. Main thread.</summary>
internal static class SettingsScreen
{
    public const string Id = "settings";

    /// <summary>
    /// Fixed width of the body, in layout units. The tab strip gets 60 less, 1140: four tabs of 260
    /// with three gaps of 12 take 1076, so a fifth tab would need 1348 and run out of the strip.
    /// </summary>
    private const float PanelWidth = 1200;
    /// <summary>
    /// Width of the control at the right of a setting's row. Segments and Slider work their inner
    /// sizes out from this constant and not from the rectangle they are given, so they fit only a
    /// control of this width.
    /// </summary>
    private const float ControlWidth = 520;

    /// <summary>The tab that ends with the privacy rows.</summary>
    private const string PrivacyTab = "HUD";

    /// <summary>
    /// Chooses the control in BuildRow. A new member needs a case in that switch, or its row gets a
    /// label and a binding with no control.
    /// </summary>
    private enum Kind
    {
        /// <summary>
        /// Shows the options side by side, so it suits short lists. It needs Options on the row.
        /// </summary>
        Segments,
        /// <summary>
        /// Shows one option at a time between two arrows, so the number of options doesn't affect
        /// the width. It needs Options on the row.
        /// </summary>
        Steps,
        Switch,
        Slider,
    }

    /// <summary>Where a row is offered: everywhere, where the player drives with the on-screen controls, or on a phone.</summary>
    private enum Offered
    {
        Everywhere,
        /// <summary>
        /// The row is built on every device and handed to the TouchControlsGate, so it can come and
        /// go while the screen exists.
        /// </summary>
        TouchPlay,
        /// <summary>
        /// Decided once, while the page is built: elsewhere the row isn't created at all.
        /// </summary>
        Phone,
    }

    /// <summary>One setting's row: its label, the control that shows it, the option names, and how a slider's value reads.</summary>
    private sealed record Row(
        string Label,
        SettingKey Key,
        Kind Kind,
        string[]? Options = null,
        string Format = "{0:0}%",
        float Multiplier = 100,
        float Offset = 0,
        Offered Where = Offered.Everywhere
    );

    /// <summary>
    /// The order here is the order of the tabs and of the rows within them. The tab name serves as
    /// label, as part of object names and as the value compared with PrivacyTab. A slider's format,
    /// multiplier and offset go only to its text label, so changing them alters how the value reads
    /// and not what is bound to the key.
    /// </summary>
    private static readonly (string Tab, string Icon, Row[] Rows)[] Pages =
    [
        (
            "GRAPHICS",
            "display",
            [
                new("QUALITY", SettingKey.Quality, Kind.Segments, GameSettings.QualityNames),
                new("FRAME RATE", SettingKey.FrameRate, Kind.Steps, GameSettings.FrameRateNames),
                new("RENDER SCALE", SettingKey.RenderScale, Kind.Slider, Multiplier: 50, Offset: 50),
                new("SHADOWS", SettingKey.Shadows, Kind.Steps, ["OFF", "HARD", "SOFT"]),
                new(
                    "VIEW DISTANCE",
                    SettingKey.ViewDistance,
                    Kind.Slider,
                    Format: "{0:0} M",
                    Multiplier: 2600,
                    Offset: 400
                ),
                new("POST EFFECTS", SettingKey.PostEffects, Kind.Switch),
                new("BATTERY SAVER", SettingKey.BatterySaver, Kind.Switch, Where: Offered.Phone),
            ]
        ),
        (
            "SOUND",
            "sound",
            [
                new("MASTER VOLUME", SettingKey.MasterVolume, Kind.Slider),
                new("MUTE IN BACKGROUND", SettingKey.MuteInBackground, Kind.Switch),
            ]
        ),
        (
            "CONTROLS",
            "steering",
            [
                new(
                    "STEERING",
                    SettingKey.SteeringMode,
                    Kind.Steps,
                    ["WHEEL", "ARROWS", "TILT"],
                    Where: Offered.TouchPlay
                ),
                new("STEERING SENSITIVITY", SettingKey.SteeringSensitivity, Kind.Slider),
                new("STEERING ASSIST", SettingKey.SteeringAssist, Kind.Slider),
                new("DRIVING AID", SettingKey.DriveAssist, Kind.Steps, ["OFF", "LOW", "HIGH"]),
                new("CAMERA LOCK", SettingKey.ChaseCamera, Kind.Switch),
                new("BUTTON SIZE", SettingKey.ButtonSize, Kind.Slider, Where: Offered.TouchPlay),
                new("BUTTON OPACITY", SettingKey.ButtonOpacity, Kind.Slider, Where: Offered.TouchPlay),
            ]
        ),
        (
            "HUD",
            "gauge",
            [
                new("SPEED UNITS", SettingKey.SpeedUnits, Kind.Segments, ["KM/H", "MPH"]),
                new("MINIMAP", SettingKey.ShowMinimap, Kind.Switch),
                new("FRAME RATE COUNTER", SettingKey.ShowFps, Kind.Switch),
            ]
        ),
    ];

    public static MenuScreen Build(SceneObject canvas, MenuNavigator navigator) => Build(canvas, navigator.Back);

    /// <summary>The screen with a way back of its own, as the driving HUD's settings panel uses it.</summary>
    public static MenuScreen Build(SceneObject canvas, Action goBack)
    {
        var root = Filling("Settings", canvas);
        var screen = root.Owner.Add(new MenuScreen { id = Id });
        // The way back hangs on the panel's onClose and not on the buttons. The header's back
        // button and DONE both call panel.Close, so leaving takes one path whichever is pressed.
        var panel = root.Owner.Add(new SettingsPanel());
        panel.onClose += goBack;
        var (back, header) = Header(root.Owner, "SETTINGS");
        back.Button.Clicked += panel.Close;

        var body = Node("Body", root.Owner);
        // The anchors meet at the centre across and stretch from bottom to top, so the width stays
        // at 1200 (600 to each side) while the height follows the parent, less the bottom margin
        // and the header with 20 to spare.
        body.AnchorMin = new Vector2(0.5f, 0);
        body.AnchorMax = new Vector2(0.5f, 1);
        body.Pivot = new Vector2(0.5f, 0.5f);
        body.OffsetMin = new Vector2(-PanelWidth / 2, MenuStyle.Margin);
        body.OffsetMax = new Vector2(PanelWidth / 2, -MenuStyle.HeaderHeight - 20);
        Panel(body, MenuStyle.Panel, slant: 0.015f, radius: 12);

        var tabsRow = Pinned("Tabs", body.Owner, TopLeft, new Vector2(30, -20), new Vector2(PanelWidth - 60, 64));
        tabsRow.Owner.Add(new UiRow { Spacing = 12 });
        var tabs = body.Owner.Add(new UITabGroup());
        // The insets run left, bottom, right, top. The bottom 120 clears the buttons, which end at
        // 26 + 72 = 98, and the top 104 clears the tabs and the indicator, which end at 84 + 6 =
        // 90.
        var pages = Filling("Pages", body.Owner, 30, 120, 30, 104);
        // The privacy rows are found by comparing names, so renaming the HUD tab in the table
        // without changing PrivacyTab would drop them with no error.
        foreach (var (name, icon, rows) in Pages)
            tabs.tabs.Add(BuildTab(tabsRow, pages, name, icon, rows, privacy: name == PrivacyTab));
        // It starts under the first tab: 30 in, like the strip, and 84 down, where the strip ends
        // (20 + 64). Its width repeats the 260 that BuildTab gives a tab, so change the two
        // together.
        var indicator = Pinned("Indicator", body.Owner, TopLeft, new Vector2(30, -84), new Vector2(260, 6));
        Panel(indicator, MenuStyle.Accent, slant: -1, radius: 0);
        tabs.indicator = indicator;
        tabs.indicatorOffset = new Vector2(0, -34);

        // The size is given once to Button and again to Pin, and both must agree. The same goes
        // for DONE.
        var reset = Button(body.Owner, "Reset", "RESET TO DEFAULTS", "reset", accent: false, new Vector2(440, 72));
        reset.Frame.Pin(new Vector2(0, 0), new Vector2(30, 26), new Vector2(440, 72));
        reset.Button.Clicked += panel.ResetToDefaults;
        var done = Button(body.Owner, "Done", "DONE", null, accent: true, new Vector2(300, 72));
        done.Frame.Pin(new Vector2(1, 0), new Vector2(-30, 26), new Vector2(300, 72));
        done.Button.Clicked += panel.Close;

        Entrance(screen, header, (body, FromBelow));
        // DONE is the first selection rather than a setting, so the choice doesn't depend on which
        // rows this device has.
        screen.firstSelected = done.Button;
        return screen;
    }

    /// <summary>
    /// Makes both halves of a tab, the button in the strip and the page that fills the shared area,
    /// and returns them joined in one Tab for the UITabGroup. All the pages lie on top of each
    /// other in the same rectangle, so the group has to show one at a time.
    /// </summary>
    private static UITabGroup.Tab BuildTab(
        UiRect tabsRow,
        UiRect pages,
        string name,
        string icon,
        Row[] rows,
        bool privacy
    )
    {
        var tab = Node("Tab_" + name, tabsRow.Owner);
        tab.SetSize(new Vector2(260, 60));
        // Covers the tab's 260 by 60 without painting anything; what is seen comes from the icon,
        // the label and the indicator.
        tab.Owner.Add(new UiImage { Color = Color.Clear });
        var iconImage = Icon(
            Pinned("Icon", tab.Owner, new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(34)),
            icon,
            MenuStyle.White
        );
        // The left inset of 64 clears the icon, which ends at 18 + 34 = 52, by 12.
        var label = Label(Filling("Label", tab.Owner, 64, 0, 0, 0), name, MenuStyle.Body, bold: true);

        var page = Filling("Page_" + name, pages.Owner);
        var group = page.Owner.Add(new UiGroup());
        // Rows must be added to the list that comes out here and not to the page, or they would
        // neither scroll nor be stacked by the UiRow. FitContent lets the list grow with its rows.
        Scroller(page, vertical: true, out var list);
        list.Owner.Add(
            new UiRow
            {
                Vertical = true,
                Spacing = 6,
                StretchAcross = true,
                FitContent = true,
            }
        );
        // The on-screen controls' rows come and go with them; a battery is a phone's.
        var gate = new TouchControlsGate();
        // Only phone rows are filtered here; touch rows pass on every device and are left to the
        // gate. On a desktop GRAPHICS therefore builds six of its seven rows, without BATTERY
        // SAVER.
        foreach (var row in rows.Where(row => row.Where != Offered.Phone || Device.IsMobile))
        {
            var frame = BuildRow(list.Owner, row, PanelWidth - 60);
            if (row.Where == Offered.TouchPlay)
                gate.controls.Add(frame.Owner);
        }
        // Added once its controls are complete, and to the list rather than to a row, so that it
        // isn't on an object it switches. A page without touch rows gets a gate with nothing to
        // govern.
        list.Owner.Add(gate);
        if (privacy)
            PrivacyRows(list.Owner, PanelWidth - 60);
        return new UITabGroup.Tab
        {
            button = tab.Owner.Add(new UiButton()),
            label = label,
            icon = iconImage,
            page = group,
        };
    }

    /// <summary>The privacy policy and privacy options rows, each shown only when it has something to open.</summary>
    private static void PrivacyRows(SceneObject list, float width)
    {
        // Uses RowFrame directly because these rows open something and store nothing: there is no
        // SettingKey to bind. The buttons get no click handler here; they are passed to
        // PrivacySettings.
        var (policyRow, policyControl) = RowFrame(list, "Row_PrivacyPolicy", "PRIVACY POLICY", width, ControlWidth);
        var policy = Button(policyControl.Owner, "Open", "OPEN", null, accent: false, new Vector2(ControlWidth, 60));
        var (optionsRow, optionsControl) = RowFrame(list, "Row_PrivacyOptions", "PRIVACY OPTIONS", width, ControlWidth);
        var options = Button(
            optionsControl.Owner,
            "Manage",
            "MANAGE",
            null,
            accent: false,
            new Vector2(ControlWidth, 60)
        );
        // Sits on the list and not on either row, so it stays in place when a row is hidden. It
        // gets the row objects as well as the buttons, since the whole row goes and not just its
        // button.
        list.Add(
            new PrivacySettings
            {
                policyButton = policy.Button,
                policyRow = policyRow.Owner,
                optionsButton = options.Button,
                optionsRow = optionsRow.Owner,
            }
        );
    }

    /// <summary>A row with an on/off switch for one setting, in the settings screen's look.</summary>
    public static UiRect SwitchRow(SceneObject parent, string label, SettingKey key, float width) =>
        BuildRow(parent, new Row(label, key, Kind.Switch), width);

    /// <summary>A row with a stepper through the options that stores nothing itself, in the settings screen's look.</summary>
    public static (UiRect Frame, UIStepper Stepper) StepperRow(
        SceneObject parent,
        string name,
        string label,
        string[] options,
        float width,
        float controlWidth
    )
    {
        // No SettingBinding is added, so the caller has to set the stepper and follow its changes.
        // One width goes to both calls, which keeps the arrows inside the frame's control area.
        var (frame, control) = RowFrame(parent, name, label, width, controlWidth);
        return (frame, Stepper(control, options, controlWidth));
    }

    /// <summary>A row with an on/off switch that stores nothing itself, in the settings screen's look.</summary>
    public static (UiRect Frame, UiToggle Toggle) ToggleRow(SceneObject parent, string name, string label, float width)
    {
        // Unlike SwitchRow this leaves the toggle unbound and returns it for the caller to wire.
        var (frame, control) = RowFrame(parent, name, label, width, ControlWidth);
        return (frame, Switch(control));
    }

    /// <summary>
    /// The shell shared by all the rows: a raised panel, the label at the left and an empty control
    /// area at the right for the caller to fill. The label ends at 28 + 520 = 548. In a row of 1140
    /// a control of 520 starts at 1140 - 24 - 520 = 596; below a width of 1092 the two would
    /// overlap.
    /// </summary>
    private static (UiRect Frame, UiRect Control) RowFrame(
        SceneObject parent,
        string name,
        string label,
        float width,
        float controlWidth
    )
    {
        var frame = Node(name, parent);
        frame.SetSize(new Vector2(width, MenuStyle.RowHeight));
        Panel(frame, MenuStyle.PanelRaised.WithAlpha(0.6f), slant: 0.02f, radius: 6);
        Label(
            Pinned("Label", frame.Owner, new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(520, 44)),
            label,
            MenuStyle.Body,
            bold: true
        );
        var control = Pinned(
            "Control",
            frame.Owner,
            new Vector2(1, 0.5f),
            new Vector2(-24, 0),
            new Vector2(controlWidth, 60)
        );
        return (frame, control);
    }

    /// <summary>
    /// Turns one table entry into a live row. The binding gets the key and the one control that
    /// fits the Kind, its other control fields staying unset, and is added to the frame only after
    /// that.
    /// </summary>
    private static UiRect BuildRow(SceneObject parent, Row row, float width)
    {
        var (frame, control) = RowFrame(parent, "Row_" + row.Key, row.Label, width, ControlWidth);
        var binding = new SettingBinding { key = row.Key };
        switch (row.Kind)
        {
            case Kind.Segments:
                // Nothing checks the options: a Segments or Steps row declared without them throws
                // here, while the screen is being built.
                binding.segmented = Segments(control, row.Options!);
                break;
            case Kind.Steps:
                binding.stepper = Stepper(control, row.Options!, ControlWidth);
                break;
            case Kind.Switch:
                binding.toggle = Switch(control);
                break;
            case Kind.Slider:
                binding.slider = Slider(control, row);
                break;
        }
        frame.Owner.Add(binding);
        return frame;
    }

    /// <summary>
    /// Uses a UITabGroup as a one-of-many selector: its tabs have a button and a label but no page,
    /// so choosing one only moves the indicator and the colours.
    /// </summary>
    private static UITabGroup Segments(UiRect control, string[] options)
    {
        Panel(control, MenuStyle.Charcoal, slant: 0.1f, radius: 6);
        var indicator = Pinned("Indicator", control.Owner, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(100, 52));
        Panel(indicator, MenuStyle.Accent, slant: 0.1f, radius: 5);
        var row = Filling("Segments", control.Owner, 4, 4, 4, 4);
        row.Owner.Add(
            new UiRow
            {
                Spacing = 4,
                StretchAcross = true,
                ShareSpare = true,
            }
        );
        var group = control.Owner.Add(
            new UITabGroup
            {
                indicator = indicator,
                matchHeight = false,
                activeColor = MenuStyle.OnAccent,
                inactiveColor = MenuStyle.Dim,
            }
        );
        foreach (string option in options)
        {
            var segment = Node(option, row.Owner);
            // Each segment takes an equal part of the 512 inside the padding, less a gap of 4. Two
            // options give 512 / 2 - 4 = 252 each, or 508 with the gap between them; the flexible
            // item lets the segments share the 4 left over.
            segment.SetSize(new Vector2((ControlWidth - 8) / options.Length - 4, 52));
            segment.Owner.Add(new UiLayoutItem { Flexible = 1 });
            segment.Owner.Add(new UiImage { Color = Color.Clear });
            var label = Label(segment, option, MenuStyle.Caption, bold: true, UiAlign.Middle);
            group.tabs.Add(new UITabGroup.Tab { button = segment.Owner.Add(new UiButton()), label = label });
        }
        return group;
    }

    /// <summary>
    /// Builds the arrows and the text between them for any width well above 160. The text starts
    /// empty and is the UIStepper's to write.
    /// </summary>
    private static UIStepper Stepper(UiRect control, string[] options, float width)
    {
        Panel(control, MenuStyle.Charcoal, slant: 0.1f, radius: 6);
        var prev = Button(control.Owner, "Prev", "", "prev", accent: false, new Vector2(64, 52));
        prev.Frame.Pin(new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(64, 52));
        var next = Button(control.Owner, "Next", "", "next", accent: false, new Vector2(64, 52));
        next.Frame.Pin(new Vector2(1, 0.5f), new Vector2(-4, 0), new Vector2(64, 52));
        // Each arrow takes 4 + 64 = 68, so 160 less than the width leaves 12 free on each side of
        // the text. A control of 520 gives a text of 360.
        var value = Pinned("Value", control.Owner, Centre, Vector2.Zero, new Vector2(width - 160, 50));
        // The options are copied into a new collection, so a change to the stepper's own options
        // can't reach the array in the static Pages table.
        return control.Owner.Add(
            new UIStepper
            {
                options = [.. options],
                valueText = Label(value, "", MenuStyle.Body, bold: true, UiAlign.Middle),
                prev = prev.Button,
                next = next.Button,
            }
        );
    }

    /// <summary>
    /// Draws the switch at the right end of the control area and returns the bare UiToggle, with no
    /// setting attached. The UIToggleSwitch on the same object handles the look.
    /// </summary>
    internal static UiToggle Switch(UiRect control)
    {
        var body = Pinned("Switch", control.Owner, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(104, 52));
        var track = Panel(body, MenuStyle.Track, slant: 0, radius: 26);
        // Lets the whole 104 by 52 track take the press, not just the knob. The radii of 26 and 21
        // are half the heights, which gives round ends and a round knob.
        track.PointerTarget = true;
        var knob = Pinned("Knob", body.Owner, Centre, Vector2.Zero, new Vector2(42));
        var knobFace = Panel(knob, MenuStyle.White, slant: 0, radius: 21);
        knobFace.bottomTint = Color.White;
        var toggle = body.Owner.Add(new UiToggle());
        // With the knob 26 from the centre, its edge is at 26 + 21 = 47 of the track's half width
        // of 52. The 5 left equals the space above and below it, so a new knob or track size needs
        // a new travel.
        body.Owner.Add(
            new UIToggleSwitch
            {
                knob = knob,
                track = track,
                travel = 26,
                onColor = MenuStyle.Accent,
                offColor = MenuStyle.Track,
            }
        );
        return toggle;
    }

    /// <summary>
    /// Splits the control into a drag area of 380 at the left and a value text of 120 at the right,
    /// 20 apart. From the row it reads only how the value is to be written; the key is BuildRow's
    /// concern.
    /// </summary>
    private static UiSlider Slider(UiRect control, Row row)
    {
        var value = Pinned("Value", control.Owner, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(120, 44));
        var area = Pinned(
            "Area",
            control.Owner,
            new Vector2(0, 0.5f),
            Vector2.Zero,
            new Vector2(ControlWidth - 140, 52)
        );
        // Gives the area a graphic 52 high that isn't painted, while the visible bar is just 10
        // high.
        area.Owner.Add(new UiImage { Color = Color.Clear });
        var track = Pinned(
            "Track",
            area.Owner,
            new Vector2(0.5f, 0.5f),
            Vector2.Zero,
            new Vector2(ControlWidth - 180, 10)
        );
        // Replaces the width given to Pinned: the track now stretches across its area less 36, so
        // 380 becomes 344. The 18 left at each end is half the handle's width, so the handle can
        // be centred on either end and stay inside the area.
        track.AnchorMin = new Vector2(0, 0.5f);
        track.AnchorMax = new Vector2(1, 0.5f);
        track.SizeDelta = new Vector2(-36, 10);
        Panel(track, MenuStyle.Track, slant: 0, radius: 5);
        var fill = Filling("Fill", track.Owner);
        Panel(fill, MenuStyle.Accent, slant: 0, radius: 5);
        var handle = Node("Handle", track.Owner);
        handle.SizeDelta = new Vector2(36, 26);
        var knob = Panel(handle, MenuStyle.White, slant: 0, radius: 18);
        knob.bottomTint = Color.White;
        var slider = area.Owner.Add(new UITouchSlider { Fill = fill, Handle = handle });
        // Placed on the same object as the slider and given no reference to it, so keep the two
        // together.
        area.Owner.Add(
            new UISliderLabel
            {
                label = Label(value, "", MenuStyle.Body, bold: true, UiAlign.Right),
                format = row.Format,
                multiplier = row.Multiplier,
                offset = row.Offset,
            }
        );
        return slider;
    }
}
