using Varnok.Game.Audio;

namespace Varnok.Game.Sim.Records;

/// <summary>A sound script that rides on a node. Main thread.</summary>
public sealed class soundsource_t
{
    /// <summary>The <see cref="type"/> of a source that is heard from every camera.</summary>
    public const int EveryCamera = -2;

    public SoundScriptInstance? ssi;
    public int nodenum;

    /// <summary>The interior camera from which it is heard, or <see cref="EveryCamera"/>.</summary>
    public int type;
}
