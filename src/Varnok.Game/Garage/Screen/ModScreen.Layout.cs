/*
 * Build creates the widget tree once and stores in the m_ fields the pieces that later code
 * changes. The full-screen pieces hang directly on Owner; the controls hang on m_root, which must
 * therefore exist before BuildTopBar, BuildRail and the other builders run. Afterwards
 * LayoutTopBar and LayoutCats only show, hide and move existing widgets, following
 * GameSession.InGarage and CatShown. RailToggle finds the parts of a rail button by child name, so
 * the names given in BuildRail must stay in step with it.
 */
using System.Numerics;
using Varnok.Game.Sessions;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using static Varnok.Game.Garage.Screen.ModUiKit;

namespace Varnok.Game.Garage.Screen;

// The interface, built once in code on a 1920 x 1080 canvas that matches the screen's height: shades over the edges
// of the view, the title and actions along the top, the category rail down the left, tabs and cards along the bottom.
public sealed partial class ModScreen
{
    private const int SortOrder = 40;
    /// <summary>
    /// Rail buttons are 62 high, so a step of 72 leaves a gap of 10 between them.
    /// </summary>
    private const float RailStep = 72;
    private static readonly Vector2 TopRight = new(1, 1);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 TopMiddle = new(0.5f, 1);

    private UiCanvas? m_canvas;
    private UiGroup? m_group;
    private UiRect? m_root;
    private UiRect? m_cat_col;
    private UiRect? m_bottom;
    private UiRect? m_tabs;
    private UiRect? m_content;
    private UiText? m_title;
    private UiText? m_subtitle;
    private UiText? m_drive_label;
    private UiText? m_drive_note;
    private UiText? m_busy_label;
    private UiText? m_toast;
    private UiText? m_save_label;
    private UiRect? m_busy_box;
    private UiRect? m_toast_box;
    private UiRect? m_drive_rt;
    private UiRect? m_save_rt;
    private UiButton? m_drive_button;
    private UiButton? m_save_button;
    private UiButton? m_change_button;
    private UiText? m_change_label;
    /// <summary>
    /// The index of a button is its Cat value: BuildRail adds one per category name in order, and
    /// LayoutCats casts the index back.
    /// </summary>
    private readonly List<UiRect> m_cat_buttons = [];

    /// <summary>
    /// Must run only once per screen: another run would add a second canvas and append a second set
    /// of buttons to m_cat_buttons, breaking the match between index and category.
    /// </summary>
    private void Build()
    {
        m_canvas = Owner.Add<UiCanvas>();
        m_canvas.SortOrder = SortOrder;
        // Matching the height keeps the canvas 1080 units tall while its width varies, for example
        // 2400 units on a 20:9 screen. That is why pieces are anchored to edges and not placed by
        // absolute x positions, and why AimTarget can divide by half of 1080.
        var scaler = Owner.Add<UiScaler>();
        (scaler.ReferenceSize, scaler.Match) = (new Vector2(1920, 1080), 1);
        var screen = Owner.GetOrAdd<UiRect>();
        screen.Fill();

        // The orbit area is outside m_root, so m_group does not stop it while the screen is busy;
        // OnOrbitDrag tests m_busy itself.
        var orbit = Stretch(Owner, "Orbit", 0, 0, 0, 0);
        Hit(orbit);
        var area = orbit.Owner.Add<ModOrbitArea>();
        (area.Dragged, area.Zoomed) = (OnOrbitDrag, OnOrbitZoom);
        (area.Grab, area.GrabDrag, area.GrabEnd, area.Tapped) = (VinylGrab, VinylGrabDrag, VinylGrabEnd, VinylTap);
        BuildVinylGizmo(Owner);

        // The anchors stretch the strip along the top edge, so the offsets alone give its depth:
        // from -250 up to 0, 250 units.
        var top = NewRT(Owner, "TopShade");
        (top.AnchorMin, top.AnchorMax, top.Pivot, top.OffsetMin, top.OffsetMax) = (
            new Vector2(0, 1),
            new Vector2(1, 1),
            TopMiddle,
            new Vector2(0, -250),
            Vector2.Zero
        );
        Shade(top, darkTop: true, 0.78f);
        var left = NewRT(Owner, "LeftShade");
        (left.AnchorMin, left.AnchorMax, left.Pivot, left.OffsetMin, left.OffsetMax) = (
            Vector2.Zero,
            new Vector2(0, 1),
            new Vector2(0, 0.5f),
            Vector2.Zero,
            new Vector2(440, 0)
        );
        ShadeLeft(left, 0.55f);
        // At 400 units this shade rises well above the bottom panel, whose top edge is 274 units
        // up, so the cards and tabs lie over darkened view.
        var bottom = NewRT(Owner, "BottomShade");
        (bottom.AnchorMin, bottom.AnchorMax, bottom.Pivot, bottom.OffsetMin, bottom.OffsetMax) = (
            Vector2.Zero,
            new Vector2(1, 0),
            new Vector2(0.5f, 0),
            Vector2.Zero,
            new Vector2(0, 400)
        );
        Shade(bottom, darkTop: false, 0.86f);

        // Only the controls go under the object with UISafeArea; the orbit area and the shades
        // above stay on Owner and reach the canvas edges.
        var safe = Stretch(Owner, "SafeArea", 0, 0, 0, 0);
        safe.Owner.Add<UISafeArea>();
        m_root = Stretch(safe.Owner, "Root", 0, 0, 0, 0);
        // The group only stops the controls while the screen is busy; it lets the pointer reach them.
        m_group = m_root.Owner.Add(new UiGroup());
        BuildTopBar();
        BuildRail();
        BuildBottom();
        BuildRight();
        BuildNotices();
        m_canvas.Enabled = false;
    }

