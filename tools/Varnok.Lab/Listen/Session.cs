using Varnok.Lab.Cars;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Listen;

/// <summary>One scene being recorded: the game, the recording and the notes, each stamped with the recording's clock.</summary>
internal sealed class Session(ProvingGround ground, Recording recording, TextWriter notes)
{
    public ProvingGround Ground => ground;
    public HeadlessGame Game => ground.Game;
    public Recording Recording => recording;

    /// <summary>Where the recording is now, in frames of the mixer.</summary>
    public int Now => recording.Count;

    public void Note(string text) => notes.WriteLine($"{Recording.Seconds(recording.Count):0.000} s  {text}");

    /// <summary>Every crash clip played so far, with the frame of the recording at which it starts.</summary>
    public List<(int Frame, string Clip)> Plays { get; } = [];

    /// <summary>Crash audio plays a clip: it is heard from the frames that the mixer renders next.</summary>
    public void Played(string clip, float volume)
    {
        Plays.Add((Now, clip));
        Note($"play {clip} at volume {volume:0.00}");
    }

    /// <summary>Runs the game frame by frame, with something to do after each.</summary>
    public void Run(float seconds, Action? eachFrame = null)
    {
        float step = Varnok.Host.Scene.Clock.FixedStep!.Value;
        for (float t = 0; t < seconds; t += step)
        {
            Game.Run();
            eachFrame?.Invoke();
        }
    }

    /// <summary>Notes the loudness of the left and right channel since a frame of the recording.</summary>
    public void NoteLoudness(string what, int since)
    {
        var channels = recording.ChannelRms(since, recording.Count);
        Note(
            $"{what}: peak {recording.Peak(since):0.000}, loudness {recording.Rms(since):0.000}, "
                + $"left {channels.X:0.000}, right {channels.Y:0.000}"
        );
    }
}
