using System.Numerics;
using SDL;
using Varnok.Host.Desktop.Windowing;
using static SDL.SDL_DisplayOrientation;

namespace Varnok.Tests.Host.Desktop;

public sealed class SensorPumpTests
{
    /// <summary>
    /// Whatever way the device is turned, gravity must come out down the screen when the player holds the screen
    /// upright. The device's own reading follows its natural orientation.
    /// </summary>
    [Theory]
    [InlineData(SDL_ORIENTATION_PORTRAIT, SDL_ORIENTATION_PORTRAIT, 0, -1)]
    [InlineData(SDL_ORIENTATION_PORTRAIT, SDL_ORIENTATION_LANDSCAPE, -1, 0)]
    [InlineData(SDL_ORIENTATION_PORTRAIT, SDL_ORIENTATION_LANDSCAPE_FLIPPED, 1, 0)]
    [InlineData(SDL_ORIENTATION_PORTRAIT, SDL_ORIENTATION_PORTRAIT_FLIPPED, 0, 1)]
    [InlineData(SDL_ORIENTATION_LANDSCAPE, SDL_ORIENTATION_PORTRAIT, 1, 0)]
    [InlineData(SDL_ORIENTATION_LANDSCAPE, SDL_ORIENTATION_UNKNOWN, 0, -1)]
    public void Readings_are_turned_with_the_screen_so_that_gravity_points_down_it(
        SDL_DisplayOrientation natural,
        SDL_DisplayOrientation current,
        float deviceX,
        float deviceY
    )
    {
        var onDevice = new Vector3(deviceX, deviceY, 0.1f);

        var onScreen = SensorPump.ToScreen(onDevice, SensorPump.QuarterTurns(natural, current));

        Assert.Equal(new Vector3(0, -1, 0.1f), onScreen);
    }
}
