using System.Numerics;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.World.Maps;
using Varnok.Host.Scene;

namespace Varnok.Game.Sessions;

/// <summary>
/// Moves the player between the travel points of the active free-roam map and remembers the current one, so that a
/// restart returns there; a custom point set where BUILD moved the car belongs to that car. Main thread.
/// </summary>
public static class FastTravel
{
    /// <summary>The current index while the custom point is current.</summary>
    public const int CUSTOM = -2;

    /// <summary>A custom point higher than this above the ground is reached by dropping the car onto it.</summary>
    private const float PlaceableHeight = 2;
    private const float GroundSearchAbove = 0.3f;

    private static int s_custom_actor = -1;
    private static int s_before_custom = -1;

    /// <summary>An index into the active map's points, -1 for none, or <see cref="CUSTOM"/>.</summary>
    public static int CurrentIndex { get; set; } = -1;

    /// <summary>Render space: the bottom centre of the car.</summary>
    public static Vector3 CustomPosition { get; private set; }
    public static Vector3 CustomForward { get; private set; } = Vector3.UnitZ;

    public static MapCatalog.Map? ActiveMap => MapCatalog.Instance?.Find(Stage.SceneName);

    public static bool Available => ActiveMap is { points.Length: > 0 };

    public static void TravelTo(int index)
    {
        if (ActiveMap is not { } map || Stage.Find<SceneMap>() is not { } scene)
            return;
        if (index < 0 || index >= map.points.Length)
            return;

        CurrentIndex = index;
        scene.TeleportTo(map.points[index].position, map.points[index].Forward);
    }

    public static void SetCustom(Vector3 position, Vector3 forward, Actor? vehicle)
    {
        if (CurrentIndex != CUSTOM)
            s_before_custom = CurrentIndex;
        CustomPosition = position;
        CustomForward = forward;
        s_custom_actor = vehicle?.ar_instance_id ?? -1;
        CurrentIndex = CUSTOM;
    }

    public static void ClearCustom()
    {
        if (CurrentIndex == CUSTOM)
            CurrentIndex = s_before_custom;
    }

    /// <summary>Puts the player back at the current point, and with the flag the map's own actors and props too.</summary>
    public static void Restart(bool resetProps)
    {
        if (Stage.Find<SceneMap>() is not { } scene)
            return;

        var player = App.g_game_context?.GetPlayerActor();
        if (CurrentIndex == CUSTOM && player is not null && player.ar_instance_id != s_custom_actor)
            CurrentIndex = s_before_custom;

        var map = ActiveMap;
        if (CurrentIndex == CUSTOM)
            ReturnToCustom(scene);
        else if (map is not null && CurrentIndex >= 0 && CurrentIndex < map.points.Length)
            scene.TeleportTo(map.points[CurrentIndex].position, map.points[CurrentIndex].Forward);
        else if (scene.playerSpawn is { } spawn)
            scene.TeleportTo(spawn.Position, spawn.Forward);
        else
            scene.TeleportTo(scene.Owner.Position, scene.Owner.Forward);

        if (resetProps)
            scene.ResetMapActors();
    }

    public static void ResetStatics()
    {
        CurrentIndex = -1;
        CustomPosition = Vector3.Zero;
        CustomForward = Vector3.UnitZ;
        s_custom_actor = -1;
        s_before_custom = -1;
    }

    private static void ReturnToCustom(SceneMap scene)
    {
        var point = QorSpace.FromRender(CustomPosition);
        float ground = App.g_game_context?.GetTerrain()
            ?.GetCollisions()
            .getSurfaceHeightBelow(point.X, point.Z, point.Y + GroundSearchAbove)
            ?? float.NegativeInfinity;
        if (ground < point.Y - PlaceableHeight)
        {
            scene.TeleportTo(CustomPosition, CustomForward);
            return;
        }

        var place = CustomPosition with { Y = CustomPosition.Y + MathF.Max(ground - point.Y, 0) };
        if (!scene.PlaceCarAt(place, CustomForward))
            scene.TeleportTo(CustomPosition, CustomForward);
    }
}
