/*
 * Turns the view ray into a pose for the picked prop or the car, and lets the edit actions commit
 * that pose to the layer. UpdateGhost takes a pose from Aim or the air distance, may let JoinToEnd
 * replace it, and has Valid judge it; in car mode UpdateCarGhost does the work instead. Place uses
 * the stored ghost pose and verdict without casting again, so they must be current. During a move
 * m_moving and m_moving_before are set together and the prop stays hidden until Place, CancelMove
 * or Delete ends it. Edits share m_undo, whose newest step is last.
 */
using System.Numerics;
using Varnok.Game.Build.Catalog;
using Varnok.Game.Build.Layer;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Game.Build.Editor;

// The ghost that shows where the picked prop would go, and the actions that change the layout, each kept for undo.
public sealed partial class BuildController
{
    /// <summary>
    /// With the grid on, the view yaw is rounded to this step before the player's own turn is
    /// added.
    /// </summary>
    private const float SnapYawDegrees = 15;
    private const float SnapMetres = 0.5f;
    /// <summary>
    /// A hit face whose normal has a Y above this, so tilted less than about 53 degrees, is a top
    /// to stand on; the rest are treated as sides.
    /// </summary>
    private const float TopFace = 0.6f;
    /// <summary>
    /// Aiming within this horizontal distance of a prop's middle centres the ghost on it, with the
    /// grid on.
    /// </summary>
    private const float StackSnap = 0.35f;
    private const float SideClearance = 0.01f;
    private const float FloatAhead = 12;
    private const float RestProbe = 3;
    /// <summary>
    /// RestHeight probes at 90 percent of the half size, so ground that only touches the rim of the
    /// box does not lift it.
    /// </summary>
    private const float CornerShare = 0.9f;
    /// <summary>
    /// The tint shell is slightly larger than the mesh it covers, so the two surfaces do not
    /// coincide.
    /// </summary>
    private const float TintScale = 1.025f;

    private static readonly Color ReticleIdle = new(1, 1, 1, 0.6f);
    private static readonly Color ReticleBad = new(1, 0.35f, 0.3f, 0.9f);
    private static readonly Color ReticleJoined = new(0.4f, 0.85f, 1, 0.95f);
    private static readonly Color ReticleOk = new(0.45f, 1, 0.55f, 0.9f);

    private SceneObject? m_ghost;
    private MeshView? m_ghost_view;
    private MeshView? m_tint_view;
    private SceneObject? m_ghost_mach;
    private MeshView? m_mach_view;
    private MeshView? m_mach_tint_view;
    /// <summary>
    /// The entry the ghost objects are filled for. Null makes SetUpGhost fill them again, whatever
    /// is picked.
    /// </summary>
    private PropCatalog.Entry? m_ghost_entry;
    private bool m_ghost_ok;
    private Vector3 m_ghost_pos;
    private Quaternion m_ghost_rot = Quaternion.Identity;
    private string m_block_reason = "";
    private UserPropLayer.Placed? m_joined;
    /// <summary>
    /// Distance to what the view ray met, or MAX_REACH for a miss. JoinToEnd searches one metre
    /// past it, so joints far behind the aimed surface are out of reach.
    /// </summary>
    private float m_hit_dist = MAX_REACH;
    /// <summary>
    /// The prop whose top the view meets. JoinToEnd leaves it out, so stacking on a piece does not
    /// turn into joining its end.
    /// </summary>
    private UserPropLayer.Placed? m_hit_top;

    public enum UndoKind
    {
        Add,
        Remove,
        Move,
    }

    /// <summary>One change of the layout, as undo takes it back.</summary>
    public sealed class UndoStep(UndoKind kind, UserPropLayer.Placed p, UserPropLayer.Rec? before)
    {
        public readonly UndoKind kind = kind;
        /// <summary>
        /// Not readonly, because Undo points older steps at the new object when a removed prop is
        /// restored.
        /// </summary>
        public UserPropLayer.Placed p = p;
        /// <summary>
        /// The pose to go back to for a Move, the whole record to restore for a Remove, and null
        /// for an Add, which needs only the prop.
        /// </summary>
        public readonly UserPropLayer.Rec? before = before;
    }

