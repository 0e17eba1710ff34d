namespace Varnok.Lab.Listen;

/// <summary>Something to hear, staged on the proving ground. Every implementation is found by itself.</summary>
internal interface IListening
{
    string Name { get; }

    /// <summary>The player's car, by its file name.</summary>
    string Vehicle { get; }

    void Play(Session session);
}
