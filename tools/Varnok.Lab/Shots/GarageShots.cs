using System.Numerics;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Screen;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Ui.Hud;
using Varnok.Game.World.Maps;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Shots;

/// <summary>
/// A row of the garage's coupé on flat ground, each in a build saved to one of its slots and spawned from it, seen
/// three quarters from the front. Main thread.
/// </summary>
internal abstract class GarageRowShot : IShot
{
    public const string Coupe = "vq_arden_c.qorr";

    /// <summary>Metres between the centre lines of neighbouring cars.</summary>
    private const float Spacing = 2.6f;

    public abstract string Name { get; }

    /// <summary>One build per car. The first six are parked as the map loads, the rest once those stand.</summary>
    protected abstract IReadOnlyList<ModBuild> Builds();

    public void Stage(Studio studio)
    {
        var builds = Builds();
        var first = builds.Take(ModRegistry.MAX_SLOTS).ToList();
        studio.Game.BootOnFlatGround(furnish: map => Park(map, first, 0, builds.Count));
        CarShot.Surroundings();
        Studio.OwnCamera(CameraClear.Sky);
        studio.Game.RunSeconds(3);
        if (builds.Count > first.Count && Varnok.Host.Scene.Stage.Find<SceneMap>() is { } map)
        {
            // The slots are taken again by the second wave: the parked cars keep the builds they were spawned with.
            foreach (var marker in map.Owner.GetAllInChildren<SceneMapActorSpawn>())
                marker.Owner.DestroyNow();
            Park(map, [.. builds.Skip(first.Count)], first.Count, builds.Count);
            map.SpawnMapActors();
            studio.Game.RunSeconds(3);
        }
        var centre = HeadlessGame.FlatStart;
        float half = Spacing * (builds.Count - 1) / 2;
        var (from, at, fieldOfView) = View(centre, half);
        studio.Aim(from, at, fieldOfView);
        studio.Run();
    }

    /// <summary>Three quarters from the front of the row, from a little above.</summary>
    protected virtual (Vector3 From, Vector3 At, float FieldOfView) View(Vector3 centre, float half) =>
        (centre + new Vector3(6 + half * 0.9f, 2.4f, half + 1), centre + new Vector3(0, 0.55f, 0.3f), 38);

    /// <summary>Where each car stands from the start: side by side across the row.</summary>
    protected virtual Vector3 Offset(int i, int count) => new(0, 0, Spacing * (i - (count - 1) / 2f));

    /// <summary>Which way each car faces: all along +x.</summary>
    protected virtual Vector3 Facing(int i) => Vector3.UnitX;

    /// <summary>Each build goes to its slot and a car is parked that is spawned from it.</summary>
    private void Park(SceneMap map, IReadOnlyList<ModBuild> builds, int firstIndex, int count)
    {
        for (int i = 0; i < builds.Count; i++)
        {
            int slot = i + 1;
            ModRegistry.SaveSlot(Coupe, slot, builds[i], jpeg: null);
            var marker = new SceneObject($"{Coupe} {slot}", map.Owner);
            var at = HeadlessGame.FlatStart + Offset(firstIndex + i, count);
            marker.SetPose(at, Geometry.LookRotation(Facing(firstIndex + i)));
            var spawn = marker.Add<SceneMapActorSpawn>();
            spawn.filename = Coupe;
            spawn.config = ModRegistry.Compose("", ModRegistry.SLOT + slot);
            spawn.node0Offset = Vector3.Zero;
        }
    }

    protected static ModBuild Painted(Color colour, int finish, float flake = 0.7f) =>
        new()
        {
            paint = new ModPaint
            {
                custom = true,
                color = colour,
                finish = finish,
                flake = flake,
            },
        };
}

/// <summary>One colour in the six finishes, gloss to chrome from the camera's left.</summary>
internal sealed class GaragePaintShot : GarageRowShot
{
    public override string Name => "garage-paint";

    protected override IReadOnlyList<ModBuild> Builds() =>
        [.. Enumerable.Range(0, 6).Select(finish => Painted(new Color(0.1f, 0.33f, 0.85f), finish))];
}