    /// <summary>Machines and dummies turn about the vertical alone.</summary>
    public bool YawOnly => m_entry?.kind is PropCatalog.Kind.Machine or PropCatalog.Kind.Dummy;

    public float TurnStepDeg => m_grid ? 15 : 5;

    /// <summary>
    /// True while the ghost is joined and the vertical axis is selected; turns then go from joint
    /// to joint instead of by the small step.
    /// </summary>
    public bool JoinTurn => m_axis == 0 && m_joined is not null;

    public void Pick(PropCatalog.Entry entry)
    {
        // Must come before the entry changes hands: a prop being moved is hidden, and would stay
        // so if the move were simply forgotten.
        CancelMove();
        m_car_mode = false;
        if (m_entry == entry)
        {
            m_entry = null;
            Refresh();
            return;
        }

        (m_entry, m_rx, m_rz, m_turn) = (entry, 0, 0, 0);
        if (YawOnly)
            m_axis = 0;
        Refresh();
    }

    /// <summary>A tap on a placed prop picks it up to move it, starting the ghost in the prop's own pose.</summary>
    public void Tap(Vector2 screen)
    {
        if (!m_begun || m_cam is null || m_layer is not { } layer)
            return;
        var (origin, direction) = m_cam.ScreenRay(screen);
        if (layer.RayProp(origin, direction, MAX_REACH, out _, out _, m_moving) is not { } hit)
            return;
        // Ends any earlier move first, because CancelMove reads and clears the same two fields
        // that are filled next.
        CancelMove();
        m_car_mode = false;
        m_moving = hit;
        m_moving_before = hit.rec.Copy();
        layer.Move(hit, hit.rec.pos, hit.rec.rot);
        m_entry = hit.entry;
        var euler = hit.rec.rot.EulerAngles();
        (m_rx, m_rz) = (euler.X, euler.Z);
        // The ghost's yaw is GhostHeading() + m_turn, so the heading is taken off here. A prop at
        // 90 with a heading of 120 gives -30, kept as 330; 120 + 330 is 450, which is 90 again.
        m_turn = Scalar.Repeat(euler.Y - GhostHeading(), 360);
        hit.go.SetActive(false);
        Flash("MOVING " + hit.entry.displayName + " - PLACE TO DROP, DELETE TO REMOVE");
        Refresh();
    }

    /// <summary>Ends a move without placing: the prop is back in view where it was.</summary>
    public void CancelMove()
    {
        if (m_moving is not { } moving)
            return;
        // The layer may no longer hold the prop, in which case there is no pose to restore and
        // only the move state is cleared.
        if (m_moving_before is { } before && m_layer is { } layer && layer.Props.Contains(moving))
            layer.Move(moving, before.pos, before.rot);
        moving.go.SetActive(true);
        (m_moving, m_moving_before) = (null, null);
    }

    public void Place()
    {
        if (!m_begun || m_layer is not { } layer)
            return;
        if (m_car_mode)
        {
            PlaceCar();
            return;
        }

        if (m_entry is null)
            return;
        // The verdict and its reason come from the last UpdateGhost; a refused place changes
        // nothing and keeps any move going.
        if (!m_ghost_ok)
        {
            Flash(m_block_reason);
            return;
        }

        if (m_moving is { } moving)
        {
            // The step takes over the record copied in Tap, so it must be pushed before the field
            // is cleared.
            Push(new UndoStep(UndoKind.Move, moving, m_moving_before));
            (m_moving, m_moving_before) = (null, null);
            layer.Move(moving, m_ghost_pos, m_ghost_rot);
            moving.go.SetActive(true);
            m_last = moving;
            Flash("MOVED");
            RecheckCar();
            Refresh();
            return;
        }

        var placed = layer.Add(m_entry, m_ghost_pos, m_ghost_rot);
        Push(new UndoStep(UndoKind.Add, placed, null));
        m_last = placed;
        Refresh();
    }

