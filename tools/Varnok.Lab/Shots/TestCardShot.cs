namespace Varnok.Lab.Shots;

/// <summary>The renderer's conventions at a glance. Main thread.</summary>
internal sealed class TestCardShot : IShot
{
    public string Name => "test-card";

    public void Stage(Studio studio) => TestCard.Build();
}
