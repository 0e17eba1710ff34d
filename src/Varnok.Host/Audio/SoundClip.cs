using Varnok.Host.Assets;

namespace Varnok.Host.Audio;

/// <summary>Mono samples in -1..1. They never change, so the mixer's thread reads them freely.</summary>
public sealed class SoundClip(string name, float[] samples, int sampleRate) : Asset(name)
{
    public ReadOnlySpan<float> Samples => samples;
    public int SampleRate => sampleRate;
    public float Seconds => (float)samples.Length / sampleRate;
    public override long SizeBytes => (long)samples.Length * sizeof(float);
}
