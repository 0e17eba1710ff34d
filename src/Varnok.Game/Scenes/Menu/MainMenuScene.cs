using System.Numerics;
using Varnok.Game.Sessions;
using Varnok.Game.Ui.Kit;
using Varnok.Game.Ui.Menus;
using Varnok.Game.Ui.Widgets;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using static Varnok.Game.Scenes.Menu.MenuParts;

namespace Varnok.Game.Scenes.Menu;

/// <summary>
/// Builds the "MainMenu" scene: one canvas over rotating pictures of the game, with the home, vehicle, map,
/// start-point and settings screens under one navigator. Main thread.
/// </summary>
public static class MainMenuScene
{
    public const string BackgroundFolder = "Skelvig/Pictures/Backgrounds";

    /// <summary>Registers the scene, unless one of its name was registered first, such as a test's stand-in.</summary>
    public static void Register()
    {
        if (!Stage.CanLoad(GameSession.MainMenuScene))
            Stage.Register(GameSession.MainMenuScene, Build);
    }

    private static IEnumerable<float> Build(SceneObject root)
    {
        var canvas = new SceneObject("Canvas", root);
        canvas.Add<UiCanvas>();
        canvas.Add(new UiScaler { ReferenceSize = new Vector2(1920, 1080) });
        canvas.Add<UIAdaptiveScaler>();
        BuildBackground(canvas);
        yield return 0.3f;

        var backdrop = Filling("Backdrop", canvas)
            .Owner.Add(new UiImage { Color = MenuStyle.Charcoal, PointerTarget = false });
        var safe = Filling("Safe", canvas);
        safe.Owner.Add<UISafeArea>();
        var navigator = safe.Owner.Add(new MenuNavigator { backdrop = backdrop });
        navigator.home = HomeScreen.Build(safe.Owner, navigator);
        yield return 0.5f;

        navigator.screens.Add(navigator.home);
        navigator.screens.Add(CarsScreen.Build(safe.Owner, navigator));
        yield return 0.7f;
        navigator.screens.Add(MapsScreen.Build(safe.Owner, navigator));
        navigator.screens.Add(StartScreen.Build(safe.Owner, navigator));
        navigator.screens.Add(SettingsScreen.Build(safe.Owner, navigator));
        navigator.screens.Add(ScenariosScreen.Build(safe.Owner, navigator));
        navigator.screens.Add(AchievementsScreen.Build(safe.Owner, navigator));
        var (eventScreen, detailScreen) = EventScreens.Build(safe.Owner, navigator);
        navigator.screens.Add(eventScreen);
        navigator.screens.Add(detailScreen);
    }

    /// <summary>The rotating pictures, with a shade on the left that keeps the home screen's words readable.</summary>
    private static void BuildBackground(SceneObject canvas)
    {
        var baseRect = Filling("Background", canvas);
        baseRect.Owner.Add(new UiImage { Color = MenuStyle.Charcoal, PointerTarget = false });
        var images = Packaged.LoadAll<Texture>(BackgroundFolder);
        if (images.Count > 0)
        {
            var picture = Filling("Picture", baseRect.Owner).Owner;
            picture.Add(new UiPicture { PointerTarget = false });
            // The fade layer is white and only its alpha changes, so that the incoming picture keeps its colours.
            var fade = Filling("Fade", baseRect.Owner)
                .Owner.Add(new UiPicture { PointerTarget = false, Color = Color.White.WithAlpha(0) });
            picture.Add(new MenuBackgroundRotator { images = images, fadeLayer = fade });
        }

        var shade = Node("Shade", canvas);
        shade.AnchorMin = Vector2.Zero;
        shade.AnchorMax = new Vector2(0, 1);
        shade.Pivot = new Vector2(0, 0.5f);
        // The slanted edge starts off screen at the bottom left, so that only the right edge shows its slant.
        shade.SizeDelta = new Vector2(1500, 0);
        shade.AnchoredPosition = new Vector2(-400, 0);
        var panel = shade.Owner.Add(new SlantedGraphic { slant = -0.35f, cornerRadius = 0 });
        panel.Color = MenuStyle.Charcoal.WithAlpha(0.78f);
        panel.PointerTarget = false;
    }
}
