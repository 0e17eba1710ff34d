using System.Runtime.CompilerServices;
using Varnok.Host.Graphics;

namespace Varnok.Game.Shaders;

/// <summary>Makes the GLSL files of this folder known to the host before any of the game's code runs. Any thread.</summary>
public static class GameShaders
{
    [ModuleInitializer]
    public static void Register() => ShaderLibrary.Register(typeof(GameShaders).Assembly);
}
