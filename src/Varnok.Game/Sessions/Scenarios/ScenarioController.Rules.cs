/*
 * Scores the gauntlet, hunt, smash, darts and derby rules and measures positions along the course.
 * UpdateRunning calls one rule method per unpaused running frame, after the run clock has moved,
 * and the run ends through Finish, directly or by way of NextAttempt when no attempt is left.
 * CountMovedBoxes counts between two simulation tasks, and the rules read those stored counts
 * instead of asking the prop world. Smash and darts share the attempt fields, and EnterReady
 * clears them for a new run. Project and PathHeight both rest on the lengths in m_cum.
 */
using System.Numerics;
using Varnok.Game.Sim.Loop;
using Varnok.Host.Scene;

namespace Varnok.Game.Sessions.Scenarios;

// The rules of the modes other than the race, the course along a path, and the targets' moved boxes.
public sealed partial class ScenarioController
{
    private const float OffRoadSeconds = 1.5f;
    private const float HitHintSeconds = 1.4f;
    private const float AttemptHintSeconds = 2;
    private const float AllDownSlowSpeed = 3;
    private const float AllDownSettleSeconds = 2.5f;
    /// <summary>
    /// Clearance above which a dart car counts as flying. LandedMetres is lower, so a clearance
    /// between the two neither starts nor ends a flight by itself.
    /// </summary>
    private const float AirborneMetres = 3;
    private const float LandedMetres = 1.3f;
    private const float LandedBelowCentre = 1;
    private const float AfterLandingSeconds = 2.5f;
    private const float WreckHintSeconds = 1.5f;
    private const float MarkerScanSeconds = 0.25f;

    /// <summary>The marked target's distance is taken as this share, so that another must be clearly nearer.</summary>
    private const float MarkerStickiness = 0.72f;

    /// <summary>Gauntlet: the path distances of the stations.</summary>
    public List<float> stations = [];
    public float offRoadDrop = 7;
    public float stoppedSeconds = 3;
    public string stationLabel = "HAMMER";
    public List<ScenarioTarget> targets = [];
    public int throws = 1;

    /// <summary>Seconds; 0 for none.</summary>
    public float timeLimit;
    public float settleSeconds = 3;
    /// <summary>
    /// Points for each attempt left unused when the boxes are all down: with 3 attempts, clearing
    /// them in the first adds 50 * (3 - 0 - 1) = 100.
    /// </summary>
    public int clearBonus = 50;
    public Vector3 dartCentre;

    /// <summary>Radii in metres, innermost first.</summary>
    public List<float> dartRings = [];
    public List<int> dartPoints = [];

    private int m_passed;
    private float m_off_since = -1;
    private bool[]? m_hit;
    private int m_hits;
    private int m_marker_target = -1;
    private float m_marker_scan;
    private int m_throw;
    private bool m_throw_wait;
    /// <summary>
    /// The count last seen, so that a change can be noticed: moved boxes in smash, wrecks in derby.
    /// </summary>
    private int m_moved_last;
    /// <summary>
    /// Run-clock time of the last change in the moved boxes; -1 while this attempt has moved none.
    /// </summary>
    private float m_stable_since = -1;
    private int m_points_done;
    private bool m_air;
    private bool m_landed;
    /// <summary>
    /// Run-clock time of the landing, read only once m_landed is set.
    /// </summary>
    private float m_land_x = -1;

    /// <summary>Each target's moved boxes, counted after the frame's join of the simulation task.</summary>
    private int[] m_moved = [];

    public int Passed => m_passed;
    public int Hits => m_hits;
    public int Attempt => m_throw;
    public int DartPoints => m_points_done;

    /// <summary>Smash: the points of the boxes moved so far, as last counted.</summary>
    public int SmashPoints => SmashTotals().Points;

    /// <summary>
    /// Counts the targets' moved boxes while no simulation task runs: given to the actor manager at boot as part of
    /// its frame work, which runs between the join of one task and the start of the next.
    /// </summary>
    public static void CountAfterJoin(ActorManager manager) => Current?.CountMovedBoxes();

    public void CountMovedBoxes()
    {
        // Keeps the counts parallel to targets; a null target, one without boxes or a missing prop
        // world gives a 0 in its place.
        if (m_moved.Length != targets.Count)
            m_moved = new int[targets.Count];
        var props = Props;
        for (int i = 0; i < targets.Count; i++)
        {
            var target = targets[i];
            m_moved[i] =
                props is not null && target?.boxes is { } boxes ? props.CountMoved(boxes, target.moveDistance) : 0;
        }
    }

    private int MovedOf(int i) => i < m_moved.Length ? m_moved[i] : 0;

