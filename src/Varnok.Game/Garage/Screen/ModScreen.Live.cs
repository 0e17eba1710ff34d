/*
 * Changed compares the PartsKey of the working build with m_spawned_key and either updates the
 * standing car or sets the deadline m_respawn_at. UpdatePendingParts polls that deadline and
 * starts PartsRoutine, which runs the simulation around RespawnRoutine. RespawnRoutine keeps the
 * standing car if it can take the build, else replaces it, and the build must be in
 * ModRegistry.EditBuild before either path fits parts. RecordAnchor stores the spot that
 * PutBackRoutine returns a new car to and FarFromAnchor measures from.
 */
using System.Collections;
using System.Numerics;
using Varnok.Game.Content.Cache;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Messages;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.World.Maps;
using Varnok.Game.World.Showroom;
using Varnok.Host.Assets;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Garage.Screen;

// The car on the floor is the player's live vehicle: spawned with the working build, its paint changed in place,
// its parts swapped in place when it carries every option, else respawned; the simulation runs only meanwhile.
public sealed partial class ModScreen
{
    /// <summary>The part slots whose options need other meshes, in the parts key's order.</summary>
    private static readonly string[] KeySlots =
    [
        "bumper_f",
        "bumper_r",
        "skirts",
        "fenders",
        "hood",
        "roof",
        "spoiler",
        "mirrors",
        "steering",
    ];

    /// <summary>
    /// Stands in for a missing build in PartsKey, so that null and an untouched build give the same
    /// key. It is shared and must not be edited.
    /// </summary>
    private static readonly ModBuild s_stock_key_build = new();

    private const float RespawnDelaySeconds = 0.25f;
    private const float SimWaitSeconds = 0.6f;
    private const float PutBackLift = 0.03f;
    /// <summary>
    /// Counted in frames, not seconds: about two thirds of a second at 60 frames per second.
    /// </summary>
    private const int SpawnSettleFrames = 40;

    /// <summary>
    /// The key of the parts last given to the car. The initial empty text matches no build, since a
    /// real key always contains commas.
    /// </summary>
    private string m_spawned_key = "";
    /// <summary>
    /// Time on the unscaled clock at which to respawn; zero or less means that nothing is pending.
    /// </summary>
    private float m_respawn_at = -1;
    private bool m_has_anchor;
    private Vector3 m_anchor;
    private Vector3 m_anchor_fwd = Vector3.UnitZ;

    /// <summary>Two builds with the same key need the same meshes.</summary>
    public static string PartsKey(ModBuild? build)
    {
        // Paint is not part of the key, so a paint edit leaves it unchanged. Empty wheels are
        // written as ModBuild.Stock, so both spellings of stock wheels compare equal.
        build ??= s_stock_key_build;
        return string.Concat(KeySlots.Select(slot => build.EffectivePart(slot) + ","))
            + (build.wheels.Length > 0 ? build.wheels : ModBuild.Stock);
    }

    /// <summary>Runs or pauses the simulation and waits, at most 0.6 s, until it has.</summary>
    private static IEnumerator SetSimRunning(bool running)
    {
        if (App.g_game_context is not { } context || context.GetActorManager() is null)
            yield break;
        // The request is only a message, so the loop below polls App.SimPaused until it flips.
        // After the time limit the routine ends without an error, and callers go on whether or not
        // the state changed.
        if (App.SimPaused && running)
            context.PushMessage(new Message(MsgType.MSG_SIM_UNPAUSE_REQUESTED));
        else if (!App.SimPaused && !running)
            context.PushMessage(new Message(MsgType.MSG_SIM_PAUSE_REQUESTED));
        float until = Clock.UnscaledTime + SimWaitSeconds;
        while (App.SimPaused == running && Clock.UnscaledTime < until)
            yield return null;
    }

    /// <summary>After every edit: paint in place, parts swapped in place, or a respawn a quarter second later.</summary>
    public void Changed()
    {
        m_touched = true;
        // Each edit that needs a respawn moves the deadline on, so several quick clicks cost one
        // respawn, a quarter second after the last.
        string key = PartsKey(m_build);
        if (key == m_spawned_key)
            ApplyLive();
        else if (!SwapPartsLive(key))
            m_respawn_at = Clock.UnscaledTime + RespawnDelaySeconds;
        RefreshHeader();
    }

    private void UpdatePendingParts()
    {
        // While the screen is busy or closing the deadline is kept, so the respawn is delayed and
        // not lost.
        if (m_respawn_at <= 0 || Clock.UnscaledTime < m_respawn_at || m_busy || m_closing)
            return;
        // Cleared before the work starts, so that the next poll does not start it again. The live
        // swap is tried once more first, as the car may accept it by now.
        m_respawn_at = -1;
        string key = PartsKey(m_build);
        if (key != m_spawned_key && SwapPartsLive(key))
            return;
        StartRoutine(PartsRoutine());
    }