    public void Delete()
    {
        if (!m_begun || m_layer is not { } layer)
            return;
        UserPropLayer.Placed? doomed;
        if (m_moving is { } moving)
        {
            // Puts the pose from before the move back in the record, so that the copy made for
            // undo below restores the prop there.
            if (m_moving_before is { } before)
                (moving.rec.pos, moving.rec.rot) = (before.pos, before.rot);
            (m_moving, m_moving_before) = (null, null);
            doomed = moving;
        }
        else
            doomed = m_aim;

        if (doomed is null || !layer.Props.Contains(doomed))
        {
            Flash("AIM AT A PLACED PROP");
            return;
        }

        // The record is copied before the removal, since Undo rebuilds the prop from this copy
        // alone.
        Push(new UndoStep(UndoKind.Remove, doomed, doomed.rec.Copy()));
        if (m_last == doomed)
            m_last = null;
        m_aim = null;
        layer.Remove(doomed);
        RecheckCar();
        Refresh();
    }

    /// <summary>Takes back the newest change; a prop brought back takes the place of the removed one in older steps.</summary>
    public void Undo()
    {
        if (!m_begun || m_layer is not { } layer)
            return;
        // Puts a prop in hand back first, so that the step below works on the settled layout and
        // not on a half-done move.
        CancelMove();
        if (m_undo.Count == 0)
        {
            Flash("NOTHING TO UNDO");
            return;
        }

        var step = m_undo[^1];
        m_undo.RemoveAt(m_undo.Count - 1);
        switch (step.kind)
        {
            // A step whose prop has left the layer matches no case and is used up without effect.
            case UndoKind.Move when layer.Props.Contains(step.p) && step.before is { } before:
                layer.Move(step.p, before.pos, before.rot);
                break;
            case UndoKind.Remove when step.before is { } before:
                if (layer.Restore(before) is { } restored)
                {
                    // Restore returns a different Placed, while older steps still hold the removed
                    // one. After add, move and delete of a prop, undoing the delete points the
                    // other two steps at the restored prop, so two more undos move it back and
                    // then remove it.
                    foreach (var older in m_undo)
                    {
                        if (older.p == step.p)
                            older.p = restored;
                    }
                }
                break;
            case UndoKind.Add when layer.Props.Contains(step.p):
                if (m_last == step.p)
                    m_last = null;
                layer.Remove(step.p);
                break;
        }

        RecheckCar();
        Refresh();
    }

    /// <summary>The first press arms CLEAR ALL for three seconds; a second press within them removes every prop.</summary>
    public void Clear()
    {
        if (!m_begun || m_layer is not { HasProps: true } layer)
            return;
        // The field holds the time the arming ends, and zero or less means not armed. Only that is
        // tested here; the clock is not compared.
        if (m_clear_armed <= 0)
        {
            m_clear_armed = Clock.UnscaledTime + ClearArmSeconds;
            Flash("TAP CLEAR AGAIN TO REMOVE ALL PROPS");
            Refresh();
            return;
        }

        m_clear_armed = 0;
        CancelMove();
        layer.ClearAll();
        // The steps refer to props that are gone, so clearing everything cannot itself be undone.
        m_undo.Clear();
        (m_aim, m_last) = (null, null);
        Flash("ALL PROPS REMOVED");
        RecheckCar();
        Refresh();
    }

    public void TurnStep(int direction)
    {
        // JoinToEnd turns the ghost up to 45.5 degrees to meet a joint, so a 15 degree step would
        // be pulled straight back. Joints on four sides lie 90 degrees apart, and a piece with
        // ends only needs 180 to swap them.
        float step = JoinTurn ? (Joints(m_entry!).Length < 4 ? 180 : 90) : TurnStepDeg;
        // A reference to the chosen field, so the one assignment at the end serves all three axes.
        // Props that only yaw, and the car, always use m_turn.
        ref float angle = ref m_turn;
        if (m_axis == 1 && !YawOnly && !m_car_mode)
            angle = ref m_rx;
        else if (m_axis == 2 && !YawOnly && !m_car_mode)
            angle = ref m_rz;
        // Keeps the angle within one turn: 350 plus 15 becomes 5, and 0 minus 15 becomes 345.
        angle = Math.Clamp(Scalar.Repeat(angle + step * direction, 360), 0, 360);
    }