    /// <summary>A reset by the driving HUD in a running attempt that the rule takes itself; true when it did.</summary>
    private bool ResetWhileRunning()
    {
        switch (rule)
        {
            case Rule.Darts:
                // A reset while the attempt still waits at the start is swallowed, so it costs no
                // further attempt.
                if (!m_throw_wait)
                    NextAttempt(m_points_done);
                return true;
            case Rule.Smash:
                if (!m_throw_wait)
                    NextAttempt(SmashTotals().Points);
                return true;
            case Rule.Hunt:
                // Drops a pending fall, which would otherwise respawn the car a second time.
                m_fall_at = -1;
                Respawn();
                return true;
            default:
                return false;
        }
    }

    private void UpdateGauntlet(Vector3 p, float d, float lateral)
    {
        // Stations strictly behind the car's distance: at d = 250, stations at 100, 200 and 300
        // give 2. The stored count only rises during a run, so driving back takes nothing away.
        int passed = stations.Count(station => station < d);
        if (passed > m_passed)
        {
            m_passed = passed;
            RefreshGoal();
            if (m_passed >= stations.Count)
                Achievements.Unlock("hammers_all");
        }
        if (m_ui is not null)
        {
            m_ui.SetTime(LiveText(m_passed));
            m_ui.SetProgress(stations.Count == 0 ? 0 : (float)m_passed / stations.Count);
        }

        // Off the road means too far below the path's height here, or too far to its side. Coming
        // back clears the timer, so the 1.5 seconds must be spent off it without a break.
        bool offRoad = p.Y < PathHeight(d) - offRoadDrop || lateral > corridorHalfWidth;
        if (!offRoad)
            m_off_since = -1;
        else if (m_off_since < 0)
            m_off_since = m_time;

        bool offTooLong = m_off_since >= 0 && m_time - m_off_since > OffRoadSeconds;
        if (d >= finishDistance || m_still_time > stoppedSeconds || offTooLong)
            Finish(m_passed);
    }

    private void UpdateHunt(Vector3 p)
    {
        if (m_hit is null || m_hit.Length != targets.Count)
        {
            m_hit = new bool[targets.Count];
            if (Sandbox)
                TakeEarlierFinds();
        }
        bool props = Props is not null;
        for (int i = 0; i < targets.Count; i++)
        {
            var target = targets[i];
            if (target is null || m_hit[i])
                continue;
            bool knocked = props && target.boxes is not null && MovedOf(i) >= target.needMoved;
            if (target.Touches(p) || knocked)
                OnTargetHit(i, target);
        }
        if (Sandbox)
            return;

        if (m_ui is not null)
        {
            m_ui.SetTime(ScenarioProgress.FormatTime(m_time));
            m_ui.SetProgress(targets.Count == 0 ? 0 : (float)m_hits / targets.Count);
        }
        if (m_hits >= targets.Count)
            Finish(m_time);
    }

    /// <summary>
    /// A world's finds of earlier visits, kept as achievements, count as found in this one, so that the last find
    /// completes the world however many visits it took.
    /// </summary>
    private void TakeEarlierFinds()
    {
        m_hits = 0;
        for (int i = 0; i < targets.Count; i++)
        {
            if (targets[i] is { } target && Achievements.IsUnlocked(Achievements.TargetId(scenarioId, target.label)))
            {
                m_hit![i] = true;
                m_hits++;
            }
        }
        // When earlier visits found them all, OnTargetHit has nothing left to hit, so the world's
        // achievement is unlocked here.
        if (targets.Count > 0 && m_hits >= targets.Count)
            Achievements.Unlock(Achievements.WorldId(scenarioId));
    }

    private void OnTargetHit(int i, ScenarioTarget target)
    {
        m_hit![i] = true;
        // Without a marked target UpdateHuntMarker scans at once instead of waiting for its next
        // quarter second.
        m_marker_target = -1;
        m_hits++;
        if (Sandbox)
        {
            Achievements.Unlock(Achievements.TargetId(scenarioId, target.label));
            if (m_hits >= targets.Count)
                Achievements.Unlock(Achievements.WorldId(scenarioId));
            return;
        }
        m_ui?.ShowHint(target.label + "!", m_hits + " / " + targets.Count, HitHintSeconds);
        RefreshGoal();
    }

    private void UpdateHuntMarker(Vector3 p)
    {
        if (m_ui is null)
            return;
        if (m_state == State.Finished || (m_hud is not null && !m_hud.IsDriving))
        {
            m_ui.HideMarker();
            return;
        }

        if (m_marker_target < 0 || Now >= m_marker_scan)
        {
            m_marker_scan = Now + MarkerScanSeconds;
            m_marker_target = NearestOpenTarget(p);
        }
        if (m_marker_target >= 0 && targets[m_marker_target] is { } target)
            m_ui.SetMarker(target.Owner.Position, target.label, Vector3.Distance(target.Owner.Position, p));
        else
            m_ui.HideMarker();
    }