    private bool SwapPartsLive(string key)
    {
        if (!ModRegistry.LiveParts || m_closing || !ApplyPartsNow(Player()))
            return false;
        // The key is updated only after the parts are fitted; on failure it still differs, which
        // sends the caller on to a respawn.
        m_spawned_key = key;
        VinylFitDirty();
        ApplyLive();
        return true;
    }

    private bool ApplyPartsNow(Actor? car)
    {
        // Parts can be swapped only on a car spawned with all options, with graphics present, and
        // of the model this screen shows.
        if (car is not { m_mod_edit_all: true, m_gfx_actor: { } gfx } || !ShowsThisCar(car))
            return false;
        // A failed swap is logged and reported as false, so that SwapPartsLive falls back to a
        // respawn and the screen stays open.
        try
        {
            ModRegistry.EditBuild = m_build;
            gfx.ApplyPartsLive(m_build);
            return true;
        }
        catch (Exception failure)
        {
            Log.Warning("[Qor|Mods] live parts: " + failure.Message);
            return false;
        }
    }

    private IEnumerator PartsRoutine()
    {
        // Busy covers the whole routine, so UpdatePendingParts does not start a second respawn
        // over this one.
        SetBusy(true, "FITTING PARTS");
        yield return SetSimRunning(true);
        yield return RespawnRoutine(first: false);
        yield return SetSimRunning(false);
        SetBusy(false, null);
        RefreshHeader();
    }

    /// <summary>Puts the requested car with the working build on the map, keeping the car there when it can.</summary>
    private IEnumerator RespawnRoutine(bool first)
    {
        VinylFitDirty();
        var before = Player();
        string key = PartsKey(m_build);
        bool shows = ShowsThisCar(before);
        bool live = ModRegistry.LiveParts;
        // On the first run m_spawned_key says nothing about the car already standing there, so its
        // key is taken from the build it carries.
        string spawned = first ? PartsKey(before?.m_mod_build) : m_spawned_key;
        // With live parts the car is kept if it carries every option, whatever is fitted now.
        // Without them its meshes must already match: a different hood alone forces a respawn.
        bool keep = shows && (live ? before!.m_mod_edit_all : key == spawned);
        if (keep)
        {
            m_spawned_key = key;
            ApplyLive();
            if (live)
                ApplyPartsNow(before);
            Park(before!);
            yield break;
        }

        if (CacheEntryFor(m_file) is not { } entry || Map() is not { } map)
        {
            Log.Warning("[Qor|Mods] mod screen: can't spawn " + m_file);
            yield break;
        }
        // The reference passed to the map below names the edit build but does not contain it, so
        // EditBuild has to be set first.
        ModRegistry.EditBuild = m_build;
        m_spawned_key = key;
        if (GameSession.InGarage && before is not null && !shows)
        {
            foreach (object? step in ClearFloorFor(before, entry))
                yield return step;
        }
        string reference = live ? ModRegistry.REF_EDIT_ALL : ModRegistry.REF_EDIT;
        map.ReplacePlayerVehicle(entry, ModRegistry.Compose(m_section, reference));
        m_respawned = true;

        // The new car may appear some frames later, so this waits until Player returns another
        // actor. On timeout fresh may be null or still the old car.
        float until = Clock.UnscaledTime + ReplaceWaitSeconds;
        var fresh = Player();
        while ((fresh is null || fresh == before) && Clock.UnscaledTime < until)
        {
            yield return null;
            fresh = Player();
        }
        if (fresh is not null)
        {
            Park(fresh);
            yield return PutBackRoutine(fresh);
        }
        for (int frame = 0; frame < SpawnSettleFrames; frame++)
        {
            FrameCar(false);
            yield return null;
        }
        // The build is applied again and its key recomputed, so that m_spawned_key describes
        // m_build as it is after all the waits.
        if (live)
        {
            ApplyLive();
            ApplyPartsNow(Player());
            m_spawned_key = PartsKey(m_build);
        }
    }