    private void StartTurn(int direction)
    {
        (m_turn_held, m_turn_dir) = (0, direction);
        TurnStep(direction);
    }

    /// <summary>A held turn button turns once at the press, once at the delay and then once every repeat step.</summary>
    private void RepeatTurn(float dt)
    {
        if (m_turn_dir == 0)
            return;
        var button = m_turn_dir < 0 ? turnLeftButton : turnRightButton;
        if (button is not { Pressed: true } || button.Owner.IsDestroyed)
        {
            m_turn_dir = 0;
            return;
        }

        // A joined ghost turns only at the press; repeated half or quarter turns would spin it.
        // The held time stands still meanwhile.
        if (JoinTurn)
            return;
        float before = m_turn_held;
        m_turn_held += dt;
        if (m_turn_held < REPEAT_DELAY)
            return;
        // Crossing the delay gives exactly one step, however long the frame. Later frames count
        // the repeat marks passed, so a slow frame catches up: if the delay were 0.4 and the
        // repeat 0.1, going from 0.45 to 0.68 would give 2 - 0 = 2 steps.
        int steps =
            before < REPEAT_DELAY
                ? 1
                : (int)MathF.Floor((m_turn_held - REPEAT_DELAY) / REPEAT_EVERY)
                    - (int)MathF.Floor((before - REPEAT_DELAY) / REPEAT_EVERY);
        for (int i = 0; i < steps; i++)
            TurnStep(m_turn_dir);
    }

    private void Push(UndoStep step)
    {
        // Beyond UNDO_MAX the oldest step falls off the front and can no longer be undone.
        m_undo.Add(step);
        if (m_undo.Count > UNDO_MAX)
            m_undo.RemoveAt(0);
    }

    /// <summary>The placed prop under the reticle, when no ground is nearer along the view.</summary>
    private void UpdateAim()
    {
        m_aim = null;
        if (m_moving is not null || m_layer is not { } layer)
            return;
        var (origin, forward) = (m_cam!.Owner.Position, m_cam.Owner.Forward);
        if (layer.RayProp(origin, forward, MAX_REACH, out float d, out _, null) is not { } hit)
            return;
        // The ground ray is cut off at the prop's distance, so any hit at all means the ground
        // hides the prop.
        if (!layer.RaySurface(origin, forward, d, out _))
            m_aim = hit;
    }

    /// <summary>
    /// With the grid on, a yaw of 22 gives 15 and 23 gives 30; an exact half goes to the even
    /// multiple, so 22.5 gives 30 and so does 37.5.
    /// </summary>
    private float GhostHeading() =>
        m_grid ? SnapYawDegrees * MathF.Round(m_yaw / SnapYawDegrees, MidpointRounding.ToEven) : m_yaw;

    private void PlaceCar()
    {
        if (!m_car.Ok)
            Flash(m_car.Reason);
        else if (m_car.Move())
        {
            // Car mode ends only when the move succeeds; after a refusal the player can aim again
            // straight away.
            m_car_mode = false;
            Flash("CAR MOVED  -  RESTART BRINGS IT BACK HERE");
        }
        else
            Flash("COULD NOT MOVE THE CAR");
        Refresh();
    }

