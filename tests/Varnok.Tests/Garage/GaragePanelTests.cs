/*
 * Taps through the garage's panels and checks after each step both the working build and what the
 * screen shows. Open starts the garage over a paused map and returns the screen once it is idle.
 * The helpers look for controls by object name, and by label where several share one, among the
 * objects active in the hierarchy, so a hidden control counts as absent. They search afresh on
 * each call, since a tap can change what a panel shows.
 */
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Catalog;
using Varnok.Game.Garage.Screen;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Shell;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Garage;

/// <summary>The PAINT, WHEELS and LIVERY panels over a running map, driven through their own tabs, cards and swatches.</summary>
public sealed class GaragePanelTests
{
    private const string Coupe = "vq_arden_c.qorr";
    /// <summary>
    /// These two repeat the paint and rim colours that a new ModBuild starts with and have to
    /// change together with them.
    /// </summary>
    private static readonly Color DefaultRed = new(0.74f, 0.06f, 0.09f, 1);
    private static readonly Color DefaultRim = new(0.8f, 0.8f, 0.82f, 1);

    [Fact]
    public void A_finish_on_factory_paint_starts_from_red_factory_turns_it_off_and_a_swatch_within_reach_shows_picked()
    {
        using var game = HeadlessGame.OnFlatGround(Coupe);
        var screen = Open(game);
        // The panels write into this same object, so the reference taken here shows each change
        // without being fetched again.
        var paint = screen.WorkingBuild!.paint;
        // White differs from the default, so the red found after the first finish must have been
        // put there by that tap.
        paint.color = Color.White;
        screen.SelectCat(ModScreen.Cat.Paint);

        // The first finish makes the paint the player's own, in the default red; only metal paints have flake.
        Tap(screen, "Tab_1");
        Assert.Null(Shown(screen, "Flake"));
        Tap(screen, "Card", "METALLIC");
        Assert.Equal((true, DefaultRed, 1), (paint.custom, paint.color, paint.finish));
        var flake = Shown(screen, "Slider")!.Get<UiSlider>()!;
        flake.Value = 0.9f;
        Assert.Equal(0.9f, paint.flake);
        // Moving the slider must not rebuild the panel: a new slider object would take the control
        // away in the middle of a drag.
        Assert.Same(flake, Shown(screen, "Slider")!.Get<UiSlider>());
        Tap(screen, "Card", "SATIN");
        Assert.Null(Shown(screen, "Flake"));

        // FACTORY keeps the colour and finish for later and shows no swatch picked.
        Tap(screen, "Tab_0");
        Tap(screen, "Card", "FACTORY");
        // Finish 3 is the SATIN picked before; FACTORY clears the custom flag and nothing else.
        Assert.Equal((false, DefaultRed, 3), (paint.custom, paint.color, paint.finish));
        Assert.Empty(Ringed(screen));
        Swatches(screen)[4].Click();
        // Picking a swatch is enough to make the paint custom again.
        Assert.Equal((true, ModCatalog.Swatches[4]), (paint.custom, paint.color));

        // Within 0.02 over red, green and blue a swatch shows picked, whatever the alpha.
        var swatch = ModCatalog.Swatches[4];
        // The differences are summed: 0.009 + 0.009 is 0.018 and within reach, while 0.011 + 0.011
        // below is 0.022 and too far, though neither channel alone is off by 0.02.
        paint.color = new Color(swatch.R + 0.009f, swatch.G - 0.009f, swatch.B, 0.3f);
        // The colour was set past the panel, so the rings are right only after a rebuild.
        screen.RebuildCategory();
        Assert.Equal([4], Ringed(screen));
        paint.color = new Color(swatch.R + 0.011f, swatch.G - 0.011f, swatch.B, 1);
        screen.RebuildCategory();
        Assert.Empty(Ringed(screen));
    }

