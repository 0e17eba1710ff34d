/*
 * Turns keys, stick and button presses into editor state, and shows that state on the panel.
 * OnUpdate runs HandleKeys; later in the frame OnLateUpdate runs Fly, which builds the camera pose
 * from m_yaw and m_pitch, and after aim and ghost are updated it runs UpdateControls and
 * UpdateHint. Those two re-read the state each frame, while labels, toggle colours and strip
 * highlights wait for Refresh, so code that changes what they show has to call it. The frame
 * callbacks check m_layer first, which is why the code here may dereference it.
 */
using System.Globalization;
using System.Numerics;
using Varnok.Game.Build.Catalog;
using Varnok.Game.Shell;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Graphics;
using Varnok.Host.Input;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Build.Editor;

// The fly camera, the keyboard, the item strip with its tabs, the labels and the hint line.
public sealed partial class BuildController
{
    /// <summary>Flies the camera level with the ground whatever its pitch, inside the map and clear of the vehicles.</summary>
    private void Fly(float dt)
    {
        var layer = m_layer!;
        var camera = m_cam!.Owner;
        var move = joystick?.Value ?? Vector2.Zero;
        float vertical = 0;
        if (Keys.Connected)
        {
            // Keys add to the stick, so both can steer at once; the sum is cut back to length 1
            // below.
            move += new Vector2(Axis(Key.D, Key.A), Axis(Key.W, Key.S));
            vertical += Axis(Key.E, Key.Q);
        }

        vertical += (upButton is { Pressed: true } ? 1 : 0) - (downButton is { Pressed: true } ? 1 : 0);
        bool fast = m_fast || (Keys.Connected && Keys.IsHeld(Key.LeftShift));
        // W and D together give (1, 1), about 1.41 long, which would fly faster than one key; it
        // becomes (0.71, 0.71). Shorter input stays as it is, so a half-pushed stick flies at half
        // speed.
        if (move.LengthSquared() > 1)
            move = Vector2.Normalize(move);
        // Yaw alone steers the movement. With the pitch included, looking down while moving
        // forward would sink the camera.
        var heading = Geometry.Euler(0, m_yaw, 0);
        var direction = Vector3.Transform(new Vector3(move.X, 0, move.Y), heading);
        // The key and the button for up can add to 2, so the climb is clamped to full speed by
        // itself, apart from the level movement.
        direction.Y += Math.Clamp(vertical, -1, 1);
        // The caller caps dt at 0.1 s, so with the default settings a slow frame moves the camera
        // at most 8 * 3 * 0.1 = 2.4 units.
        float step = flySpeed * (fast ? fastMultiplier : 1) * dt;
        var from = camera.Position;
        var target = layer.ClampToMap(from + direction * step);

        float ground = layer.SurfaceHeight(target, GroundProbe);
        // A height at or below NoGround means no surface was found, and then neither ground limit
        // may be applied.
        bool hasGround = ground > NoGround;
        float top = layer.MapTop;
        // NaN stands for a map without a known top; the ceiling is then measured from the ground
        // below instead.
        if (!float.IsNaN(top))
            target.Y = MathF.Min(target.Y, top + CEILING_GAP);
        else if (hasGround)
            target.Y = MathF.Min(target.Y, ground + NoTopCeiling);
        // The floor comes after the ceiling, so where the two conflict the camera stays above the
        // ground.
        if (hasGround)
            target.Y = MathF.Max(target.Y, ground + GroundClearance);

        // Takes the target with its height limits already applied, together with the start of the
        // step.
        target = layer.KeepOutOfActors(from, target, CAR_GAP);
        camera.SetPose(target, heading * Geometry.Euler(m_pitch, 0, 0));
    }

    /// <summary>
    /// Opposite keys held together cancel to 0.
    /// </summary>
    private static float Axis(Key plus, Key minus) => (Keys.IsHeld(plus) ? 1 : 0) - (Keys.IsHeld(minus) ? 1 : 0);