    /// <summary>In car mode the ghost is the car's box where the view meets a prop or the ground.</summary>
    private void UpdateCarGhost()
    {
        var layer = m_layer!;
        // Without a joined piece JoinTurn is false, so the car turns by the ordinary step.
        m_joined = null;
        HideGhost();
        var (origin, forward) = (m_cam!.Owner.Position, m_cam.Owner.Forward);
        var prop = layer.RayProp(origin, forward, MAX_REACH, out float d, out var n, null);
        bool ground = layer.RaySurface(origin, forward, prop is not null ? d : MAX_REACH, out var surface);
        (Vector3 target, bool aimed) =
            prop is not null && ground && Vector3.Distance(surface, origin) < d ? (surface, true)
            : prop is not null ? (origin + forward * d, n.Y > TopFace)
            : ground ? (surface, true)
            : (origin + forward * FloatAhead, false);
        m_ghost_ok = m_car.Test(layer, target, GhostHeading() + m_turn, aimed);
        m_block_reason = m_car.Reason;
        SetReticle(m_ghost_ok ? ReticleOk : ReticleBad);
    }

    private void UpdateGhost()
    {
        var layer = m_layer!;
        if (m_car_mode)
        {
            UpdateCarGhost();
            return;
        }

        m_car.Hide();
        if (m_entry is not { } entry)
        {
            m_joined = null;
            HideGhost();
            SetReticle(m_aim is not null ? k_TabOn : ReticleIdle);
            return;
        }

        SetUpGhost(entry);
        float yaw = GhostHeading() + m_turn;
        var rot = YawOnly ? Geometry.Euler(0, yaw, 0) : Geometry.Euler(m_rx, yaw, m_rz);
        var half = entry.size / 2;
        var worldHalf = UserPropLayer.AabbHalf(rot, half);
        var (origin, forward) = (m_cam!.Owner.Position, m_cam.Owner.Forward);
        bool aimed;
        Vector3 pos;
        if (m_air)
        {
            // In the air the ghost hangs at a set distance and always counts as aimed. The ray is
            // still cast, because JoinToEnd needs m_hit_dist and m_hit_top.
            pos = origin + forward * m_air_dist;
            if (m_grid)
                pos = new Vector3(Snap(pos.X), Snap(pos.Y), Snap(pos.Z));
            var hit = layer.RayProp(origin, forward, MAX_REACH, out float d, out var n, m_moving);
            m_hit_dist = hit is null ? MAX_REACH : d;
            m_hit_top = hit is not null && n.Y > TopFace ? hit : null;
            aimed = true;
        }
        else
        {
            aimed = Aim(origin, forward, rot, half, worldHalf, out pos);
            if (!aimed)
                pos = origin + forward * FloatAhead;
        }

        m_joined = null;
        // Runs after the aim, whose hit distance and top prop it reads. A join replaces the pose
        // and counts as aimed even where the view meets nothing.
        if (m_grid && JoinToEnd(origin, forward, ref pos, ref rot, out var joined))
        {
            m_joined = joined;
            // The join may have turned the ghost, so its upright box is measured again before
            // Valid uses it.
            worldHalf = UserPropLayer.AabbHalf(rot, half);
            aimed = true;
        }

        (m_ghost_pos, m_ghost_rot) = (pos, rot);
        if (aimed)
            m_ghost_ok = Valid(m_moving, out m_block_reason, pos, rot, half, worldHalf);
        else
            (m_ghost_ok, m_block_reason) = (false, "AIM AT THE GROUND OR A PROP");

        m_ghost!.SetPose(pos, rot);
        m_ghost.SetActive(true);
        var tint =
            !m_ghost_ok ? k_Bad
            : m_joined is not null ? k_Joined
            : k_Ok;
        m_tint_view?.Properties.SetColor(ShaderProps.BaseColor, tint);
        m_mach_tint_view?.Properties.SetColor(ShaderProps.BaseColor, tint);
        SetReticle(
            !m_ghost_ok ? ReticleBad
            : m_joined is not null ? ReticleJoined
            : ReticleOk
        );
    }

