namespace Varnok.Forge.Frame;

/// <summary>
/// Makes one part of the game's content. Every implementation is found by itself and runs beside the others. It must
/// write the same bytes every time (seed every generator) and must not read what other recipes write. It runs again
/// whenever a file changes in its top folder of the Forge, or in a folder whose namespace that one names.
/// </summary>
public interface IRecipe
{
    void Build(ForgeOutput output);
}