    /// <summary>
    /// The keys of the editor. Space and Enter place the prop and nothing else: the interface never lets them press
    /// a focused button, so a button clicked a moment ago is not pressed again.
    /// </summary>
    private void HandleKeys(float dt)
    {
        if (!Keys.Connected)
            return;
        // While the slot panel is open Escape closes that panel, not the editor, and the return
        // keeps the other keys here from editing behind it.
        if (slotPanel is { IsOpen: true })
        {
            if (Keys.WasPressed(Key.Escape))
                slotPanel.Hide();
            return;
        }

        if (Keys.WasPressed(Key.Escape))
        {
            // Close sets m_layer to null, so no later key of this frame may be handled.
            Close();
            return;
        }

        m_yaw += Axis(Key.RightArrow, Key.LeftArrow) * KeyTurnDegreesPerSecond * dt;
        // Positive pitch looks down, as in Look, where an upward drag lowers it. The limit stops
        // the view short of vertical.
        m_pitch = Math.Clamp(
            m_pitch + Axis(Key.DownArrow, Key.UpArrow) * KeyTurnDegreesPerSecond * dt,
            -PitchLimit,
            PitchLimit
        );
        if (Keys.WasPressed(Key.Space) || Keys.WasPressed(Key.Enter) || Keys.WasPressed(Key.NumpadEnter))
            Place();
        if (Keys.WasPressed(Key.Z))
            TurnStep(-1);
        if (Keys.WasPressed(Key.X))
            TurnStep(1);
        // Axis choice, rows and deletion act on props, so car mode ignores their keys.
        if (Keys.WasPressed(Key.Tab) && !m_car_mode)
            NextAxis();
        if (Keys.WasPressed(Key.R) && !m_car_mode)
            Row();
        if (Keys.WasPressed(Key.C))
            ToggleCarMode();
        if ((Keys.WasPressed(Key.Delete) || Keys.WasPressed(Key.Backspace)) && !m_car_mode)
            Delete();
        if (Keys.WasPressed(Key.U))
            Undo();
        if (Keys.WasPressed(Key.G))
            ToggleGrid();
        if (Keys.WasPressed(Key.F))
            ToggleAir();
        float scroll = Pointer.Scroll.Y;
        // The sign alone counts: a frame with any scroll moves the ghost by 0.5, for example from
        // 8 to 8.5, however far the wheel turned.
        if (m_air && scroll != 0)
            m_air_dist = Math.Clamp(m_air_dist + WheelAirStep * MathF.Sign(scroll), AIR_MIN, AIR_MAX);
    }

    private void NextAxis()
    {
        // Wraps around: YAW, PITCH, ROLL, then YAW again.
        m_axis = (m_axis + 1) % AxisNames.Length;
        Refresh();
    }

    private void ToggleGrid()
    {
        m_grid = !m_grid;
        Refresh();
    }

    private void ToggleFast()
    {
        m_fast = !m_fast;
        Refresh();
    }

    private void ToggleAir()
    {
        m_air = !m_air;
        // Takes over the ghost's present distance so that it does not jump when air placement
        // starts. A ghost 55 away is pulled in to AIR_MAX, 40; with no ghost shown the previous
        // distance stays.
        if (m_air && m_ghost is { ActiveSelf: true } && m_cam is not null)
            m_air_dist = Math.Clamp(Vector3.Distance(m_cam.Owner.Position, m_ghost_pos), AIR_MIN, AIR_MAX);
        Refresh();
    }

    private void ShowTab(int tab)
    {
        m_tab = tab;
        // The new items have to exist before Refresh, which sets the highlight on their frames.
        BuildStrip();
        Refresh();
    }

    /// <summary>One item per catalogue entry of the shown tab, each with its picture and its name.</summary>
    private void BuildStrip()
    {
        // Old items go first, even when the check below returns early, so a missing catalogue
        // leaves an empty strip and no stale entries.
        foreach (var item in m_items)
            item.go.DestroyNow();
        m_items.Clear();
        if (PropCatalog.Instance is not { } catalog || stripContent is null || itemFactory is null)
            return;
        // A tab index outside tabCategories gives null, which filters nothing and shows the whole
        // catalogue.
        string? category = m_tab >= 0 && m_tab < tabCategories.Length ? tabCategories[m_tab] : null;
        foreach (var entry in catalog.entries)
        {
            if (entry is null || (category is not null && entry.category != category))
                continue;
            var go = itemFactory(stripContent);
            go.Name = "Item_" + entry.id;
            if (go.Find("Thumb")?.Get<UiPicture>() is { } thumb)
                thumb.Texture = entry.thumbnail;
            if (go.Find("Label")?.Get<UiText>() is { } label)
                label.Text = entry.displayName;
            var frame = go.Find("Frame")?.Get<UiVisual>();
            // The loop variable is new for each pass, so each button picks its own entry.
            if (go.Get<UiButton>() is { } button)
                button.Clicked += () => Pick(entry);
            m_items.Add(new Item(entry, go, frame));
        }
    }

    /// <summary>Labels, toggles, counts and highlights after any change.</summary>
    private void Refresh()
    {
        SetText(axisLabel, AxisNames[m_axis]);
        SetText(gridLabel, m_grid ? "SNAP ON" : "SNAP OFF");
        SetText(airLabel, m_air ? "AIR" : "SURFACE");
        // m_clear_armed is positive while a first press on clear waits for its confirmation;
        // OnUpdate resets it when the time has run out.
        SetText(clearLabel, m_clear_armed > 0 ? "SURE?" : "CLEAR ALL");
        Toggle(fastButton, m_fast);
        Toggle(gridButton, m_grid);
        Toggle(airButton, m_air);
        Toggle(moveCarButton, m_car_mode);
        if (!m_car_mode)
            m_car.Hide();
        if (countLabel is not null && m_layer is { } layer && PropCatalog.Instance is { } catalog)
            countLabel.Text = CountText(layer, catalog);
        for (int i = 0; i < tabLabels.Length; i++)
            tabLabels[i].Color = i == m_tab ? k_TabOn : k_TabOff;
        foreach (var item in m_items)
            item.frame?.Enabled = item.entry == m_entry;
        // Entering car mode also clears m_entry, so this runs then as well.
        if (m_entry is null)
            HideGhost();
    }