    /// <summary>Where the view ray puts the ghost: on the ground, on top of a placed prop, or beside one.</summary>
    private bool Aim(
        Vector3 origin,
        Vector3 direction,
        Quaternion rot,
        Vector3 half,
        Vector3 worldHalf,
        out Vector3 pos
    )
    {
        var layer = m_layer!;
        pos = default;
        var prop = layer.RayProp(origin, direction, MAX_REACH, out float d, out var n, m_moving);
        // The ground is searched only as far as the prop, if one was hit.
        bool ground = layer.RaySurface(origin, direction, prop is not null ? d : MAX_REACH, out var surface);
        m_hit_top = null;
        if (ground)
        {
            m_hit_dist = Vector3.Distance(surface, origin);
            if (prop is null || m_hit_dist < d)
            {
                pos = m_grid ? new Vector3(Snap(surface.X), surface.Y, Snap(surface.Z)) : surface;
                // The position is the middle of the box, so half its height is added to the ground
                // height. This comes after the grid snap, so the height belongs to the snapped
                // spot.
                pos.Y = worldHalf.Y + RestHeight(pos, rot, half);
                return true;
            }
        }
        else
            m_hit_dist = MAX_REACH;

        if (prop is null)
            return false;
        m_hit_dist = d;
        var point = origin + direction * d;
        if (n.Y <= TopFace)
        {
            // How far the ghost's upright box reaches along the face normal. With half sizes (2,
            // 0.5, 4) and a normal of (0.6, 0, 0.8) it is 1.2 + 3.2 = 4.4, just enough to clear
            // the face.
            float push = worldHalf.Y * MathF.Abs(n.Y) + worldHalf.X * MathF.Abs(n.X) + worldHalf.Z * MathF.Abs(n.Z);
            pos = point + n * (push + SideClearance);
            var propHalf = UserPropLayer.AabbHalf(prop.rec.rot, prop.entry.size / 2);
            // Lines up the undersides: a prop at height 1 with half height 0.5 has its bottom at
            // 0.5, so a ghost of half height 0.25 is centred at 0.75.
            pos.Y = prop.rec.pos.Y - propHalf.Y + worldHalf.Y;
            return true;
        }

        m_hit_top = prop;
        pos = point;
        var flat = new Vector2(point.X - prop.rec.pos.X, point.Z - prop.rec.pos.Z);
        if (m_grid && flat.Length() <= StackSnap)
            (pos.X, pos.Z) = (prop.rec.pos.X, prop.rec.pos.Z);
        // Finds the height of the hit face's plane under each corner and rests the box on the
        // highest. With a normal of (0.6, 0.8, 0), a corner 1 m towards -X lies 0.75 m above the
        // hit point. n.Y is above 0.6 here, so the division cannot meet zero.
        float highest = float.MinValue;
        foreach (var (cx, cz) in Corners(pos, worldHalf))
            highest = MathF.Max(highest, point.Y - (n.X * (cx - point.X) + n.Z * (cz - point.Z)) / n.Y);
        pos.Y = worldHalf.Y + highest;
        return true;
    }

    private static IEnumerable<(float, float)> Corners(Vector3 pos, Vector3 worldHalf)
    {
        yield return (pos.X - worldHalf.X, pos.Z - worldHalf.Z);
        yield return (pos.X + worldHalf.X, pos.Z - worldHalf.Z);
        yield return (pos.X - worldHalf.X, pos.Z + worldHalf.Z);
        yield return (pos.X + worldHalf.X, pos.Z + worldHalf.Z);
    }

    /// <summary>The highest ground under the box's middle and near its four corners.</summary>
    private float RestHeight(Vector3 p, Quaternion rot, Vector3 half)
    {
        var layer = m_layer!;
        float rest = layer.SurfaceHeight(p, RestProbe);
        foreach (var (sx, sz) in (ReadOnlySpan<(float, float)>)[(-1, -1), (1, -1), (-1, 1), (1, 1)])
        {
            var corner =
                p + Vector3.Transform(new Vector3(sx * CornerShare * half.X, 0, sz * CornerShare * half.Z), rot);
            float height = layer.SurfaceHeight(corner, RestProbe);
            // Ground 3 m or more above the point is ignored, so an overhang at one corner does not
            // lift the box onto it. From a height of 1, a corner at 1.4 counts and one at 4.5 does
            // not.
            if (height < p.Y + RestProbe)
                rest = MathF.Max(rest, height);
        }

        return rest;
    }