/// <summary>The liveries, in two colours each, on cars painted to go with them.</summary>
internal sealed class GarageLiveryShot : GarageRowShot
{
    public override string Name => "garage-livery";

    protected override IReadOnlyList<ModBuild> Builds() =>
        [
            Liveried(new(0.95f, 0.95f, 0.94f), 0, "twin_stripes", new(0.1f, 0.33f, 0.85f), new(0.05f, 0.05f, 0.06f)),
            Liveried(new(0.05f, 0.05f, 0.06f), 3, "speed_arrow", new(0.98f, 0.76f, 0.05f), new(0.95f, 0.95f, 0.94f)),
            Liveried(new(0.05f, 0.3f, 0.17f), 1, "two_tone", new(0.85f, 0.8f, 0.68f), new(0.83f, 0.66f, 0.3f)),
            Liveried(new(0.86f, 0.1f, 0.06f), 0, "rally_hoop", new(0.95f, 0.95f, 0.94f), new(0.05f, 0.05f, 0.06f)),
            Liveried(new(0.78f, 0.79f, 0.8f), 1, "checker_tail", new(0.95f, 0.95f, 0.94f), new(0.05f, 0.05f, 0.06f)),
        ];

    private static ModBuild Liveried(Color paint, int finish, string livery, Color first, Color second)
    {
        var build = Painted(paint, finish);
        build.livery = new ModLivery
        {
            id = livery,
            color1 = first,
            color2 = second,
        };
        build.decals =
        [
            new ModDecal
            {
                id = "num_7",
                anchor = "door",
                scale = 0.8f,
            },
            new ModDecal
            {
                id = "brand_varnok",
                anchor = "hood",
                scale = 0.9f,
            },
        ];
        return build;
    }
}

/// <summary>The garage open over flat ground on the coupé, after one edit of its build made on the screen.</summary>
internal abstract class GarageEditShot : IShot
{
    public abstract string Name { get; }

    /// <summary>Changes the working build and picks the category that shows the change.</summary>
    protected abstract void Edit(ModScreen screen, ModBuild build);

    public void Stage(Studio studio)
    {
        studio.Game.BootOnFlatGround(GarageRowShot.Coupe);
        CarShot.Surroundings();
        ModFlow.OpenInGame(VehicleCatalog.Instance!.Find(GarageRowShot.Coupe), null);
        studio.Game.RunUntil(() => ModScreen.Current is { IsBusy: false } && ModScreen.IsOpen, seconds: 20);
        var screen = ModScreen.Current!;
        Edit(screen, screen.WorkingBuild!);
        screen.Changed();
        studio.Game.RunSeconds(2);
    }
}

/// <summary>The garage on the coupé's paint finishes, after a pick of metallic yellow.</summary>
internal sealed class GarageScreenShot : GarageEditShot
{
    public override string Name => "garage-screen";

    protected override void Edit(ModScreen screen, ModBuild build)
    {
        (build.paint.custom, build.paint.color, build.paint.finish) = (true, new Color(0.98f, 0.76f, 0.05f), 1);
        screen.SelectCat(ModScreen.Cat.Paint);
    }
}

/// <summary>The garage on the coupé's body parts with the carbon lip fitted to its front bumper, swapped in place.</summary>
internal sealed class GarageLipShot : GarageEditShot
{
    public override string Name => "garage-lip";

    protected override void Edit(ModScreen screen, ModBuild build)
    {
        build.SetPart("bumper_f", "lip");
        screen.SelectCat(ModScreen.Cat.Body);
    }
}

/// <summary>The coupé in several kits: bonnets of carbon, gloss black and with a power bulge, spoilers, kit rims.</summary>
internal sealed class GaragePartsShot : GarageRowShot
{
    public override string Name => "garage-parts";

