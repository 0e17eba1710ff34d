namespace Varnok.Game.Def.Model;

/// <summary>A line of <c>soundsources</c>: a sound script that plays at a node.</summary>
public class SoundSource
{
    public NodeRef node = NodeRef.Invalid;
    public string sound_script_name = "";
}

/// <summary>A line of <c>soundsources2</c>: a sound source that is heard from some cameras only.</summary>
public sealed class SoundSource2 : SoundSource
{
    public const int MODE_ALWAYS = -2;
    public const int MODE_EXTERIOR = -1;

    /// <summary>One of the two constants, or the number of a cinecam.</summary>
    public int mode = MODE_ALWAYS;
}
