using System.Numerics;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Screen;
using Varnok.Game.Garage.Vinyl;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Sim.Actors;
using Varnok.Host.Maths;
using Varnok.Host.Ui;
using Varnok.Lab.Cars;

namespace Varnok.Lab.Shots;

/// <summary>
/// One vinyl build on two coupés parked nose to nose, seen from the side and above, so that one picture shows the
/// left flank of one and the right flank of the other, and their bonnets: a text on both sides, words on the front and
/// rear, a number on the bonnet, two layers that overlap and a mirrored sponsor. Main thread.
/// </summary>
internal sealed class VinylSidesShot : GarageRowShot
{
    public override string Name => "vinyl-sides";

    protected override IReadOnlyList<ModBuild> Builds() => [Sides(), Sides()];

    protected override Vector3 Offset(int i, int count) => new(i == 0 ? -2.9f : 2.9f, 0, 0);

    protected override Vector3 Facing(int i) => i == 0 ? Vector3.UnitX : -Vector3.UnitX;

    protected override (Vector3 From, Vector3 At, float FieldOfView) View(Vector3 centre, float half) =>
        (centre + new Vector3(0, 4.6f, 9.5f), centre + new Vector3(0, 0.45f, 0), 46);

    /// <summary>The build of both cars.</summary>
    public static ModBuild Sides()
    {
        var build = Painted(new Color(0.93f, 0.93f, 0.91f), 0);
        build.layers =
        [
            Text("AB", ModVinyl.PLANE_LEFT, 0.15f, 0.62f, 0.34f, new Color(0.86f, 0.1f, 0.1f), mirror: true),
            Text("FRONT", ModVinyl.PLANE_FRONT, 0, 0.62f, 0.12f, new Color(0.12f, 0.3f, 0.9f)),
            Text("REAR", ModVinyl.PLANE_REAR, 0, 0.6f, 0.1f, new Color(0.12f, 0.3f, 0.9f)),
            Picture("race_7", ModVinyl.PLANE_TOP, 1.45f, 0, 0.5f, 0.7f, new Color(0.08f, 0.08f, 0.09f)),
            Picture("shape_circle", ModVinyl.PLANE_LEFT, -1.05f, 0.72f, 0.4f, 0.4f, new Color(1, 0.82f, 0.1f), true),
            Picture("shape_star", ModVinyl.PLANE_LEFT, -1.05f, 0.72f, 0.36f, 0.36f, new Color(0.12f, 0.3f, 0.9f), true),
            // Flames lick back from the front wheel on both sides: the copy is the picture's mirror image.
            Picture("flame_hot", ModVinyl.PLANE_LEFT, 1.15f, 0.6f, 1.2f, 0.4f, Color.White, true, flip: true),
        ];
        return build;
    }

    private static ModLayer Text(
        string text,
        int plane,
        float a,
        float b,
        float height,
        Color colour,
        bool mirror = false
    )
    {
        var layer = new ModLayer
        {
            text = text,
            plane = plane,
            a = a,
            b = b,
            h = height,
            color = colour,
            mirror = mirror,
        };
        layer.w = ModVinyl.Aspect(layer) * height;
        return layer;
    }

    private static ModLayer Picture(
        string id,
        int plane,
        float a,
        float b,
        float w,
        float h,
        Color colour,
        bool mirror = false,
        bool flip = false
    ) =>
        new()
        {
            id = id,
            plane = plane,
            a = a,
            b = b,
            w = w,
            h = h,
            color = colour,
            mirror = mirror,
            flip = flip,
        };
}

/// <summary>
/// The vinyl build of <see cref="VinylSidesShot"/> on a coupé hit square in the door by its twin at 72 km/h, a moment
/// after the hit: the door's text and pictures fold with its dents and split where its panels part. Main thread.
/// </summary>
internal sealed class VinylCrashShot : TwinCrashShot
{
    /// <summary>Harder than the side test, so that the door and the fender behind the flames buckle and split.</summary>
    private const float HardKmh = 72;

