using Varnok.Forge.Maps.Kit;
using Varnok.Forge.Maps.Map3;
using Varnok.Forge.Maps.Map4;
using Varnok.Forge.Maps.Map5;

namespace Varnok.Forge.Maps;

/// <summary>Every map that the Forge builds, as the menus' catalogue lists them, the default map first.</summary>
public static class MapList
{
    public static IReadOnlyList<MapEntry> All { get; } = [CrashGround.Entry, CoastTown.Entry, DryCountry.Entry];
}