    private string CountText(Layer.UserPropLayer layer, PropCatalog catalog)
    {
        var text = string.Format(
            CultureInfo.InvariantCulture,
            "{0} / {1}   PHYSICS {2} / {3}",
            layer.Props.Count,
            catalog.maxProps,
            layer.CountPhysics,
            catalog.maxPhysics
        );
        // Machines and dummies take up room in the line once one stands on the map or one is
        // picked, so that the limit is visible before the first is placed.
        if (layer.CountMachines > 0 || m_entry?.kind == PropCatalog.Kind.Machine)
            text += string.Format(
                CultureInfo.InvariantCulture,
                "   MACHINES {0} / {1}",
                layer.CountMachines,
                catalog.maxMachines
            );
        if (layer.CountDummies > 0 || m_entry?.kind == PropCatalog.Kind.Dummy)
            text += string.Format(
                CultureInfo.InvariantCulture,
                "   DUMMIES {0} / {1}",
                layer.CountDummies,
                catalog.maxDummies
            );
        return text;
    }

    /// <summary>A toggle that is on wears the accent with dark text; off, its own fill and white text.</summary>
    private void Toggle(UiButton? button, bool on)
    {
        if (button?.Owner.Get<SlantedGraphic>() is not { } face)
            return;
        // The fill is remembered on the button's first pass, before it is painted. Read later, it
        // could be the accent colour, and the button would never look off again.
        if (!m_own_fill.ContainsKey(button))
            m_own_fill[button] = face.Color;
        face.Color = on ? k_TabOn : m_own_fill[button];
        if (button.Owner.GetInChildren<UiText>() is { } text)
            text.Color = on ? k_OnText : Color.White;
    }

    /// <summary>Shows each control only where it can act; an object is switched only when its state differs.</summary>
    private void UpdateControls()
    {
        // Placing needs a begun edit and something to place: a picked prop or the car.
        bool placing = m_begun && (m_entry is not null || m_car_mode);
        Show(placeButton?.Owner, placing);
        Show(turnGroup, placing);
        Show(axisButton?.Owner, !m_car_mode && !YawOnly);
        Show(deleteButton?.Owner, m_begun && !m_car_mode && (m_moving is not null || m_aim is not null));
        Show(saveButton?.Owner, m_begun);
        // The last prop may have been deleted or replaced since, so it has to be both undestroyed
        // and still in the layer before a row can start from it.
        bool lastStands = m_last is { go.IsDestroyed: false } last && m_layer!.Props.Contains(last);
        Show(rowButton?.Owner, m_begun && !m_car_mode && lastStands);
        Show(moveCarButton?.Owner, m_begun && BuildCarMover.PlayerCar is not null);
        // The button stays visible over a blocked spot but cannot be pressed; the hint line then
        // gives the reason.
        if (placeButton is not null)
            placeButton.Interactable = m_ghost_ok;
    }

    private static void Show(SceneObject? item, bool shown)
    {
        // Runs for many controls each frame, so an unchanged state is skipped. A control the scene
        // did not supply is null and ignored.
        if (item is not null && item.ActiveSelf != shown)
            item.SetActive(shown);
    }

    private void UpdateHint()
    {
        if (hintLabel is null)
            return;
        // The first case that applies wins. A flashed message outranks all the others until its
        // time is up, even before the edit has begun; the block reason is left for a picked prop
        // that cannot stand where it is.
        string hint =
            Clock.UnscaledTime < m_hint_until ? m_hint_flash
            : !m_begun ? ""
            : m_car_mode ? (m_ghost_ok ? "PLACE MOVES THE CAR HERE  -  TURN SETS ITS HEADING" : m_car.Reason)
            : m_entry is null ? "PICK A PROP ABOVE  -  TAP A PLACED PROP TO MOVE IT"
            : m_ghost_ok ? GoodHint()
            : m_block_reason;
        SetText(hintLabel, hint);
    }

    /// <summary>
    /// A joint outranks a move and a move outranks air placement, so a moved prop that has joined
    /// another shows the joint text.
    /// </summary>
    private string GoodHint() =>
        m_joined is { } joined ? "JOINED TO THE " + joined.entry.displayName + "  -  TURN FLIPS IT, PLACE ADDS IT"
        : m_moving is not null ? "PLACE TO DROP IT HERE"
        : m_air ? "AIR: PINCH TO CHANGE THE DISTANCE"
        : "";

    private static void SetText(UiText? label, string text)
    {
        // Called each frame for the hint, so the text is assigned when it differs and not
        // otherwise.
        if (label is not null && label.Text != text)
            label.Text = text;
    }
}
