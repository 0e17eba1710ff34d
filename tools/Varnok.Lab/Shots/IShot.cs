using Varnok.Host.Assets;

namespace Varnok.Lab.Shots;

/// <summary>
/// One picture that <c>./lab shots</c> takes, found by itself: a class of its own in this folder is all a new shot
/// needs. Main thread.
/// </summary>
/// <remarks>
/// <see cref="Stage"/> gets a host that runs on a fixed clock of 60 frames a second and a temporary data folder, with an
/// off-screen window of 1280 x 720 whose every frame is drawn. It sets the scene up in any of these ways, then returns:
/// <list type="bullet">
/// <item>boot the game into a registered scene: <c>studio.Game.Boot("MainMenu")</c>;</item>
/// <item>boot it on flat ground with a vehicle: <c>studio.Game.BootOnFlatGround("sedan.jbeam")</c>;</item>
/// <item>or build objects in code, with no game at all: <c>new SceneObject("Box").Add&lt;MeshView&gt;()</c>.</item>
/// </list>
/// It can then run frames (<c>studio.Run(120)</c>, <c>studio.Game.RunUntil(...)</c>) and point the camera
/// (<see cref="Studio.Aim"/>). The picture is the frame drawn right after it returns.
/// </remarks>
internal interface IShot
{
    /// <summary>The picture's file name without ".png", such as "car-front".</summary>
    string Name { get; }

    /// <summary>Builds the scene and runs it up to the moment of the picture.</summary>
    void Stage(Studio studio);
}

/// <summary>A shot whose picture is put together from frames it read itself, such as one larger than the window.</summary>
internal interface IComposedShot : IShot
{
    /// <summary>The picture, ready once <see cref="IShot.Stage"/> has returned.</summary>
    Picture Picture { get; }
}