    private int NearestOpenTarget(Vector3 p)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < targets.Count; i++)
        {
            if (targets[i] is not { } target || (m_hit is not null && i < m_hit.Length && m_hit[i]))
                continue;
            float distance = Vector3.DistanceSquared(target.Owner.Position, p);
            // The share applies to the squared distance, so another target must be nearer than
            // about 0.85 of the marked one's distance: with the mark at 100 m, 10000 * 0.72 =
            // 7200, which is 84.9 m.
            if (i == m_marker_target)
                distance *= MarkerStickiness;
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = i;
            }
        }
        return best;
    }

    /// <summary>
    /// Adds up the targets that have boxes, with the stored counts for moved and points and the
    /// child count for the total. Three moved boxes at 5 points and two at 10 give 35 points.
    /// Without a prop world the result is 0 throughout.
    /// </summary>
    private (int Points, int Moved, int Total) SmashTotals()
    {
        if (Props is null)
            return (0, 0, 0);
        int points = 0,
            moved = 0,
            total = 0;
        for (int i = 0; i < targets.Count; i++)
        {
            if (targets[i] is not { boxes: { } boxes } target)
                continue;
            int count = MovedOf(i);
            moved += count;
            total += boxes.Children.Count;
            points += count * target.points;
        }
        return (points, moved, total);
    }

    private void UpdateSmash(Vector3 p, float v)
    {
        var (points, moved, total) = SmashTotals();
        if (moved != m_moved_last)
        {
            m_moved_last = moved;
            m_stable_since = m_time;
            RefreshGoal();
        }
        if (m_ui is not null)
        {
            m_ui.SetTime(LiveText(points));
            m_ui.SetProgress(total < 1 ? 0 : (float)moved / total);
        }

        if (total >= 1 && moved >= total)
        {
            m_ui?.ShowHint(m_throw == 0 && throws > 1 ? "STRIKE!" : "ALL DOWN!", "", AttemptHintSeconds);
            // The run ends once the car is slow or 2.5 seconds after the last box moved; until
            // then the return below keeps the time limit and the next attempt out.
            if (v < AllDownSlowSpeed || m_time - m_stable_since > AllDownSettleSeconds)
                Finish(points + clearBonus * (throws - m_throw - 1));
            return;
        }
        if (timeLimit > 0 && m_time >= timeLimit)
        {
            Finish(points);
            return;
        }
        if (WaitingForThrow(p))
            return;

        // Needs a still car and quiet boxes. An attempt that moved nothing has no last change, so
        // the car's standing time decides alone.
        bool settled = m_still_time > settleSeconds && (m_stable_since < 0 || m_time - m_stable_since > settleSeconds);
        if (settled || p.Y < fallHeight)
            NextAttempt(points);
    }

    /// <summary>While a new attempt waits for the car to leave the start; true while it waits.</summary>
    private bool WaitingForThrow(Vector3 p)
    {
        if (!m_throw_wait)
            return false;
        // Standing at the start must not add up to a settled or stuck attempt.
        m_still_time = 0;
        if (Now > m_ignore_until && Horizontal(p, m_start_pos) > startRadius)
            m_throw_wait = false;
        return true;
    }

    private void NextAttempt(float score)
    {
        if (m_throw + 1 >= throws)
        {
            Finish(score);
            return;
        }

        m_throw++;
        m_throw_wait = true;
        m_air = m_landed = false;
        m_stable_since = -1;
        m_still_time = 0;
        // Arms WaitForCarBack, which keeps the start test closed until the car is back or 5
        // seconds are over.
        m_back_by = Now + BackAtStartSeconds;
        m_ui?.ShowHint("ATTEMPT " + (m_throw + 1) + "/" + throws, "", AttemptHintSeconds);

        // A VehicleReset raised during this call reaches OnVehicleReset, which returns on this
        // flag before it resets the props or the run. The finally clears it even when the reset
        // throws, or later resets would be ignored too.
        m_keep_props = true;
        try
        {
            m_hud?.ResetPlayerVehicle();
        }
        finally
        {
            m_keep_props = false;
        }
        m_ignore_until = Now + SettleIgnoreSeconds;
        RefreshGoal();
    }

    private void UpdateDarts(Vector3 p)
    {
        m_ui?.SetTime(LiveText(m_points_done));
        if (WaitingForThrow(p))
            return;

        float clearance = Clearance(p);
        if (!m_air && clearance > AirborneMetres)
            m_air = true;
        // Dropping more than 1 m below the centre's height also counts as landing, even with air
        // still under the car.
        if (m_air && !m_landed && (clearance < LandedMetres || p.Y < dartCentre.Y - LandedBelowCentre))
            Land(p);

        // An attempt ends 2.5 seconds after landing, or without a landing once the car has stood
        // still for more than stuckSeconds + 3, which is 8 by default.
        if ((m_landed && m_time - m_land_x > AfterLandingSeconds) || (!m_landed && m_still_time > stuckSeconds + 3))
            NextAttempt(m_points_done);
    }

    private void Land(Vector3 p)
    {
        m_landed = true;
        float r = Horizontal(p, dartCentre);
        int points = DartScore(r);
        m_land_x = m_time;
        m_points_done += points;
        string title = points < 1 ? "MISSED!" : points + " POINTS!";
        m_ui?.ShowHint(title, Math.Round(r, MidpointRounding.ToEven) + " M FROM THE BULLSEYE", AttemptHintSeconds);
        RefreshGoal();
    }

    /// <summary>The points of the first ring that holds the radius; 0 past the rings or the listed points.</summary>
    public int DartScore(float r)
    {
        // Rings must be listed from the smallest, as the first that fits wins and a radius on its
        // edge still counts. With rings 5 and 10 worth 100 and 50, a radius of 7 gives 50.
        for (int i = 0; i < dartRings.Count; i++)
        {
            if (i >= dartPoints.Count)
                return 0;
            if (r <= dartRings[i])
                return dartPoints[i];
        }
        return 0;
    }

    private void UpdateDerby()
    {
        if (m_derby is not { } derby)
            return;
        if (m_ui is not null)
        {
            m_ui.SetTime(LiveText(derby.Wrecks));
            m_ui.SetProgress(derby.Opponents == 0 ? 0 : (float)derby.Wrecks / derby.Opponents);
        }
        if (derby.Wrecks != m_moved_last)
        {
            m_moved_last = derby.Wrecks;
            if (m_ui is not null && derby.Alive > 0)
                m_ui.ShowHint("WRECKED!", derby.Alive + " LEFT", WreckHintSeconds);
            RefreshGoal();
        }

        // Rivals are adopted as they spawn, so nobody alive means a win only once there has been
        // an opponent.
        bool allOut = derby.Opponents >= 1 && derby.Alive == 0;
        if (!derby.PlayerOut && !allOut)
            return;
        derby.Active = false;
        // Beating the whole field is worth at least the gold mark: 2 wrecks with a gold mark of 3
        // score 3, enough for three stars when higher is better.
        float score = allOut && m_info is not null ? MathF.Max(derby.Wrecks, m_info.goldTime) : derby.Wrecks;
        Finish(score);
    }

    /// <summary>
    /// m_cum[i] becomes the horizontal distance along the path from the first point to point i:
    /// points at (0, 0), (30, 40) and (30, 100) in X and Z give 0, 50 and 110.
    /// </summary>
    private void BuildPathLengths()
    {
        m_cum.Clear();
        for (int i = 0; i < path.Count; i++)
            m_cum.Add(i == 0 ? 0 : m_cum[i - 1] + Horizontal(path[i], path[i - 1]));
    }

    /// <summary>The distance along the path of the nearest point to p, and how far p lies from it, both horizontal.</summary>
    public (float Distance, float Lateral) Project(Vector3 p)
    {
        if (m_cum.Count != path.Count)
            BuildPathLengths();
        float lateral = float.MaxValue,
            d = 0;
        var q = new Vector2(p.X, p.Z);
        for (int i = 0; i + 1 < path.Count; i++)
        {
            var a = new Vector2(path[i].X, path[i].Z);
            var ab = new Vector2(path[i + 1].X, path[i + 1].Z) - a;
            float length2 = ab.LengthSquared();
            // t is the foot of the perpendicular as a share of the segment, held to its ends; a
            // segment without length uses its first point. From (0, 0) to (10, 0), a point at (4,
            // 3) gives t = 0.4, so 4 m along and 3 m aside.
            float t = length2 <= 1e-6f ? 0 : Math.Clamp(Vector2.Dot(q - a, ab) / length2, 0, 1);
            float e = Vector2.Distance(q, a + t * ab);
            if (e < lateral)
            {
                lateral = e;
                d = m_cum[i] + t * MathF.Sqrt(length2);
                m_last_seg = i;
            }
        }
        return (d, lateral);
    }

    /// <summary>The path's height at a distance along it; past the end, its last point's.</summary>
    public float PathHeight(float d)
    {
        if (m_cum.Count != path.Count)
            BuildPathLengths();
        for (int i = 0; i + 1 < path.Count; i++)
        {
            // Takes the first segment that ends at or beyond d; a d before the start is held to
            // the first point's height. Heights 20 and 10 over 50 m give 15 at d = 25.
            if (d > m_cum[i + 1])
                continue;
            float span = m_cum[i + 1] - m_cum[i];
            float f = span == 0 ? 0 : Math.Clamp((d - m_cum[i]) / span, 0, 1);
            return path[i].Y + (path[i + 1].Y - path[i].Y) * f;
        }
        return path.Count > 0 ? path[^1].Y : 0;
    }
}