    /// <summary>
    /// Deletes another car standing in the garage room and frees what it held before the next car loads, so that two
    /// cars are never held at once.
    /// </summary>
    private static IEnumerable<object?> ClearFloorFor(Actor previous, CacheEntry next)
    {
        App.g_game_context!.PushMessage(new Message(MsgType.MSG_SIM_DELETE_ACTOR_REQUESTED, previous));
        yield return null;
        yield return null;
        // If a player car is still present after two frames, nothing is released, as it may still
        // be using those resources.
        if (App.g_cache_system is not { } cache || Player() is not null)
            yield break;
        // The next car's own group is spared, or it would be unloaded just before it is needed.
        var keep = new HashSet<string>();
        if (next.resource_group.Length > 0)
            keep.Add(next.resource_group);
        if (cache.ReleaseResourceGroups(keep) == 0)
            yield break;
        foreach (object? step in GameSession.WaitWhilePausing(any: false))
            yield return step;
        AssetRegistry.FreeUnused();
    }

    private static void Park(Actor car)
    {
        // The call is a toggle, so without the test it would release a brake that is already on.
        if (!car.ar_parking_brake)
            car.parkingbrakeToggle();
    }

    /// <summary>Back on the spot the car stood on, facing the way it faced.</summary>
    private IEnumerator PutBackRoutine(Actor car)
    {
        if (!m_has_anchor || Map() is not { } map)
            yield break;
        yield return null;
        // The player's car may have changed during the wait; only the car this routine was started
        // for is moved.
        if (Player() != car)
            yield break;
        // Placed slightly above the recorded floor height, so that the car drops onto its wheels
        // and does not start inside the ground.
        map.PlaceCarAt(m_anchor + Vector3.UnitY * PutBackLift, m_anchor_fwd);
        yield return null;
        yield return null;
    }

    private void RecordAnchor()
    {
        // Lowered first, so that without a measurable car an old anchor is not used again.
        m_has_anchor = false;
        if (Player() is not { ar_num_nodes: > 0 })
            return;
        FrameCar(false);
        (m_anchor, m_anchor_fwd) = (m_center with { Y = m_ground }, m_fwd);
        // In the garage room the map's spawn point replaces the measured spot. If its forward is
        // almost vertical, the flat part is too short to normalise and the car's own heading
        // stays.
        if (GameSession.InGarage && Map()?.playerSpawn is { } spawn)
        {
            m_anchor = spawn.Position;
            var flat = spawn.Forward with { Y = 0 };
            if (flat.LengthSquared() > 0.0001f)
                m_anchor_fwd = Vector3.Normalize(flat);
        }
        m_has_anchor = true;
    }

    private bool FarFromAnchor()
    {
        FrameCar(false);
        var offset = m_center - m_anchor;
        // Height is ignored: an offset of 3, 1, 4 counts as 5 metres.
        return new Vector2(offset.X, offset.Z).Length() > PutBackDistance;
    }

    /// <summary>The garage room lays its contact shadow and sheen under the car's footprint.</summary>
    private void FitGarageFloor()
    {
        if (GarageRoomBounds.Current is not { } room || Player() is not { ar_num_nodes: > 0 } car)
            return;
        try
        {
            App.g_game_context?.GetActorManager()?.SyncWithSimThread();
            Vector3 f = m_fwd;
            // The forward direction turned a quarter in the ground plane: forward 0, 0, 1 gives
            // side 1, 0, 0.
            var s = new Vector3(f.Z, 0, -f.X);
            (float sideLow, float sideHigh, float alongLow, float alongHigh) = (
                float.MaxValue,
                float.MinValue,
                float.MaxValue,
                float.MinValue
            );
            for (int node = 0; node < car.ar_num_nodes; node++)
            {
                Vector3 d = QorSpace.ToRender(car.ar_nodes[node].AbsPosition) - m_center;
                (sideLow, sideHigh) = (MathF.Min(sideLow, Vector3.Dot(d, s)), MathF.Max(sideHigh, Vector3.Dot(d, s)));
                (alongLow, alongHigh) = (
                    MathF.Min(alongLow, Vector3.Dot(d, f)),
                    MathF.Max(alongHigh, Vector3.Dot(d, f))
                );
            }
            // m_center is the middle of a box along the world axes, so it is shifted to the middle
            // of the extents along the car's own axes. Sides from -0.8 to 1.0 move it 0.1 sideways
            // and give a width of 1.8.
            Vector3 centre = m_center + s * (sideLow + sideHigh) / 2 + f * (alongLow + alongHigh) / 2;
            room.FitCarFootprint(centre, f, alongHigh - alongLow, sideHigh - sideLow);
        }
        catch (Exception failure)
        {
            Log.Warning("[Qor|Mods] garage floor: " + failure.Message);
        }
    }

    private static SceneMap? Map() => Stage.Find<SceneMap>();

    private static CacheEntry? CacheEntryFor(string file) =>
        App.g_cache_system?.FindEntryByFilename(LoaderType.LT_AllBeam, partial: false, file);
}