    private void BuildTopBar()
    {
        var root = m_root!.Owner;
        Pill(TL(root, "Cancel", 44, 40, 156, 62), "CANCEL", Cancel, 22, Chip, Color.White);
        m_title = Label(root, "Title", "GARAGE", bold: true, UiAlign.Left, 224, 30, 900, 60, 44, Color.White, 2);
        // The title is never cut short: a long one runs on past its rectangle.
        m_title.Ellipsis = false;
        m_subtitle = Label(root, "Subtitle", "", bold: false, UiAlign.Left, 226, 84, 900, 28, 19, Soft, 2);

        // DRIVE is anchored by its top right corner: it ends 44 units from the edge and, being 320
        // wide, starts at 364. SAVE ends at 380, which leaves 16 units between them.
        m_drive_rt = At(root, "Drive", TopRight, TopRight, new Vector2(-44, -38), new Vector2(320, 68));
        (m_drive_button, m_drive_label, _) = Pill(m_drive_rt, "DRIVE", OnDrive, 28, Amber, DarkText);
        var note = At(root, "DriveNote", TopRight, TopRight, new Vector2(-60, -114), new Vector2(560, 26));
        m_drive_note = Text(note, "", 17, Soft, bold: false, align: UiAlign.Right, spacing: 2);
        m_save_rt = At(root, "Save", TopRight, TopRight, new Vector2(-380, -38), new Vector2(170, 68));
        (m_save_button, m_save_label, _) = Pill(m_save_rt, "SAVE", OnSave, 24, Chip, Color.White);
        // CHANGE CAR takes the place that SAVE has over free roam. The two don't collide because
        // LayoutTopBar moves SAVE to DRIVE's place whenever it shows this button, which stays
        // hidden until then.
        var change = At(root, "ChangeCar", TopRight, TopRight, new Vector2(-380, -38), new Vector2(250, 68));
        (m_change_button, m_change_label, _) = Pill(change, "CHANGE CAR", ToggleCarPick, 24, ChipSolid, Color.White);
        change.Owner.SetActive(false);
    }

    private void BuildRail()
    {
        m_cat_col = TL(m_root!.Owner, "Categories", 40, 190, 210, RailStep * k_CatNames.Length);
        for (int i = 0; i < k_CatNames.Length; i++)
        {
            // The copy is declared inside the loop so that each click handler keeps its own
            // category; capturing i would leave them all with its final value.
            var cat = (Cat)i;
            var button = TL(m_cat_col.Owner, "Cat_" + k_CatNames[i], 0, RailStep * i, 210, 62);
            // The fill starts fully transparent but the shape has to exist, because RailToggle
            // shows the selection by recolouring it.
            Round(button, new Color(1, 1, 1, 0), 12);
            var bar = At(
                button.Owner,
                "Bar",
                new Vector2(0, 0.5f),
                new Vector2(0, 0.5f),
                Vector2.Zero,
                new Vector2(5, 32)
            );
            Round(bar, Amber, 2.5f, touches: false);
            Text(
                Stretch(button.Owner, "Label", 24, 0, 8, 0),
                k_CatNames[i],
                25,
                Color.White,
                bold: true,
                align: UiAlign.Left,
                spacing: 2
            );
            MakeButton(button, () => SelectCat(cat), 1.02f);
            m_cat_buttons.Add(button);
        }
    }

