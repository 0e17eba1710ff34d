using System.Collections;
using System.Numerics;
using Varnok.Game.Build.Catalog;
using Varnok.Game.Build.Editor;
using Varnok.Game.Build.Layer;
using Varnok.Game.Build.Layouts;
using Varnok.Game.Dummy;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Catalog;
using Varnok.Game.Garage.Screen;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Sessions.Scenarios;
using Varnok.Game.Shell;
using Varnok.Game.Traffic;
using Varnok.Game.Ui.Hud;
using Varnok.Game.World.Maps;
using Varnok.Host.Input;
using Varnok.Host.Scene;

namespace Varnok.Lab.Soak;

// The longer visits a player pays to the game's subsystems: a stunt park laid out in BUILD and saved, a scenario
// played to its result, a car taken to the garage, its parts swapped and the build saved, and traffic switched off
// and on. One runs at a time, a step a frame, while the random keys and clicks go on; each gives up as soon as what it
// works on has gone, as a click or a key of the player's may close it first.
internal sealed partial class RandomPlayer
{
    private const double BuildChance = 1.0 / 1200;
    private const double ScenarioChance = 1.0 / 3000;
    private const double GarageChance = 1.0 / 3000;
    private const double TrafficChance = 1.0 / 1500;

    /// <summary>Frames that a screen is given to open or a map to load before the visit gives up.</summary>
    private const int OpenFrames = 3000;
    private const int MostPropsPerVisit = 12;
    private const int MostPartsPerVisit = 5;
    private const int MostPlayFrames = 1200;
    private const int ResultFrames = 150;
    private const int SettleFrames = 20;

    /// <summary>Degrees that the BUILD camera turns, at most, between two props.</summary>
    private const float LookDegrees = 40;

    private IEnumerator? m_errand;
    private CrashDummyMode m_driverMode;
    private CrashDummy? m_driver;

    /// <summary>How often each subsystem was played, by what the player did in it.</summary>
    public SortedDictionary<string, int> Played { get; } = [];

    /// <summary>Notes what the frame did by itself: a driver thrown from the seat.</summary>
    public void Watch()
    {
        var driver = CrashDummySystem.Driver;
        if (
            driver == m_driver
            && m_driverMode == CrashDummyMode.SEATED
            && driver?.mode is CrashDummyMode.CABIN or CrashDummyMode.FREE
        )
            Count("dummy ejected");
        (m_driver, m_driverMode) = (driver, driver?.mode ?? CrashDummyMode.PARKED);
    }

    /// <summary>Whether a visit is under way.</summary>
    public bool Busy => m_errand is not null;

    /// <summary>Steps the visit under way; true while one is.</summary>
    private bool RunErrand()
    {
        if (m_errand is null)
            return false;
        if (!m_errand.MoveNext())
            m_errand = null;
        return true;
    }

    private void MaybeStartErrand()
    {
        Maybe(BuildChance, () => m_errand = BuildPark());
        Maybe(ScenarioChance, () => m_errand = PlayScenario());
        Maybe(GarageChance, () => m_errand = VisitGarage());
        Maybe(TrafficChance, ToggleTraffic);
    }

    private void Count(string what)
    {
        Played[what] = Played.GetValueOrDefault(what) + 1;
        Note(what);
    }

    private static IEnumerable Frames(int count)
    {
        for (int i = 0; i < count; i++)
            yield return null;
    }

    /// <summary>Waits until the condition holds; false when it did not within the frames given.</summary>
    private static IEnumerable Until(Func<bool> condition, Action<bool> answer, int frames = OpenFrames)
    {
        for (int i = 0; i < frames && !condition(); i++)
            yield return null;
        answer(condition());
    }

    private void ToggleTraffic()
    {
        if (GameSession.IsLoading || Stage.Find<SceneMap>() is not { } map || !TrafficSystem.Available(map))
            return;
        bool on = !TrafficSystem.UserEnabled;
        TrafficSystem.SetUser(on, map);
        Count(on ? "traffic on" : "traffic off");
    }

    /// <summary>Opens BUILD with its key, places props where the camera looks, saves now and then, and leaves.</summary>
    private IEnumerator BuildPark()
    {
        if (GameSession.IsLoading || HudController.Current?.buildController is not { } editor)
            yield break;
        if (!BuildController.Available || PropCatalog.Instance is not { entries.Length: > 0 } catalog)
            yield break;

        InputFeed.Key(Key.B, down: true);
        yield return null;
        InputFeed.Key(Key.B, down: false);
        bool begun = false;
        foreach (var frame in Until(() => editor.Begun, given => begun = given, SettleFrames * 10))
            yield return frame;
        if (!begun)
            yield break;
        Count("build opened");

        int props = 1 + dice.Next(MostPropsPerVisit);
        for (int i = 0; i < props && editor.IsOpen; i++)
        {
            editor.Pick(catalog.entries[dice.Next(catalog.entries.Length)]);
            var turn = new Vector2(dice.NextSingle() * 2 - 1, dice.NextSingle() - 0.5f) * LookDegrees;
            editor.Look(turn / editor.lookSensitivity);
            yield return null;
            yield return null;
            if (!editor.IsOpen)
                yield break;
            int before = UserPropCount();
            editor.Place();
            if (UserPropCount() > before)
                Count("prop placed");
            yield return null;
        }

        if (editor.IsOpen && dice.NextDouble() < 0.5)
        {
            editor.OpenSlots();
            yield return null;
            if (editor.slotPanel is { IsOpen: true } panel)
            {
                panel.Select(1 + dice.Next(PropSlots.Count));
                // A second press answers the question over a slot that holds a layout already.
                panel.OnSave();
                if (panel.IsOpen)
                    panel.OnSave();
                Count("build layout saved");
            }
            yield return null;
        }

        if (editor.IsOpen)
        {
            editor.Close();
            Count("build closed");
        }
    }

