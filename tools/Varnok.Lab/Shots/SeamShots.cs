using System.Numerics;
using Varnok.Game.Sessions;

namespace Varnok.Lab.Shots;

/// <summary>
/// A car's shut lines at one quality level, chosen as a player would choose it, for comparing how a line a few
/// millimetres wide holds up at each level's render scale and sampling. Main thread.
/// </summary>
internal abstract class SeamShot(string name, int quality, string vehicle, Vector3 eye, Vector3 target) : CarShot
{
    /// <summary>Frames for the new level to reach the renderer and the cameras.</summary>
    private const int ApplyFrames = 3;

    public override string Name => name;
    protected override string Vehicle => vehicle;
    protected override Vector3 Eye => eye;
    protected override Vector3 Target => target;

    protected override void Prepare(Studio studio)
    {
        GameSettings.Set(SettingKey.Quality, quality);
        studio.Run(ApplyFrames);
    }
}

/// <summary>The coupé's door square on, from as far as the garage shows the car, or from close by.</summary>
internal abstract class DoorSeamShot(string name, int quality, float metres)
    : SeamShot(name, quality, DefaultCar, new(-0.2f, metres, 0.95f + 0.15f * metres), new(-0.2f, 0, 0.7f));

internal sealed class DoorSeamLowShot() : DoorSeamShot("seam-door-low", 0, 9);

internal sealed class DoorSeamMediumShot() : DoorSeamShot("seam-door-medium", 1, 9);

internal sealed class DoorSeamHighShot() : DoorSeamShot("seam-door-high", 2, 9);

internal sealed class DoorSeamLowCloseShot() : DoorSeamShot("seam-door-low-close", 0, 2.2f);

/// <summary>The Scythe's tail from behind and above, about where the chase camera and BUILD's view stand.</summary>
internal abstract class TailSeamShot(string name, int quality)
    : SeamShot(name, quality, "vq_scythe.qorr", new(-7, 0, 2.2f), new(0, 0, 0.8f));

internal sealed class TailSeamLowShot() : TailSeamShot("seam-tail-low", 0);

internal sealed class TailSeamMediumShot() : TailSeamShot("seam-tail-medium", 1);

internal sealed class TailSeamHighShot() : TailSeamShot("seam-tail-high", 2);