    protected override IReadOnlyList<ModBuild> Builds() =>
        [
            Kit("stock", "stock", new Color(0.78f, 0.79f, 0.8f)),
            Kit(
                "fullcarbon",
                "forged",
                new Color(0.95f, 0.95f, 0.94f),
                front: "lip",
                rear: "cdiff",
                roof: "carbon",
                skirts: "blade",
                fenders: "smooth"
            ),
            Kit(
                "gloss",
                "star",
                new Color(0.86f, 0.1f, 0.06f),
                mirrors: "carbon",
                front: "race",
                rear: "race",
                roof: "black",
                skirts: "race",
                fenders: "rivblack"
            ),
            Kit(
                "bulge",
                "turbo",
                new Color(0.98f, 0.76f, 0.05f),
                "ducktail",
                front: "ducts",
                rear: "finned",
                roof: "satin",
                skirts: "flick",
                fenders: "louvres"
            ),
            Kit(
                "twinlouvre",
                "concave",
                new Color(0.1f, 0.33f, 0.85f),
                "gt",
                "carbon",
                "canard",
                "step",
                fenders: "gills"
            ),
            Kit(
                "field",
                "beadlock",
                new Color(0.05f, 0.3f, 0.17f),
                "gt",
                front: "flaps",
                rear: "cage",
                roof: "band",
                skirts: "black",
                fenders: "riveted"
            ),
            Kit(
                "nostril",
                "dish",
                new Color(0.95f, 0.95f, 0.94f),
                "ducktail",
                "carbon",
                "hex",
                "cdiffblk",
                fenders: "molded"
            ),
            Kit(
                "fullcarbon",
                "mesh",
                new Color(0.98f, 0.4f, 0.05f),
                "gt",
                front: "race",
                rear: "cdiff",
                roof: "race",
                skirts: "boltl"
            ),
        ];

    /// <summary>Two rows of four, side by side, the far row behind the near one.</summary>
    protected override Vector3 Offset(int i, int count) => new(-6 * (i / 4), 0, 2.6f * (i % 4 - 1.5f));

    /// <summary>Seen from above the bonnets of the near row, over it to the far one.</summary>
    protected override (Vector3 From, Vector3 At, float FieldOfView) View(Vector3 centre, float half) =>
        (centre + new Vector3(8, 7.5f, 6), centre + new Vector3(-3, 0.2f, 0), 42);

    private static ModBuild Kit(
        string hood,
        string rims,
        Color paint,
        string spoiler = "stock",
        string mirrors = "stock",
        string front = "stock",
        string rear = "stock",
        string roof = "stock",
        string skirts = "stock",
        string fenders = "stock"
    )
    {
        var build = Painted(paint, 1);
        build.SetPart("skirts", skirts);
        build.SetPart("fenders", fenders);
        build.SetPart("roof", roof);
        build.SetPart("bumper_f", front);
        build.SetPart("bumper_r", rear);
        build.SetPart("hood", hood);
        build.SetPart("spoiler", spoiler);
        build.SetPart("mirrors", mirrors);
        build.wheels = rims;
        return build;
    }
}

/// <summary>The coupé on its stock rims and on every kit rim, one in a custom colour, seen low from the side.</summary>
internal sealed class GarageRimsShot : GarageRowShot
{
    public override string Name => "garage-rims";

    protected override IReadOnlyList<ModBuild> Builds() =>
        [
            Wheels("stock", null),
            Wheels("forged", null),
            Wheels("concave", null),
            Wheels("mesh", null),
            Wheels("turbo", null),
            Wheels("star", null),
            Wheels("dish", null),
            Wheels(
                "beadlock",
                new ModRim
                {
                    custom = true,
                    color = new Color(0.98f, 0.76f, 0.05f),
                    finish = 0,
                }
            ),
        ];

    /// <summary>Each car turned a little towards the camera, so that its front wheel shows its face.</summary>
    protected override Vector3 Facing(int i) => Vector3.Normalize(new Vector3(1, 0, 0.45f));

    /// <summary>Two rows of four, far enough apart that the near row hides no wheel of the far one.</summary>
    protected override Vector3 Offset(int i, int count) => new(4.4f * (i % 4 - 1.5f), 0, 2.6f - 5.6f * (i / 4));

    protected override (Vector3 From, Vector3 At, float FieldOfView) View(Vector3 centre, float half) =>
        (centre + new Vector3(0, 4.8f, 15), centre + new Vector3(0, 0.1f, -0.6f), 44);

    private static ModBuild Wheels(string rims, ModRim? rim)
    {
        var build = Painted(new Color(0.95f, 0.95f, 0.94f), 0);
        build.wheels = rims;
        build.rim = rim ?? new ModRim();
        return build;
    }
}

