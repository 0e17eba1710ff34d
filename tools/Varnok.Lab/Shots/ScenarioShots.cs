using System.Numerics;
using Varnok.Game.Sessions.Scenarios;
using Varnok.Game.Shell.Controls;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Lab.Shots;

/// <summary>The scenario select screen, on the race tab with its first level chosen.</summary>
internal sealed class ScenarioSelectShot() : MenuShot("scenario-select", "scenarios");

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
