using System.Numerics;
using Varnok.Host.Input;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Garage;

/// <summary>The mouse over the garage's window: pressing, moving and letting go, each followed by a frame.</summary>
internal static class GaragePointer
{
    public static void Press(HeadlessGame game, Vector2 at)
    {
        MoveTo(game, at);
        InputFeed.Button(MouseButton.Left, down: true);
        game.Run(1);
    }

    public static void MoveTo(HeadlessGame game, Vector2 at)
    {
        InputFeed.MovePointer(at);
        game.Run(1);
    }

    public static void Release(HeadlessGame game)
    {
        InputFeed.Button(MouseButton.Left, down: false);
        game.Run(1);
    }
}
