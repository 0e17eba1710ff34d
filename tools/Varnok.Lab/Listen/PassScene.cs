using System.Numerics;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Audio;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Listen;

/// <summary>
/// Ears by the roadside, facing the road, while the car comes from the left at full throttle and drives on past.
/// Notes the loudness of each channel as it comes, passes and goes. Main thread.
/// </summary>
internal sealed class PassScene : IListening
{
    private const float Along = 90;
    private const float Aside = 8;
    private const float Window = 0.5f;

    public string Name => "pass";
    public string Vehicle => "vq_arden_c.qorr";

    public void Play(Session session)
    {
        var ears = new SceneObject("Roadside ears")
        {
            Position = HeadlessGame.FlatStart + new Vector3(Along, 1.2f, -Aside),
        };
        ears.Add<SoundListener>();
        session.Run(1);
        session.Ground.Pedals(throttle: 1);

        int from = session.Now;
        bool passed = false;
        float clock = 0;
        session.Run(14, () =>
        {
            var car = QorSpace.ToRender(session.Ground.Centre);
            float offset = car.X - ears.Position.X;
            clock += Clock.FixedStep!.Value;
            if (!passed && offset >= 0)
            {
                passed = true;
                session.Note($"the car passes at {session.Ground.Speed * 3.6f:0} km/h");
            }
            if (clock < Window)
                return;
            clock = 0;
            session.NoteLoudness($"car {offset:0} m along, {Vector3.Distance(car, ears.Position):0} m away", from);
            from = session.Now;
        });
        session.Ground.Pedals();
    }
}
