/*
 * Opens the garage screen over a headless game and works it the way a player would, then checks
 * the layers of the working build. Each test starts with OpenOnStickers, which waits until the
 * screen can be used and shows the stickers category. Controls are looked up by object name at
 * each use, because a click may build the panel again and leave an earlier reference stale. The
 * tap test skips the buttons and feeds raw pointer input to the view.
 */
using System.Numerics;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Screen;
using Varnok.Game.Garage.Vinyl;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Shell;
using Varnok.Host.Input;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Garage;

/// <summary>The STICKERS panel over a running map, driven through its own buttons, field, pads and sliders.</summary>
public sealed class VinylPanelTests
{
    /// <summary>
    /// Both the catalogue lookup and the saved slot go by this file name, so the two must stay the
    /// same string.
    /// </summary>
    private const string Coupe = "vq_arden_c.qorr";

    [Fact]
    public void The_side_panel_edits_a_text_layer_s_letters_font_colour_opacity_and_place_in_the_stack()
    {
        using var game = HeadlessGame.OnFlatGround(Coupe);
        var screen = OpenOnStickers(game);
        screen.AddText();
        var layers = screen.WorkingBuild!.layers;
        var text = Assert.Single(layers);
        Assert.Equal(("QOR", true, 0), (text.text, text.italic, screen.SelectedLayer));
        // The expected width is the text's aspect times a height of 0.16, so a new text keeps its
        // letters in proportion.
        Assert.Equal(ModVinyl.Aspect(text) * 0.16f, text.w, 4);

        // Typing goes through the field's own check: capitals, printable characters only.
        var field = Control<UiTextField>(screen, "Input");
        // Selecting everything first makes the typing replace "QOR" instead of adding to it. The
        // tab is dropped and the letters are raised, so "gt\t3!" ends as "GT3!".
        field.SelectAll();
        field.Type("gt\t3!");
        Assert.Equal("GT3!", text.text);
        Assert.Equal(ModVinyl.Aspect(text) * text.h, text.w, 4);

        // The font steps round the three; the sans is wider than the condensed.
        float condensed = text.w;
        Click(screen, "FontNext");
        Assert.Equal(1, text.font);
        Assert.True(text.w > condensed * 1.05f, $"sans {text.w} against condensed {condensed}");
        // Two steps back from font 1 go to 0 and then wrap to 2.
        Click(screen, "FontPrev");
        Click(screen, "FontPrev");
        Assert.Equal(2, text.font);

        // A white layer dragged on the hue strip turns into a strong colour of that hue.
        Control<ModDragPad>(screen, "Hue").Changed!(new Vector2(0.5f, 0.33f));
        // White has no saturation, so a new hue alone would leave it white. That is why the pad
        // also lifts saturation to 0.85 and keeps value at 0.85 or more.
        var (hue, saturation, value) = text.color.ToHsv();
        Assert.Equal((0.33f, 0.85f), (hue, saturation), Close);
        Assert.True(value >= 0.85f);
        // Here x is the saturation and y the value, and the hue picked before must survive the
        // change.
        Control<ModDragPad>(screen, "SV").Changed!(new Vector2(0.5f, 0.25f));
        Assert.Equal((0.5f, 0.25f), (text.color.ToHsv().Saturation, text.color.ToHsv().Value), Close);
        Assert.Equal(0.33f, text.color.ToHsv().Hue, 2);
        // The bottom of the slider still leaves an alpha of 0.05, so a layer can't be made wholly
        // invisible here.
        Control<UiSlider>(screen, "OPACITYSlider").Value = 0;
        Assert.Equal(0.05f, text.color.A);

        // COPY puts a copy just above it, a little right of and below it; UP and DOWN move the selected one.
        Click(screen, "COPY");
        Assert.Equal((2, 1), (layers.Count, screen.SelectedLayer));
        var copy = layers[1];
        var (r, u) = ModVinyl.Axes(text.plane);
        // The step is taken along the plane's own axes, 0.04 along r and 0.04 against u, so it
        // looks the same on whichever plane the layer lies.
        Assert.Equal(new Vector2(text.a, text.b) + 0.04f * (r - u), new Vector2(copy.a, copy.b));
        // The copy is already the top one of two, so UP changes nothing. The first DOWN swaps it
        // to index 0 with the selection following it, and the second has nowhere left to go.
        Click(screen, "UP");
        Assert.Equal(1, screen.SelectedLayer);
        Click(screen, "DOWN");
        Assert.Equal((0, copy), (screen.SelectedLayer, layers[0]));
        Click(screen, "DOWN");
        Assert.Equal(0, screen.SelectedLayer);

        // The selected copy at index 0 goes, the text drops into its place, and nothing is left
        // selected.
        Click(screen, "Delete");
        Assert.Equal((1, ModScreen.k_NoLayer), (layers.Count, screen.SelectedLayer));
        Assert.Same(text, layers[0]);
    }

