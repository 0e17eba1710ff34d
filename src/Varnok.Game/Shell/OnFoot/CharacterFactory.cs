/*
 * Creates, updates and disposes the one local character, passing its visual to the scene when the
 * character model setting is on.
 */
namespace Varnok.Game.Shell.OnFoot;

/// <summary>Owns the player's on-foot character while a terrain is loaded. Main thread.</summary>
public sealed class CharacterFactory
{
    private Character? m_local_character;

    public Character CreateLocalCharacter()
    {
        // Replaces the reference without disposing the former character, so DeleteAllCharacters
        // belongs before a second call.
        m_local_character = new Character(sourceId: -1, streamId: 0, userName: "", colour: -1, remote: false);
        if (App.gfx_character_model.getBool())
            App.GetGfxScene().RegisterGfxCharacter(m_local_character.SetupGfx());
        return m_local_character;
    }

    public Character? GetLocalCharacter() => m_local_character;

    /// <summary>
    /// Does nothing before creation or after deletion.
    /// </summary>
    public void Update(float dt) => m_local_character?.update(dt);

    public void DeleteAllCharacters()
    {
        m_local_character?.Dispose();
        m_local_character = null;
    }
}