    /// <summary>
    /// Rounds to the nearest half metre, exact halves to the even multiple: 1.3 gives 1.5, 0.75
    /// gives 1 and 0.25 gives 0.
    /// </summary>
    private static float Snap(float value) => SnapMetres * MathF.Round(value / SnapMetres, MidpointRounding.ToEven);

    private void SetReticle(Color color)
    {
        if (reticle is not null && reticle.Color != color)
            reticle.Color = color;
    }

    /// <summary>The ghost objects, made on first use and set up again when the picked entry changes.</summary>
    private void SetUpGhost(PropCatalog.Entry entry)
    {
        if (m_ghost is null || m_ghost.IsDestroyed)
        {
            m_ghost = new SceneObject("BuildGhost");
            m_ghost_view = m_ghost.Add(new MeshView { CastShadows = ShadowCasting.Off });
            var tint = new SceneObject("Tint", m_ghost) { LocalScale = new Vector3(TintScale) };
            m_tint_view = tint.Add(new MeshView { CastShadows = ShadowCasting.Off, ReceiveShadows = false });
            m_ghost_mach = new SceneObject("Machine", m_ghost);
            var visual = new SceneObject("Visual", m_ghost_mach);
            m_mach_view = visual.Add(new MeshView { CastShadows = ShadowCasting.Off });
            // A child of the visual, so the tint follows the rotation and scale that each machine
            // sets on it.
            var machTint = new SceneObject("Tint", visual) { LocalScale = new Vector3(TintScale) };
            m_mach_tint_view = machTint.Add(new MeshView { CastShadows = ShadowCasting.Off, ReceiveShadows = false });
            // Fresh objects have no meshes yet, so the early return below must not be taken even
            // if the same entry is picked.
            m_ghost_entry = null;
        }

        if (m_ghost_entry == entry)
            return;
        m_ghost_entry = entry;
        var ghostMaterial = PropCatalog.Instance?.ghostMaterial;
        (m_ghost_view!.Mesh, m_ghost_view.Materials) = (entry.mesh, entry.Materials);
        SetTint(m_tint_view!, entry.mesh, ghostMaterial);
        var machine = entry.IsMachine ? entry.machine : null;
        // Switched off for a plain prop, so a mesh left from an earlier machine is not shown.
        m_ghost_mach!.SetActive(machine is not null);
        if (machine is null)
            return;
        m_ghost_mach.LocalPosition = machine.pivot;
        m_ghost_mach.LocalRotation = Quaternion.Identity;
        var visualObject = m_mach_view!.Owner;
        (visualObject.LocalRotation, visualObject.LocalScale) = (machine.visualRot, machine.visualScale);
        var materials = machine.materials is { Length: > 0 } ? machine.materials : entry.Materials;
        (m_mach_view.Mesh, m_mach_view.Materials) = (machine.mesh, materials);
        SetTint(m_mach_tint_view!, machine.mesh, ghostMaterial);
    }

    private static void SetTint(MeshView view, Mesh? mesh, Material? ghost)
    {
        view.Enabled = ghost is not null;
        view.Mesh = mesh;
        // One ghost material for each submesh, and at least one when there is no mesh. With no
        // ghost material the view is disabled above.
        int count = Math.Max(1, mesh?.SubmeshCount ?? 1);
        view.Materials = [.. Enumerable.Repeat(ghost, count)];
    }

    private void HideGhost()
    {
        if (m_ghost is { IsDestroyed: false, ActiveSelf: true })
            m_ghost.SetActive(false);
    }

    private void DestroyGhost()
    {
        m_ghost?.DestroyNow();
        (m_ghost, m_ghost_entry) = (null, null);
    }
}
