using Varnok.Game.Sessions;
using Varnok.Lab.Cars;

namespace Varnok.Lab.Listen;

/// <summary>
/// The car sent at the rigid wall at 56 km/h. Notes the first frame that shows the body touching the wall, and when
/// the output first grows well above the idling engine after it. Main thread.
/// </summary>
internal class WallScene : IListening
{
    private const float ImpactKmh = 56;

    /// <summary>An impact is heard where the output passes the engine's own peak this many times.</summary>
    private const float OnsetOverIdle = 2;

    public virtual string Name => "wall";
    public string Vehicle => "vq_arden_c.qorr";

    /// <summary>The volume setting while the scene plays.</summary>
    protected virtual float Volume => 0.8f;

    public void Play(Session session)
    {
        GameSettings.Set(SettingKey.MasterVolume, Volume);
        session.Run(1.5f);
        int idleFrom = session.Now;
        session.Run(0.5f);
        float idlePeak = session.Recording.Peak(idleFrom);
        session.NoteLoudness("idle", idleFrom);

        session.Ground.LaunchAtWall(ImpactKmh / 3.6f);
        int contact = -1;
        session.Run(2.5f, () =>
        {
            if (contact < 0 && Touching(session))
            {
                contact = session.Now;
                session.Note("the body touches the wall");
            }
        });

        int onset = session.Recording.FirstAbove(OnsetOverIdle * idlePeak, Math.Max(contact, 0));
        session.Note($"the output rises {Milliseconds(onset - contact)} after the touch");
        foreach (string layer in (ReadOnlySpan<string>)["Impact", "Crunch", "Debris"])
        {
            var play = session.Plays.FirstOrDefault(play => play.Frame >= contact && play.Clip.StartsWith(layer));
            if (play.Clip is not null)
                session.Note($"{play.Clip} starts {Milliseconds(play.Frame - contact)} after the touch");
        }
        session.NoteLoudness("crash", contact);
    }

    private static string Milliseconds(int frames) => $"{Recording.Seconds(frames) * 1000:0} ms";

    private static bool Touching(Session session)
    {
        var car = session.Ground.Car;
        for (int i = 0; i < car.ar_num_nodes; i++)
        {
            if (car.ar_nodes[i].AbsPosition.X >= ProvingGround.WallFaceX - 0.02f)
                return true;
        }
        return false;
    }
}

/// <summary>The same crash with the volume setting at half of its default.</summary>
internal sealed class QuietWallScene : WallScene
{
    public override string Name => "wall-quiet";
    protected override float Volume => 0.4f;
}
