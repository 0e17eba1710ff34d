using System.Reflection;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Scenes;

/// <summary>
/// A scene reference that is not set is skipped in silence by the code that reads it, so a scene that forgot one
/// shows a dead control. Every reference of the interface's components in the menu and on a map is set, apart from
/// those of parts of the game that the scenes do not hold.
/// </summary>
public sealed class SceneReferenceTests
{
    /// <summary>References that may stay unset by their type's own rules, by type and field.</summary>
    private static readonly HashSet<string> Optional =
    [
        // A pin shows only its number, a row has no label of its own: every part of an item is optional.
        "FastTravelItem.title",
        "FastTravelItem.info",
        "FastTravelItem.tagLabel",
        "FastTravelItem.label",
        // A binding has one control of the four.
        "SettingBinding.segmented",
        "SettingBinding.stepper",
        "SettingBinding.toggle",
        "SettingBinding.slider",
        // A coming-soon card stands for no scenario.
        "ScenarioCard.info",
        // Unset, the object's own rectangle scales.
        "UIHoverScale.target",
        // Only a tile of a car's variants list stands for a variant.
        "VehicleTile.variant",
        // The HUD's wheel controls feed the wheel alone: its pedals are bound by the HUD, whose handbrake holds on
        // while the finger slides off it.
        "SteerWheelControls.AccelerationBtn",
        "SteerWheelControls.BrakeReverseBtn",
        "SteerWheelControls.HandBrakeBtn",
        // Only the HUD's gate moves a panel into the room that the touch controls leave.
        "TouchControlsGate.follower",
        // The travel screen of a running map has no traffic card: the pause panel holds that switch.
        "StartScreenFit.traffic",
    ];

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("Map4")]
    public void Every_interface_reference_of_the_scene_is_set(string scene)
    {
        using var game = new HeadlessGame().Boot(scene);
        game.RunSeconds(1);

        var unset = new List<string>();
        foreach (var component in Stage.FindAll<Component>(includeInactive: true))
        {
            var type = component.GetType();
            if (type.Namespace?.StartsWith("Varnok.Game.Ui", StringComparison.Ordinal) != true)
                continue;

            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                string name = $"{type.Name}.{field.Name}";
                if (IsReference(field.FieldType) && field.GetValue(component) is null && !Optional.Contains(name))
                    unset.Add(name);
            }
        }
        Assert.True(unset.Count == 0, string.Join('\n', unset.Distinct()));
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("Map4")]
    public void Every_button_of_the_scene_does_something_when_clicked(string scene)
    {
        using var game = new HeadlessGame().Boot(scene);
        game.RunSeconds(1);

        // Components bind their buttons when they are first shown, so every screen and panel is shown once.
        foreach (var root in Stage.Roots.ToList())
            ShowAll(root);
        game.Run();

        var clicked = typeof(UiButton).GetField(
            nameof(UiButton.Clicked),
            BindingFlags.NonPublic | BindingFlags.Instance
        )!;
        var idle = Stage
            .FindAll<UiButton>(includeInactive: true)
            .Where(button => clicked.GetValue(button) is null)
            .Select(button => button.Owner.Parent?.Name + "/" + button.Owner.Name);
        Assert.Empty(idle);
    }

    private static void ShowAll(SceneObject item)
    {
        item.SetActive(true);
        foreach (var child in item.Children.ToList())
            ShowAll(child);
    }

    private static bool IsReference(Type type) =>
        !type.IsValueType && type != typeof(string) && !typeof(Delegate).IsAssignableFrom(type);
}