    /// <summary>One pick of a garage panel: a part, the wheels, or a paint colour and finish.</summary>
    private void ChangeBuild(ModBuild build, ModCatalog.Slot[] slots, ModCatalog.Option[] wheels)
    {
        var slot = slots.Length > 0 ? slots[dice.Next(slots.Length)] : null;
        if (slot is { options.Length: > 0 } && dice.NextDouble() < 0.6)
        {
            build.SetPart(slot.id, slot.options[dice.Next(slot.options.Length)].id);
            Count("part swapped");
        }
        else if (wheels.Length > 1 && dice.NextDouble() < 0.5)
        {
            build.wheels = wheels[dice.Next(wheels.Length)].id;
            Count("wheels swapped");
        }
        else
        {
            build.paint.custom = true;
            build.paint.color = ModCatalog.Swatches[dice.Next(ModCatalog.Swatches.Length)];
            build.paint.finish = dice.Next(ModCatalog.PaintFinishes.Length);
            Count("paint changed");
        }
    }

    private static int UserPropCount() => UserPropLayer.Current is { } layer ? layer.Props.Count : 0;

    /// <summary>Starts a scenario from the catalogue, drives it for a while, ends it with a score and takes the result.</summary>
    private IEnumerator PlayScenario()
    {
        if (GameSession.IsLoading || ScenarioCatalog.Instance is not { scenarios.Count: > 0 } catalog)
            yield break;

        var scenario = catalog.scenarios[dice.Next(catalog.scenarios.Count)];
        GameSession.StartScenario(scenario);
        yield return null;
        bool running = false;
        foreach (
            var frame in Until(
                () =>
                    !GameSession.IsLoading
                    && ScenarioController.Current is { CurrentState: ScenarioController.State.Running },
                given => running = given
            )
        )
            yield return frame;
        if (!running)
            yield break;
        Count("scenario started");

        foreach (var frame in Frames(dice.Next(MostPlayFrames)))
            yield return frame;
        if (
            ScenarioController.Current is not { } controller
            || controller.CurrentState == ScenarioController.State.Finished
        )
            yield break;

        float score = dice.NextSingle() * (scenario.LowerIsBetter ? 3 * scenario.silverTime + 1 : 5000);
        controller.Finish(score);
        Count("scenario finished");
        foreach (var frame in Frames(ResultFrames))
            yield return frame;

        if (ScenarioController.Current != controller)
            yield break;
        switch (dice.Next(3))
        {
            case 0:
                controller.Retry();
                break;
            case 1:
                controller.PlayNext();
                break;
            default:
                GameSession.ReturnToMainMenu();
                break;
        }
    }

    /// <summary>
    /// Takes a car that can be modified to the garage, from the menu or from the road, swaps some of its parts, saves
    /// the build with its photo, and drives it out or leaves without it.
    /// </summary>
    private IEnumerator VisitGarage()
    {
        var cars = VehicleCatalog.Instance?.vehicles.Where(car => ModCatalog.CanModify(car.file)).ToList() ?? [];
        if (GameSession.IsLoading || cars.Count == 0 || ModScreen.IsOpen)
            yield break;

        var car = cars[dice.Next(cars.Count)];
        if (App.g_game_context?.GetTerrain() is not null && ModFlow.CanOpenInGame())
            ModFlow.OpenInGame(car, null);
        else
            ModFlow.OpenFromMenu(car, null);
        bool open = false;
        foreach (
            var frame in Until(
                () => !GameSession.IsLoading && ModScreen.Current is { IsBusy: false } && ModScreen.IsOpen,
                given => open = given
            )
        )
            yield return frame;
        if (!open || ModScreen.Current is not { } screen)
            yield break;
        Count("garage opened");

        var record = ModCatalog.For(car.file);
        ModCatalog.Slot[] slots = [.. record?.slots ?? [], .. record?.interior ?? []];
        int changes = 1 + dice.Next(MostPartsPerVisit);
        for (int i = 0; i < changes; i++)
        {
            if (!ModScreen.IsOpen || screen.WorkingBuild is not { } build)
                yield break;
            ChangeBuild(build, slots, record?.wheels ?? []);
            screen.Changed();
            foreach (var frame in Frames(SettleFrames + dice.Next(SettleFrames * 4)))
                yield return frame;
        }

        foreach (var frame in Until(() => !screen.IsBusy, _ => { }))
            yield return frame;
        if (!ModScreen.IsOpen)
            yield break;
        if (ModRegistry.FreeSlot(car.file) == 0)
            ModRegistry.DeleteSlot(car.file, 1 + dice.Next(ModRegistry.MAX_SLOTS));
        if (!ModCatalog.IsStock(screen.WorkingBuild) && screen.SaveBuild() > 0)
            Count("garage build saved");
        yield return null;

        if (dice.NextDouble() < 0.5)
            screen.OnDrive();
        else
            screen.DoCancel();
    }
}
