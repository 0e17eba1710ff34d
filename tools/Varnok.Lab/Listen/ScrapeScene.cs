using Varnok.Game.Audio;

namespace Varnok.Lab.Listen;

/// <summary>
/// The car turned onto its roof and sent sliding down the road, noting when its body starts and stops sliding, when
/// the scrape loop sounds, and how loud the output is meanwhile and after. Main thread.
/// </summary>
internal sealed class ScrapeScene : IListening
{
    private const float SlideSpeed = 16;

    public string Name => "scrape";
    public string Vehicle => "vq_arden_c.qorr";

    public void Play(Session session)
    {
        var car = session.Ground.Car;
        session.Run(1.5f);
        car.ar_engine!.offStart();
        session.Run(0.5f);
        Stunts.RoofSlide(car, SlideSpeed);
        session.Note($"turned over and sent at {SlideSpeed * 3.6f:0} km/h");

        bool sliding = false;
        bool scraping = false;
        int from = session.Now;
        session.Run(4.5f, () =>
        {
            bool heard = Stunts.ScrapeHeard();
            if (heard != scraping)
                session.Note(heard ? "the scrape loop sounds" : "the scrape loop is silent");
            scraping = heard;
            bool now = Stunts.Scraping(car);
            if (now == sliding)
                return;
            session.NoteLoudness(sliding ? "while sliding" : "before", from);
            session.Note(now ? "the body slides" : "the body stops sliding");
            sliding = now;
            from = session.Now;
        });
        session.NoteLoudness(sliding ? "while sliding" : "after", from);
    }
}
