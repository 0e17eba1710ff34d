using System.Numerics;
using Varnok.Game.Sessions.Scenarios;
using Varnok.Game.Shell.Controls;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Lab.Shots;

/// <summary>The scenario select screen, on the race tab with its first level chosen.</summary>
internal sealed class ScenarioSelectShot() : MenuShot("scenario-select", "scenarios");

/// <summary>The scenario select screen on one mode's tab, with that mode's first open level chosen.</summary>
internal abstract class ScenarioTabShot(string name, string mode) : IShot
{
    public string Name => name;

    public void Stage(Studio studio)
    {
        studio.Game.Boot("MainMenu");
        Prepare();
        studio.Game.RunSeconds(1.2f);
        global::Varnok.Host.Scene.Stage.Find<Varnok.Game.Ui.Menus.MenuNavigator>()!.Open("scenarios");
        studio.Game.RunSeconds(1.2f);
        var panel = global::Varnok.Host.Scene.Stage.Find<Varnok.Game.Ui.Menus.ScenarioSelectPanel>()!;
        panel.modeTabs!.Select(ScenarioCatalog.Instance!.modes.FindIndex(each => each.id == mode));
        studio.Game.RunSeconds(1.2f);
    }

    protected virtual void Prepare() { }
}

/// <summary>The WORLDS tab, with Dam Drop's card chosen and a find on it.</summary>
internal sealed class ScenarioWorldsShot() : ScenarioTabShot("scenario-worlds", "worlds")
{
    protected override void Prepare() => Achievements.Unlock(Achievements.TargetId("world_damdrop", "TURBINE HALL"));
}

/// <summary>The DERBY tab, whose level detail holds the rivals choice above the start button.</summary>
internal sealed class ScenarioDerbySelectShot() : ScenarioTabShot("scenario-select-derby", "derby");

/// <summary>A scenario scene a few seconds into its run: the car has left the start and the clock is going. Main thread.</summary>
internal abstract class ScenarioRunShot(string name, string scene, float seconds, float throttle) : IShot
{
    public string Name => name;

    public virtual void Stage(Studio studio)
    {
        Prepare();
        studio.Game.Boot(scene);
        var controller = global::Varnok.Host.Scene.Stage.Find<ScenarioController>()!;
        studio.Game.RunUntil(() => controller.CurrentState == ScenarioController.State.Ready, 10);
        var manager = studio.Game.Context.GetActorManager()!;
        manager.testAccelerate = throttle;
        studio.Game.RunUntil(() => controller.CurrentState == ScenarioController.State.Running, 10);
        Drive(studio, seconds);
    }

    protected virtual void Prepare() { }

    protected virtual void Drive(Studio studio, float seconds) => studio.Game.RunSeconds(seconds);
}

/// <summary>The ring race at its first gate, its timer running.</summary>
internal sealed class ScenarioRaceShot() : ScenarioRunShot("scenario-race", "race_ring", 5, 0.7f);

/// <summary>The derby pit with three rivals charging the player's car.</summary>
internal sealed class ScenarioDerbyShot() : ScenarioRunShot("scenario-derby", "derby_pit", 4.5f, 0.25f)
{
    protected override void Prepare()
    {
        Prefs.SetInt("zt.session.derby_rivals", 3);
        Prefs.Save();
    }

    protected override void Drive(Studio studio, float seconds)
    {
        studio.Game.Context.GetActorManager()!.testAccelerate = 0;
        studio.Game.RunSeconds(seconds);
    }
}

/// <summary>
/// The darts board seen from the chase camera of a car set down on its outer ring, with the minimap showing the range.
/// </summary>
internal sealed class ScenarioDartsShot() : ScenarioRunShot("scenario-darts", "darts_single", 0, 0)
{
    /// <summary>Metres west of the bullseye, on the outer ring, where the car is set down.</summary>
    private const float OuterRing = 18;

    protected override void Drive(Studio studio, float seconds)
    {
        var centre = global::Varnok.Host.Scene.Stage.Find<ScenarioController>()!.dartCentre;
        studio.Game.Map.PlaceCarAt(centre - new Vector3(OuterRing, -0.3f, 0), Vector3.UnitX);
        studio.Game.RunSeconds(2.5f);
    }
}

