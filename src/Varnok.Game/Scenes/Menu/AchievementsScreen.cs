/*
 * Builds the achievements list: Build lays out the header count and a scrolling grid, then hands
 * both to an AchievementsPanel on the screen's root. MakeRow makes one blank row and serves twice,
 * for the template row and as the panel's row factory. The count and the row labels are created
 * empty, so their text has to be set after this code has run.
 */
using System.Numerics;
using Varnok.Game.Ui.Menus;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using static Varnok.Game.Scenes.Menu.MenuParts;

namespace Varnok.Game.Scenes.Menu;

/// <summary>The achievements screen: a scrolling list of every achievement and the count earned. Main thread.</summary>
internal static class AchievementsScreen
{
    public const string Id = "achievements";
    private static readonly Vector2 RowSize = new(860, 84);

    public static MenuScreen Build(SceneObject canvas, MenuNavigator navigator)
    {
        var (root, screen, back, header) = Screen(canvas, Id, "Achievements", "ACHIEVEMENTS", navigator.Back);
        var count = Pinned("Count", header.Owner, new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(240, 60));
        var countLabel = Label(count, "", MenuStyle.Title * 0.8f, bold: true, UiAlign.Right, MenuStyle.Accent);

        var viewport = Filling(
            "List",
            root.Owner,
            MenuStyle.Margin,
            MenuStyle.Margin,
            MenuStyle.Margin,
            MenuStyle.HeaderHeight + 20
        );
        Scroller(viewport, vertical: true, out var content);
        content.Owner.Add(
            new UiGrid
            {
                CellSize = RowSize,
                Spacing = new Vector2(24, 14),
                FitContent = true,
            }
        );
        // Made by the same method as the factory's rows and under the same content object, so the
        // template is itself a child of the grid.
        var template = MakeRow(content.Owner);
        var panel = root.Owner.Add(
            new AchievementsPanel
            {
                content = content.Owner,
                rowTemplate = template,
                countLabel = countLabel,
                rowFactory = MakeRow,
            }
        );

        Entrance(screen, header, (viewport, FromBelow));
        // The list holds nothing to press, so the keyboard starts on the way back.
        screen.firstSelected = back.Button;
        _ = panel;
        return screen;
    }

    /// <summary>
    /// Returns just the row object, so whoever fills it has to reach the star, title and text
    /// through its children.
    /// </summary>
    private static SceneObject MakeRow(SceneObject parent)
    {
        var row = Node("Row", parent);
        row.SetSize(RowSize);
        Panel(row, MenuStyle.Panel, slant: 0.03f, radius: 8);
        Hud.HudKit.Image(
            Pinned("Star", row.Owner, new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(52)).Owner,
            "star",
            MenuStyle.Faint
        );
        Label(
            Pinned("Title", row.Owner, TopLeft, new Vector2(92, -10), new Vector2(RowSize.X - 120, 36)),
            "",
            MenuStyle.Body,
            bold: true
        );
        // Title and text meet without overlapping: the title runs from 10 to 46 below the top
        // edge, and this line from 46 to 74 in a row 84 high.
        Label(
            Pinned("Text", row.Owner, BottomLeft, new Vector2(92, 10), new Vector2(RowSize.X - 120, 28)),
            "",
            MenuStyle.Caption,
            color: MenuStyle.Dim
        );
        return row.Owner;
    }
}