    [Fact]
    public void A_hundredth_layer_is_the_last_and_a_build_of_vinyls_is_saved_and_driven_out_wearing_them()
    {
        using var game = HeadlessGame.OnFlatGround(Coupe);
        var screen = OpenOnStickers(game);
        var build = screen.WorkingBuild!;
        screen.AddItem(ModVinylLib.Find("flame_hot")!);
        var flame = build.layers[0];
        Assert.Equal((0.7f, 0.7f / 3), (flame.w, flame.h), Close);
        // One flame plus 99 clones makes 100. They go straight into the list, so the AddText that
        // follows is the call that meets the full build and must add nothing.
        build.layers.AddRange(Enumerable.Range(0, 99).Select(_ => flame.Clone()));
        screen.AddText();
        Assert.Equal(100, build.layers.Count);

        screen.OnDrive();
        Assert.True(game.RunUntil(() => !ModScreen.IsOpen, seconds: 15));
        Assert.Equal(100, game.Player.m_mod_build!.layers.Count);
        Assert.True(game.Player.m_gfx_actor!.GetPaintDamage()!.GetBuildPaint()!.m_vinyl_on);

        // The next run reads the slot from its file.
        string json = ModRegistry.LoadSlot(Coupe, 1)!.ToJson();
        ModRegistry.ResetStatics();
        var read = ModRegistry.LoadSlot(Coupe, 1)!;
        Assert.Equal(json, read.ToJson());
        Assert.Equal("flame_hot", read.layers[0].id);
    }

    [Fact]
    public void A_tap_in_the_strip_keeps_it_where_it_was_scrolled_and_another_view_starts_it_at_its_beginning()
    {
        using var game = HeadlessGame.OnFlatGround(Coupe);
        var screen = OpenOnStickers(game);
        screen.AddText();
        var build = screen.WorkingBuild!;
        // The clones bypass the screen, so the category is selected again to lay out cards for all
        // 25 layers, a row long enough to scroll.
        build.layers.AddRange(Enumerable.Range(0, 24).Select(_ => build.layers[0].Clone()));
        screen.SelectCat(ModScreen.Cat.Stickers);
        game.Run(2);
        var scrolled = new Vector2(-900, 0);
        Strip(screen).AnchoredPosition = scrolled;

        // Choosing a layer builds the panel again, with its side panel now open.
        Control<UiButton>(screen, "Card").Click();
        game.Run(2);
        // Control picks the last card, and that card belongs to layer 0, so the strip lists the
        // stack from the top down.
        Assert.Equal(0, screen.SelectedLayer);
        Assert.Equal(scrolled, Strip(screen).AnchoredPosition);
        Control<UiButton>(screen, "FLIP").Click();
        game.Run(2);
        Assert.Equal(scrolled, Strip(screen).AnchoredPosition);

        // "+ STICKER" opens the library's picker, which starts at its beginning.
        screen.Owner.GetAllInChildren<UiButton>().First(card => card.Owner.Name == "Card").Click();
        game.Run(1);
        Assert.Equal(Vector2.Zero, Strip(screen).AnchoredPosition);
        // Scrolling the picker first makes the last check mean something: leaving for another
        // category and coming back must put the strip at zero again.
        Strip(screen).AnchoredPosition = scrolled;
        screen.SelectCat(ModScreen.Cat.Paint);
        screen.SelectCat(ModScreen.Cat.Stickers);
        game.Run(1);
        Assert.Equal(Vector2.Zero, Strip(screen).AnchoredPosition);
    }