    public override string Name => "vinyl-crash";
    protected override float After => 0.6f;
    protected override Vector3 Eye => new(5.5f, 4.5f, 3.2f);
    protected override Vector3 Target => new(0, 1.5f, 0.55f);

    protected override void Launch(Actor struck, Actor striker)
    {
        struck.m_gfx_actor!.ApplyModBuildLive(VinylSidesShot.Sides());
        ProtocolTrials.LaunchIntoDoor(struck, striker, HardKmh);
    }
}

/// <summary>
/// The garage over flat ground on the coupé in STICKERS: a flame and a text added from the panel, the text selected
/// with its gizmo on the car and its side panel open. Main thread.
/// </summary>
internal class VinylEditorShot : IShot
{
    public virtual string Name => "vinyl-editor";

    /// <summary>The library picker's tab to open at the end, or none to leave the layer selected.</summary>
    protected virtual int? PickerTab => null;

    public void Stage(Studio studio)
    {
        studio.Game.BootOnFlatGround(GarageRowShot.Coupe);
        CarShot.Surroundings();
        ModFlow.OpenInGame(VehicleCatalog.Instance!.Find(GarageRowShot.Coupe), null);
        studio.Game.RunUntil(() => ModScreen.Current is { IsBusy: false } && ModScreen.IsOpen, seconds: 20);
        var screen = ModScreen.Current!;
        var build = screen.WorkingBuild!;
        (build.paint.custom, build.paint.color, build.paint.finish) = (true, new Color(0.1f, 0.33f, 0.85f), 1);
        screen.Changed();
        screen.SelectCat(ModScreen.Cat.Stickers);
        studio.Game.RunSeconds(1.5f);
        screen.AddItem(ModVinylLib.Find("flame_hot")!);
        screen.AddText();
        studio.Game.RunSeconds(1.5f);
        if (PickerTab is { } tab)
        {
            screen.OpenVinylPicker(tab);
            studio.Game.RunSeconds(0.5f);
        }
        Finish(studio, screen);
    }

    /// <summary>What the shot does last, with the panel built.</summary>
    protected virtual void Finish(Studio studio, ModScreen screen) { }
}

/// <summary>
/// The same garage with a long stack of layers, the strip scrolled along it and a layer chosen there: the strip stays
/// where it was scrolled, with the chosen card ringed.
/// </summary>
internal sealed class VinylScrolledShot : VinylEditorShot
{
    private static readonly string[] Items =
    [
        "shape_chevrons",
        "badge_shield",
        "flame_tribal",
        "plate_88",
        "flag_crossed",
        "badge_gt",
    ];
    private const int Copies = 3;
    private const float Scrolled = -1100;

    public override string Name => "vinyl-scrolled";

    protected override void Finish(Studio studio, ModScreen screen)
    {
        var build = screen.WorkingBuild!;
        var found = Items.Select(ModVinylLib.Find).OfType<ModVinylLib.Item>().ToList();
        for (int copy = 0; copy < Copies; copy++)
        {
            foreach (var item in found)
                screen.AddItem(item);
        }
        screen.SelectLayer(ModScreen.k_NoLayer, look: false);
        studio.Game.RunSeconds(1);
        var strip = screen.Owner.GetAllInChildren<UiScroll>().Single(scroll => scroll.Owner.Name == "Strip");
        strip.Content!.AnchoredPosition = new Vector2(Scrolled, 0);
        studio.Game.Run(2);
        var card = strip
            .Content.Owner.GetAllInChildren<UiButton>()
            .Where(button => button.Owner.Name == "Card")
            .First(button => button.Frame.AnchoredPosition.X + Scrolled > strip.Viewport.Width / 2);
        card.Click();
        studio.Game.RunSeconds(1.5f);
    }
}

/// <summary>The same garage with the library picker open on its racing numbers.</summary>
internal sealed class VinylPickerShot : VinylEditorShot
{
    private const int NumbersTab = 4;

    public override string Name => "vinyl-picker";
    protected override int? PickerTab => NumbersTab;
}