    [Fact]
    public void Rim_colour_waits_for_a_kit_wheel_the_stock_wheel_turns_it_off_and_livery_colours_wait_for_a_design()
    {
        using var game = HeadlessGame.OnFlatGround(Coupe);
        var screen = Open(game);
        var build = screen.WorkingBuild!;
        screen.SelectCat(ModScreen.Cat.Wheels);

        const string KitFirst = "PICK A KIT WHEEL FIRST - THE STOCK RIMS KEEP THEIR FACTORY FINISH";
        Tap(screen, "Tab_1");
        // On the stock wheels both the colour tab and the finish tab show this note in place of
        // their controls.
        Assert.Equal(KitFirst, NoteText(screen));
        Assert.Empty(Swatches(screen));
        Tap(screen, "Tab_2");
        Assert.Equal(KitFirst, NoteText(screen));

        var kit = ModCatalog.For(Coupe)!.wheels.First(option => option.id != ModBuild.Stock);
        Tap(screen, "Tab_0");
        Tap(screen, "Card", kit.label);
        // Lets the change of wheels get under way first; a screen that is still idle right after
        // the tap would end the wait below too early.
        game.RunSeconds(0.5f);
        Assert.True(game.RunUntil(() => !screen.IsBusy, seconds: 15));
        Tap(screen, "Tab_2");
        Tap(screen, "Card", "CHROME");
        // The first finish makes the rim custom in its default colour. Rims number their finishes
        // separately: 3 is CHROME here but SATIN on the paint panel.
        Assert.Equal(
            (kit.id, true, DefaultRim, 3),
            (build.wheels, build.rim.custom, build.rim.color, build.rim.finish)
        );
        Tap(screen, "Tab_1");
        Assert.Null(NoteText(screen));
        Assert.Equal(ModCatalog.Swatches.Length, Swatches(screen).Count);

        Tap(screen, "Tab_0");
        Tap(screen, "Card", "STOCK");
        // The stock wheel clears the custom flag and keeps the finish, as FACTORY does for the
        // paint.
        Assert.Equal((ModBuild.Stock, false, 3), (build.wheels, build.rim.custom, build.rim.finish));

        // The livery's colours are offered once there is a design, and each tab paints its own channel.
        game.RunSeconds(0.5f);
        Assert.True(game.RunUntil(() => !screen.IsBusy, seconds: 15));
        screen.SelectCat(ModScreen.Cat.Livery);
        Tap(screen, "Tab_1");
        Assert.Equal("PICK A DESIGN FIRST", NoteText(screen));
        var row = ModPaintData.Liveries()[0];
        Tap(screen, "Tab_0");
        Tap(screen, "Card", row.name.ToUpperInvariant());
        Assert.Equal(row.id, build.livery.id);
        Tap(screen, "Tab_2");
        Swatches(screen)[3].Click();
        // Tab_2 writes the second colour, so the first keeps its initial white; Tab_1 is the one
        // for that.
        Assert.Equal((Color.White, ModCatalog.Swatches[3]), (build.livery.color1, build.livery.color2));
        Assert.Equal([3], Ringed(screen));
    }

    private static ModScreen Open(HeadlessGame game)
    {
        ModFlow.OpenInGame(VehicleCatalog.Instance!.Find(Coupe), null);
        var screen = ModScreen.Current!;
        // The current screen exists as soon as OpenInGame returns, but it is ready for taps only
        // when it is open, the simulation is paused and it is no longer busy.
        Assert.True(game.RunUntil(() => ModScreen.IsOpen && App.SimPaused && !screen.IsBusy, seconds: 15));
        return screen;
    }

    private static IEnumerable<SceneObject> Showing(ModScreen screen) =>
        screen.Owner.SelfAndDescendants().Where(item => item.ActiveInHierarchy);

    /// <summary>
    /// Gives null when nothing of that name shows and throws when two do, so it suits names that
    /// are unique on the screen.
    /// </summary>
    private static SceneObject? Shown(ModScreen screen, string name) =>
        Showing(screen).SingleOrDefault(item => item.Name == name);

    /// <summary>Taps the one control of that name that shows, or the one whose label reads that.</summary>
    private static void Tap(ModScreen screen, string name, string? label = null) =>
        Showing(screen)
            .Single(item => item.Name == name && (label is null || item.Find("Label")?.Get<UiText>()?.Text == label))
            .Get<UiButton>()!
            .Click();

    private static string? NoteText(ModScreen screen) => Shown(screen, "Note")?.Get<UiText>()?.Text;

    /// <summary>
    /// The buttons come in the order of the object tree, which has to match ModCatalog.Swatches,
    /// because the tests use one index for both.
    /// </summary>
    private static List<UiButton> Swatches(ModScreen screen) =>
        [.. Showing(screen).Where(item => item.Name == "Swatch").Select(item => item.Get<UiButton>()!)];

    /// <summary>The places of the swatches that wear the ring of the picked one.</summary>
    private static int[] Ringed(ModScreen screen) =>
        [
            .. Swatches(screen)
                .Select((swatch, index) => (swatch, index))
                .Where(entry => entry.swatch.Owner.Find("Ring") is { ActiveSelf: true })
                .Select(entry => entry.index),
        ];
}
