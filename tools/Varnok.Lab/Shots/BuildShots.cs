using System.Numerics;
using Varnok.Game.Build.Catalog;
using Varnok.Game.Build.Editor;
using Varnok.Game.Build.Layer;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Ui.Hud;
using Varnok.Host.Input;
using Varnok.Host.Maths;

namespace Varnok.Lab.Shots;

/// <summary>A small stunt park laid out ahead of the car on the default map, as BUILD places it. Main thread.</summary>
internal static class StuntPark
{
    /// <summary>Opens BUILD from the HUD and places the park along the car's heading; the editor stays open.</summary>
    public static BuildController Lay(Studio studio)
    {
        studio.Game.Boot("Map5");
        studio.Run(60);
        InputFeed.Key(Key.B, true);
        studio.Run(2);
        InputFeed.Key(Key.B, false);
        studio.Run(40);

        var editor = HudController.Current!.buildController!;
        var layer = UserPropLayer.Current!;
        var player = App.GetGameContext().GetPlayerActor()!;
        var start = QorSpace.ToRender(player.m_avg_node_position);
        var forward = QorSpace.ToRender(player.getDirection());
        forward = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z));
        var side = new Vector3(forward.Z, 0, -forward.X);
        float yaw = MathF.Atan2(forward.X, forward.Z) * Scalar.RadToDeg;
        var heading = Geometry.Euler(0, yaw, 0);

        void Put(string id, float ahead, float across, float turn = 0, float lift = 0)
        {
            var entry = PropCatalog.Instance!.Find(id)!;
            var at = start + forward * ahead + side * across;
            at.Y = layer.SurfaceHeight(at, 5) + entry.size.Y / 2 + lift;
            layer.Add(entry, at, heading * Geometry.Euler(0, turn, 0));
        }

        Put("ramp", 22, 0);
        Put("track", 30, 0, lift: 1.5f - 0.31f);
        Put("ramp", 38, 0, turn: 180);
        Put("loop", 62, 2);
        Put("kicker", 16, -9);
        Put("table_top", 30, -9);
        foreach (int row in (int[])[0, 1, 2])
        {
            for (int i = 0; i < 3 - row; i++)
                Put("crate", 44, 9 + (i - (2 - row) / 2f) * 1.25f, lift: row * 1.2f);
        }

        Put("tyre_stack", 20, 6);
        Put("tyre_stack", 20, 7);
        Put("cone", 14, 3);
        Put("cone", 14, -3);
        Put("barrier", 50, -6, turn: 90);
        Put("pendulum", 78, 2);
        return editor;
    }
}

/// <summary>The BUILD editor open over the park, a loop picked and its ghost in view.</summary>
internal sealed class BuildEditorShot : IShot
{
    public string Name => "build-editor";

    public void Stage(Studio studio)
    {
        var editor = StuntPark.Lay(studio);
        editor.Look(new Vector2(-25, 14 - editor.Pitch) / editor.lookSensitivity);
        InputFeed.Key(Key.E, true);
        studio.Run(70);
        InputFeed.Key(Key.E, false);
        editor.tabButtons[3].Click();
        editor.Pick(PropCatalog.Instance!.Find("half_pipe")!);
        editor.Look(new Vector2(0, 8) / editor.lookSensitivity);
        studio.Run(20);
    }
}

/// <summary>The finished park from behind the car, after DONE.</summary>
internal sealed class BuildParkShot : IShot
{
    public string Name => "build-park";

    public void Stage(Studio studio)
    {
        var editor = StuntPark.Lay(studio);
        editor.Close();
        studio.Run(120);
    }
}

/// <summary>The saved layouts over the editor, with the park in two slots and their pictures.</summary>
internal sealed class BuildSlotsShot : IShot
{
    public string Name => "build-slots";

    public void Stage(Studio studio)
    {
        var editor = StuntPark.Lay(studio);
        editor.Look(new Vector2(-25, 14 - editor.Pitch) / editor.lookSensitivity);
        studio.Run(5);
        var slots = editor.slotPanel!;
        editor.OpenSlots();
        slots.Select(2);
        slots.OnSave();
        var layer = UserPropLayer.Current!;
        foreach (var prop in layer.Props.Where(p => p.IsPhysics).ToArray())
            layer.Remove(prop);
        editor.Look(new Vector2(40, 0) / editor.lookSensitivity);
        studio.Run(5);
        editor.OpenSlots();
        slots.Select(5);
        slots.OnSave();
        editor.OpenSlots();
        slots.Select(2);
        studio.Run(5);
    }
}

/// <summary>The start picker with saved layouts for the map: the picker above START shows the chosen one.</summary>
internal sealed class BuildPickerShot : IShot
{
    public string Name => "build-picker";

    public void Stage(Studio studio)
    {
        var editor = StuntPark.Lay(studio);
        editor.OpenSlots();
        editor.slotPanel!.Select(3);
        editor.slotPanel.OnSave();
        editor.Close();
        studio.Run(10);
        Varnok.Game.Sessions.GameSession.SetPropLayout("Map5", 3);
        Varnok.Game.Sessions.GameSession.ReturnToMainMenu("start");
        studio.Game.RunUntil(() => !Varnok.Game.Sessions.GameSession.IsLoading, seconds: 30);
        studio.Game.RunSeconds(2.5f);
    }
}

/// <summary>
/// The park saved as the last build, then the map started on EMPTY MAP, a cone placed and DONE pressed: the slots panel
/// shows the park set aside in slot 6 with its picture.
/// </summary>
internal sealed class BuildKeptShot : IShot
{
    public string Name => "build-kept";

    public void Stage(Studio studio)
    {
        StuntPark.Lay(studio).Close();
        studio.Run(10);
        Varnok.Game.Sessions.GameSession.SetPropLayout("Map5", Varnok.Game.Build.Layouts.PropSlots.Empty);
        Varnok.Game.Sessions.GameSession.StartFreeroam("Map5");
        studio.Game.RunUntil(() => !Varnok.Game.Sessions.GameSession.IsLoading, seconds: 60);
        studio.Run(60);
        InputFeed.Key(Key.B, true);
        studio.Run(2);
        InputFeed.Key(Key.B, false);
        studio.Run(40);
        var editor = HudController.Current!.buildController!;
        var layer = UserPropLayer.Current!;
        var player = App.GetGameContext().GetPlayerActor()!;
        var forward = QorSpace.ToRender(player.getDirection());
        forward = Vector3.Normalize(forward with { Y = 0 });
        var cone = PropCatalog.Instance!.Find("cone")!;
        var at = QorSpace.ToRender(player.m_avg_node_position) + forward * 12;
        at.Y = layer.SurfaceHeight(at, 5) + cone.size.Y / 2;
        layer.Add(cone, at, Quaternion.Identity);
        editor.Close();
        studio.Run(20);

        InputFeed.Key(Key.B, true);
        studio.Run(2);
        InputFeed.Key(Key.B, false);
        studio.Run(40);
        editor = HudController.Current!.buildController!;
        editor.OpenSlots();
        editor.slotPanel!.Select(Varnok.Game.Build.Layouts.PropSlots.Count);
        studio.Run(10);
    }
}
