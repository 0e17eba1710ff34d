/*
 * Drives a menu picker for a map's starting layout and reads back its labels and the choice stored
 * in GameSession. The constructor resets the game's statics, starts a headless host on a temporary
 * data folder and selects the map; Dispose undoes this and deletes the folder. Layout files are
 * written before the picker is built, because its options depend on which layouts have props.
 * After a later change on disk the picker is told to Rebuild.
 */
using System.Numerics;
using Varnok.Game.Build.Layer;
using Varnok.Game.Build.Layouts;
using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Game.Ui.Menus;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Tests.Build;

/// <summary>The picker of the layout a free-roam map starts with, over a data folder of its own.</summary>
public sealed class PropLayoutPickerTests : IDisposable
{
    private const string Map = "Map5";
    private readonly DirectoryInfo m_data = Directory.CreateTempSubdirectory("varnok-picker-");
    private readonly HeadlessHost m_host;

    public PropLayoutPickerTests()
    {
        GameBoot.ResetStatics();
        m_host = new HeadlessHost(dataFolder: m_data.FullName);
        GameSession.SelectedMap = Map;
    }

    public void Dispose()
    {
        m_host.Dispose();
        GameBoot.ResetStatics();
        m_data.Delete(recursive: true);
    }

    /// <summary>
    /// The shown option and the stored choice differ here: the picker shows the empty map, while
    /// GameSession still answers LastBuild. Step is called directly because the arrow cannot be
    /// clicked, and it must not overwrite that stored value.
    /// </summary>
    [Fact]
    public void With_no_layouts_only_the_empty_map_is_offered_and_the_arrows_do_nothing()
    {
        var picker = Picker();
        Assert.Equal([PropSlots.Empty], picker.Options);
        Assert.Equal(("EMPTY MAP", "SAVE LAYOUTS IN BUILD MODE TO START WITH THEM", ""), Texts(picker));
        Assert.False(picker.nextButton!.Interactable);
        picker.Step(1);
        Assert.Equal(PropSlots.LastBuild, GameSession.GetPropLayout(Map));
    }

    [Fact]
    public void Stepping_stores_the_choice_and_a_slot_that_lost_its_props_falls_back_to_the_last_build()
    {
        Write(PropSlots.LastBuild, 2);
        Write(5, 1);
        GameSession.SetPropLayout(Map, 5);
        var picker = Picker();
        Assert.Equal([PropSlots.Empty, PropSlots.LastBuild, 5], picker.Options);
        Assert.Equal(5, picker.Shown);
        Assert.Equal("3 / 3", picker.countLabel!.Text);

        // The options form a ring: from the third of three, Next wraps to the empty map and
        // Previous wraps back to slot 5.
        picker.nextButton!.Click();
        Assert.Equal((PropSlots.Empty, PropSlots.Empty), (picker.Shown, GameSession.GetPropLayout(Map)));
        Assert.Equal("THE MAP WITHOUT YOUR PROPS", picker.infoLabel!.Text);
        picker.prevButton!.Click();
        Assert.Equal(5, GameSession.GetPropLayout(Map));

        // Writing zero props leaves slot 5's file in place but without content, so this covers an
        // emptied slot, not a missing one.
        Write(5, 0);
        picker.Rebuild();
        Assert.Equal(PropSlots.LastBuild, picker.Shown);
        Assert.EndsWith("  -  KEPT ON DONE", picker.infoLabel.Text);
    }

    private static (string, string, string) Texts(PropLayoutPicker picker) =>
        (picker.nameLabel!.Text, picker.infoLabel!.Text, picker.countLabel!.Text);

    private static void Write(int source, int props)
    {
        var layout = new PropSlots.Layout();
        for (int i = 0; i < props; i++)
            layout.props.Add(new UserPropLayer.Rec { id = "crate", pos = new Vector3(i, 0.6f, 0) });
        PropSlots.WriteLayout(Map, source, layout);
    }

    private static PropLayoutPicker Picker()
    {
        // The root stays inactive until the buttons and labels are assigned, so the picker does
        // not become active with null fields.
        var root = new SceneObject("Picker", active: false);
        UiText Label(string name) => new SceneObject(name, root).Add<UiText>();
        UiButton Button(string name) => new SceneObject(name, root).Add<UiButton>();
        var picker = root.Add(
            new PropLayoutPicker
            {
                prevButton = Button("Previous"),
                nextButton = Button("Next"),
                cardButton = Button("Card"),
                nameLabel = Label("Name"),
                infoLabel = Label("Info"),
                countLabel = Label("Count"),
                placeholderLabel = Label("Placeholder"),
            }
        );
        root.SetActive(true);
        return picker;
    }
}