/// <summary>The garage opened from the menu, in its room, on the coupé in metallic blue with twin stripes.</summary>
internal sealed class GarageRoomShot : IShot
{
    public string Name => "garage-room";

    public void Stage(Studio studio)
    {
        studio.Game.Boot(GameSession.MainMenuScene);
        ModFlow.OpenFromMenu(VehicleCatalog.Instance!.Find(GarageRowShot.Coupe), null);
        studio.Game.RunUntil(() => ModScreen.Current is { IsBusy: false } && ModScreen.IsOpen, seconds: 40);
        var screen = ModScreen.Current!;
        var build = screen.WorkingBuild!;
        (build.paint.custom, build.paint.color, build.paint.finish) = (true, new Color(0.1f, 0.33f, 0.85f), 1);
        (build.livery.id, build.livery.color1, build.livery.color2) = (
            "twin_stripes",
            Color.White,
            new Color(0.05f, 0.05f, 0.06f)
        );
        screen.SelectCat(ModScreen.Cat.Livery);
        screen.Changed();
        studio.Game.RunSeconds(2);
    }
}

/// <summary>CHANGE CAR in the garage room: the vehicle list over the garage, picking the garage's next car.</summary>
internal class GarageCarListShot : IShot
{
    public virtual string Name => "garage-car-list";

    /// <summary>Without the HUD's vehicle list, CHANGE CAR opens the garage's own strip of car cards.</summary>
    protected virtual bool OwnPicker => false;

    public void Stage(Studio studio)
    {
        studio.Game.Boot(GameSession.MainMenuScene);
        ModFlow.OpenFromMenu(VehicleCatalog.Instance!.Find(GarageRowShot.Coupe), null);
        studio.Game.RunUntil(() => ModScreen.Current is { IsBusy: false } && ModScreen.IsOpen, seconds: 40);
        if (OwnPicker)
            Varnok.Host.Scene.Stage.Find<HudController>()!.vehiclePanel = null;
        ModScreen.Current!.ToggleCarPick();
        studio.Game.RunSeconds(1.5f);
    }
}

/// <summary>CHANGE CAR in the garage room without the HUD's vehicle list: the garage's own strip of car cards.</summary>
internal sealed class GarageCarPickShot : GarageCarListShot
{
    public override string Name => "garage-car-pick";

    protected override bool OwnPicker => true;
}

/// <summary>The garage's BODY panel over flat ground: the bonnet's cards, each with its picture.</summary>
internal sealed class GaragePartPanelShot : IShot
{
    public string Name => "garage-part-panel";

    public void Stage(Studio studio)
    {
        studio.Game.BootOnFlatGround(GarageRowShot.Coupe);
        CarShot.Surroundings();
        ModFlow.OpenInGame(VehicleCatalog.Instance!.Find(GarageRowShot.Coupe), null);
        studio.Game.RunUntil(() => ModScreen.Current is { IsBusy: false } && ModScreen.IsOpen, seconds: 20);
        var screen = ModScreen.Current!;
        screen.WorkingBuild!.SetPart("hood", "twinlouvre");
        screen.SelectCat(ModScreen.Cat.Body);
        screen.Changed();
        studio.Game.RunSeconds(2);
    }
}

/// <summary>The garage's INTERIOR over flat ground: the camera in the cabin at a race wheel, the driver out of view.</summary>
internal sealed class GarageInteriorShot : IShot
{
    public string Name => "garage-interior";

    public void Stage(Studio studio)
    {
        studio.Game.BootOnFlatGround(GarageRowShot.Coupe);
        CarShot.Surroundings();
        ModFlow.OpenInGame(VehicleCatalog.Instance!.Find(GarageRowShot.Coupe), null);
        studio.Game.RunUntil(() => ModScreen.Current is { IsBusy: false } && ModScreen.IsOpen, seconds: 20);
        var screen = ModScreen.Current!;
        screen.WorkingBuild!.SetPart("steering", "race_suede");
        screen.Changed();
        screen.SelectCat(ModScreen.Cat.Interior);
        studio.Game.RunSeconds(2);
    }
}
