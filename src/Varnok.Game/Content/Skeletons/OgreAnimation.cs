namespace Varnok.Game.Content.Skeletons;

/// <summary>A named set of bone tracks, shared read-only by every copy of its skeleton. Main thread.</summary>
public sealed class OgreAnimation(string name, float length)
{
    public readonly List<OgreNodeAnimationTrack> nodeTracks = [];

    public string getName() => name;

    /// <summary>Seconds.</summary>
    public float getLength() => length;

    public void apply(OgreSkeleton skeleton, float time, float weight, float scale)
    {
        time = Wrap(time);
        foreach (var track in nodeTracks)
            track.applyToNode(skeleton.getBone(track.handle), time, weight, scale);
    }

    /// <summary>The very end of the animation is still the end, not the next start.</summary>
    internal float Wrap(float time) => length > 0 && time > length ? time % length : time;
}