    /// <summary>The row of cards in the panel's strip that is showing.</summary>
    private static UiRect Strip(ModScreen screen) =>
        screen.Owner.GetAllInChildren<UiScroll>().Single(scroll => scroll.Owner.Name == "Strip").Content!;

    [Fact]
    public void A_quick_still_click_on_the_view_is_a_tap_and_a_long_or_moving_one_turns_the_view_instead()
    {
        using var game = HeadlessGame.OnFlatGround(Coupe);
        var screen = OpenOnStickers(game);
        var area = screen.Owner.GetAllInChildren<ModOrbitArea>().Single();
        var taps = new List<Vector2>();
        // This handler replaces whatever was set, so the taps are only recorded.
        area.Tapped = taps.Add;
        var at = new Vector2(Display.Width / 2f, Display.Height * 0.6f);
        // Distances grow with the display height but never shrink below their 1080 size: at 1440
        // high the scale is 1.33, and 20 becomes about 27 pixels.
        float scale = MathF.Max(1, Display.Height / 1080f);

        // The second click moves too far and the third is held too long, so only the first and
        // last count. The last shows that a small drift of 10 is forgiven and that the tap is
        // reported where the button was released.
        Click(game, at, at, seconds: 0.1f);
        Click(game, at, at + new Vector2(20 * scale, 0), seconds: 0.1f);
        Click(game, at, at, seconds: 0.5f);
        Click(game, at, at + new Vector2(10 * scale, 0), seconds: 0.2f);
        Assert.Equal([at, at + new Vector2(10 * scale, 0)], taps);
    }

    /// <summary>
    /// The game runs a step after each input so that it sees the pointer arrive, the press and the
    /// release as separate events. The button is therefore held for one step longer than the
    /// seconds given.
    /// </summary>
    private static void Click(HeadlessGame game, Vector2 from, Vector2 to, float seconds)
    {
        InputFeed.MovePointer(from);
        game.Run(1);
        InputFeed.Button(MouseButton.Left, down: true);
        game.Run(1);
        InputFeed.MovePointer(to);
        game.RunSeconds(seconds);
        InputFeed.Button(MouseButton.Left, down: false);
        game.Run(1);
    }

    private static ModScreen OpenOnStickers(HeadlessGame game)
    {
        ModFlow.OpenInGame(VehicleCatalog.Instance!.Find(Coupe), null);
        var screen = ModScreen.Current!;
        // The screen isn't ready as soon as it is opened: the test waits until it reports open,
        // the simulation is paused and the screen is no longer busy, or fails after 15 seconds.
        Assert.True(game.RunUntil(() => ModScreen.IsOpen && App.SimPaused && !screen.IsBusy, seconds: 15));
        Assert.True(screen.CatShown(ModScreen.Cat.Stickers));
        screen.SelectCat(ModScreen.Cat.Stickers);
        return screen;
    }

    /// <summary>
    /// A missing name fails the test here, as Last throws when it finds no match.
    /// </summary>
    private static void Click(ModScreen screen, string name) => Control<UiButton>(screen, name).Click();

    /// <summary>A control of the screen found by its object's name.</summary>
    private static T Control<T>(ModScreen screen, string name)
        where T : Component => screen.Owner.GetAllInChildren<T>().Last(control => control.Owner.Name == name);

    /// <summary>
    /// Each half may differ by less than 0.01. Nearly equal pairs can't be given matching hashes in
    /// any useful way, so all share the hash 0.
    /// </summary>
    private static readonly IEqualityComparer<(float, float)> Close = EqualityComparer<(float, float)>.Create(
        (one, two) => MathF.Abs(one.Item1 - two.Item1) < 0.01f && MathF.Abs(one.Item2 - two.Item2) < 0.01f,
        _ => 0
    );
}
