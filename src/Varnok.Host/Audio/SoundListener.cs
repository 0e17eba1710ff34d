using Varnok.Host.Scene;

namespace Varnok.Host.Audio;

/// <summary>The ears: sounds are heard from the one enabled last. Main thread.</summary>
public sealed class SoundListener : Component
{
    private static readonly List<SoundListener> Listening = [];

    public static SoundListener? Current => Listening.Count > 0 ? Listening[^1] : null;

    protected override void OnEnabled() => Listening.Add(this);

    protected override void OnDisabled() => Listening.Remove(this);
}
