/*
 * Builds the first menu screen: the name and tagline over a column of buttons, each of which opens
 * another screen by its id. It makes its MenuScreen directly and not through the Screen helper, so
 * it has no header or back button. Build also lists the two parts that move in when the screen
 * appears and picks the button selected first.
 */
using System.Numerics;
using Varnok.Game.Ui.Menus;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using static Varnok.Game.Scenes.Menu.MenuParts;

namespace Varnok.Game.Scenes.Menu;

/// <summary>The home screen: the game's name and the way to driving, the vehicles and the settings. Main thread.</summary>
internal static class HomeScreen
{
    public const string Id = "home";
    private static readonly Vector2 ButtonSize = new(460, MenuStyle.ButtonHeight);

    public static MenuScreen Build(SceneObject canvas, MenuNavigator navigator)
    {
        var root = Filling("Home", canvas);
        var screen = root.Owner.Add(new MenuScreen { id = Id });

        var brand = Pinned(
            "Brand",
            root.Owner,
            new Vector2(0, 0.5f),
            new Vector2(MenuStyle.Margin + 6, 250),
            new Vector2(900, 200)
        );
        // Name and tagline share a box 200 high: the name leaves 60 free below it, and the tagline
        // leaves 144 above, so it gets the lowest 56.
        Text(brand.Owner, "Name", "VARNOK", MenuStyle.Display, bold: true).Frame.Fill(0, 60, 0, 0);
        Text(brand.Owner, "Tagline", "SOFT-BODY CRASH SANDBOX", MenuStyle.Heading, color: MenuStyle.Accent)
            .Frame.Fill(6, 0, 0, 144);

        // Sized for five buttons and the four gaps of 22 between them; another button needs both
        // counts raised.
        var menu = Pinned(
            "Buttons",
            root.Owner,
            new Vector2(0, 0.5f),
            new Vector2(MenuStyle.Margin, -110),
            new Vector2(ButtonSize.X + 40, 5 * ButtonSize.Y + 4 * 22)
        );
        menu.Owner.Add(new UiRow { Vertical = true, Spacing = 22 });
        var drive = Button(menu.Owner, "Drive", "DRIVE", "play", accent: true, ButtonSize);
        var scenarios = Button(menu.Owner, "Scenarios", "SCENARIOS", "flag", accent: false, ButtonSize);
        var cars = Button(menu.Owner, "Vehicles", "VEHICLES", "car", accent: false, ButtonSize);
        var news = Button(menu.Owner, "Event", "WHAT'S NEW", "flag", accent: false, ButtonSize);
        var settings = Button(menu.Owner, "Settings", "SETTINGS", "gear", accent: false, ButtonSize);
        // The id is looked up on the click, so the target screen does not have to exist yet while
        // this one is built.
        drive.Button.Clicked += () => navigator.Open(MapsScreen.Id);
        scenarios.Button.Clicked += () => navigator.Open(ScenariosScreen.Id);
        cars.Button.Clicked += () => navigator.Open(CarsScreen.Id);
        news.Button.Clicked += () => navigator.Open(EventPanel.ScreenId);
        settings.Button.Clicked += () => navigator.Open(SettingsScreen.Id);

        // Both parts share one offset, and the buttons' delay of 0.08 makes them trail the name.
        screen.elements.Add(new MenuScreen.Element { target = brand, offset = new(-60, 0) });
        screen.elements.Add(
            new MenuScreen.Element
            {
                target = menu,
                offset = new(-60, 0),
                delay = 0.08f,
            }
        );
        screen.firstSelected = drive.Button;
        return screen;
    }
}