/// <summary>The result panel after a run at the crates.</summary>
internal sealed class ScenarioResultShot() : ScenarioRunShot("scenario-result", "smash_bowling", 0, 0.6f)
{
    protected override void Drive(Studio studio, float seconds)
    {
        var manager = studio.Game.Context.GetActorManager()!;
        var hud = global::Varnok.Host.Scene.Stage.Find<ScenarioHud>()!;
        studio.Game.RunUntil(() => TouchVehicleInput.Position.X > 612, 30);
        (manager.testAccelerate, manager.testBrake) = (0, 1);
        studio.Game.RunUntil(() => hud.ResultVisible, 40);
        studio.Game.RunSeconds(1.5f);
    }
}

/// <summary>The feature event's screen with its five cards.</summary>
internal sealed class EventPanelShot() : MenuShot("event-panel", "event");

/// <summary>The feature event's detail of its first feature, the gallery on its first picture.</summary>
internal sealed class EventDetailShot : IShot
{
    public string Name => "event-detail";

    public void Stage(Studio studio)
    {
        studio.Game.Boot("MainMenu");
        studio.Game.RunSeconds(1.2f);
        global::Varnok.Host.Scene.Stage.Find<Varnok.Game.Ui.Menus.MenuNavigator>()!.Open("event");
        studio.Game.RunSeconds(1.2f);
        global::Varnok.Host.Scene.Stage.Find<Varnok.Game.Ui.Menus.EventPanel>()!.ShowDetails(0);
        studio.Game.RunSeconds(1.2f);
    }
}

/// <summary>
/// A scenario's preview for the select screen: its scene seen from behind and above the start, without the interface.
/// Kept as "Ui/Pictures/Scenarios/ID.jpg" at 960 x 540.
/// </summary>
internal abstract class ScenarioPreviewShot(string scenario) : IShot
{
    private const float Back = 14;
    private const float Up = 6;
    private const float Ahead = 40;

    public string Name => "scenario-preview-" + scenario;

    public void Stage(Studio studio)
    {
        Prefs.SetInt("zt.session.derby_rivals", 3);
        studio.Game.Boot(scenario);
        studio.Game.RunSeconds(2);
        Studio.HideInterface();
        var start = studio.Game.Map.playerSpawn!;
        var forward = Vector3.Normalize(start.Forward with { Y = 0 });
        var camera = Studio.OwnCamera();
        camera.Owner.SetPose(
            start.Position - Back * forward + Up * Vector3.UnitY,
            Varnok.Host.Maths.Geometry.LookRotation(
                start.Position + Ahead * forward - (start.Position - Back * forward + Up * Vector3.UnitY)
            )
        );
        studio.Run(3);
    }
}

internal sealed class PreviewRaceHighway() : ScenarioPreviewShot("race_highway");

internal sealed class PreviewRaceRing() : ScenarioPreviewShot("race_ring");

internal sealed class PreviewGauntletAlley() : ScenarioPreviewShot("gauntlet_alley");

internal sealed class PreviewGauntletDouble() : ScenarioPreviewShot("gauntlet_double");

internal sealed class PreviewHuntBeacons() : ScenarioPreviewShot("hunt_beacons");

internal sealed class PreviewHuntStacks() : ScenarioPreviewShot("hunt_stacks");

internal sealed class PreviewSmashBowling() : ScenarioPreviewShot("smash_bowling");

internal sealed class PreviewSmashTriple() : ScenarioPreviewShot("smash_triple");

internal sealed class PreviewDartsSingle() : ScenarioPreviewShot("darts_single");

internal sealed class PreviewDartsTriple() : ScenarioPreviewShot("darts_triple");

internal sealed class PreviewDerbyPit() : ScenarioPreviewShot("derby_pit");

internal sealed class PreviewDerbyRing() : ScenarioPreviewShot("derby_ring");

internal sealed class PreviewWorldDamDrop() : ScenarioPreviewShot("world_damdrop");

internal sealed class PreviewWorldSkyFrame() : ScenarioPreviewShot("world_skyframe");

/// <summary>
/// A finish at the crates as it first comes: the result card under the timer block, with the toast of the achievement
/// that the first finish unlocks at the foot of the screen.
/// </summary>
internal sealed class ScenarioFinishShot : IShot
{
    public string Name => "scenario-finish";

    public void Stage(Studio studio)
    {
        studio.Game.Boot("smash_bowling");
        studio.Game.RunSeconds(2);
        var hud = global::Varnok.Host.Scene.Stage.Find<ScenarioHud>()!;
        hud.ShowResult("FINISHED!", "CRATE BOWLING", "100 PTS", "BEST  100 PTS", true, 2, true, "POINTS");
        Achievements.Unlock("first_finish");
        studio.Game.RunSeconds(1.5f);
    }
}