    private void BuildBottom()
    {
        // The panel spans 22 to 274, so it is 252 high. The tabs take the top 52 and the content
        // begins 60 below the top, leaving a gap of 8 and 192 units for cards.
        var bottom = m_bottom = NewRT(m_root!.Owner, "Bottom");
        (bottom.AnchorMin, bottom.AnchorMax, bottom.Pivot, bottom.OffsetMin, bottom.OffsetMax) = (
            Vector2.Zero,
            new Vector2(1, 0),
            new Vector2(0.5f, 0),
            new Vector2(40, 22),
            new Vector2(-40, 274)
        );
        m_tabs = NewRT(m_bottom.Owner, "Tabs");
        (m_tabs.AnchorMin, m_tabs.AnchorMax, m_tabs.Pivot, m_tabs.OffsetMin, m_tabs.OffsetMax) = (
            new Vector2(0, 1),
            Vector2.One,
            new Vector2(0, 1),
            new Vector2(4, -52),
            new Vector2(-4, 0)
        );
        m_tabs.Owner.Add(new UiRow { Spacing = 6, Align = UiAlign.Left });
        m_content = NewRT(m_bottom.Owner, "Content");
        (m_content.AnchorMin, m_content.AnchorMax, m_content.OffsetMin, m_content.OffsetMax) = (
            Vector2.Zero,
            Vector2.One,
            Vector2.Zero,
            new Vector2(0, -60)
        );
    }

    private void BuildNotices()
    {
        var root = m_root!.Owner;
        // The corner radius is half the height, 36 of 72 here and 27 of 54 for the toast, which
        // makes the ends fully round.
        m_busy_box = At(root, "Busy", Middle, Middle, new Vector2(0, 120), new Vector2(760, 72));
        Round(m_busy_box, Plate, 36, touches: false);
        m_busy_label = Text(
            Stretch(m_busy_box.Owner, "Label", 0, 0, 0, 0),
            "",
            28,
            Color.White,
            bold: true,
            align: UiAlign.Middle,
            spacing: 2
        );
        m_busy_box.Owner.SetActive(false);

        m_toast_box = At(root, "Toast", TopMiddle, TopMiddle, new Vector2(0, -150), new Vector2(720, 54));
        Round(m_toast_box, Plate, 27, touches: false);
        m_toast = Text(
            Stretch(m_toast_box.Owner, "Label", 0, 0, 0, 0),
            "",
            21,
            Amber,
            bold: true,
            align: UiAlign.Middle,
            spacing: 1
        );
        m_toast_box.Owner.SetActive(false);
    }

    /// <summary>Over free roam DRIVE and SAVE; in the garage room a wide green SAVE.</summary>
    private void LayoutTopBar()
    {
        // Does nothing until Build has made the buttons.
        if (m_drive_button is null || m_save_rt is null)
            return;
        bool room = GameSession.InGarage;
        m_drive_button.Owner.SetActive(!room);
        m_drive_note!.Owner.SetActive(!room);
        // ToggleCarPick works only in the garage room, so outside it the picker flag is also
        // dropped; otherwise the category area could stay on the car cards with no button to leave
        // them.
        m_change_button!.Owner.SetActive(room);
        if (!room)
            m_car_pick = false;
        (m_save_rt.AnchoredPosition, m_save_rt.SizeDelta) = room
            ? (new Vector2(-44, -38), new Vector2(320, 68))
            : (new Vector2(-380, -38), new Vector2(170, 68));
        // The radius is set again from the height to keep the ends round; both layouts are 68
        // high, which gives 34.
        Face(m_save_button)!.cornerRadius = m_save_rt.SizeDelta.Y / 2;
        m_save_label!.FontSize = room ? 28 : 24;
    }

    /// <summary>The rail shows the car's categories stacked from the top.</summary>
    private void LayoutCats()
    {
        // Counts only visible buttons, so a hidden category leaves no hole: with the second one
        // hidden, the third moves up to -72. The offset is negative because the buttons hang from
        // the top of the column.
        int shown = 0;
        for (int i = 0; i < m_cat_buttons.Count; i++)
        {
            bool show = CatShown((Cat)i);
            m_cat_buttons[i].Owner.SetActive(show);
            if (show)
                m_cat_buttons[i].AnchoredPosition = new Vector2(0, -RailStep * shown++);
        }
    }

    /// <summary>The shape that fills a kit button.</summary>
    private static SlantedGraphic? Face(UiButton? button) => button?.Owner.Get<SlantedGraphic>();

    /// <summary>
    /// A part that is missing is skipped. Switched off, the button keeps its label in the softer
    /// colour and loses its fill and bar.
    /// </summary>
    private static void RailToggle(UiRect button, bool on)
    {
        if (button.Owner.Get<SlantedGraphic>() is { } face)
            face.Color = on ? ChipOn : new Color(1, 1, 1, 0);
        button.Owner.Find("Bar")?.SetActive(on);
        if (button.Owner.Find("Label")?.Get<UiText>() is { } label)
            label.Color = on ? Color.White : Soft;
    }
}
