using Varnok.Game.World.Maps;
using Varnok.Game.World.Tiers;
using Varnok.Game.World.Water;

namespace Varnok.Game.World;

/// <summary>What every map scene gets beside its map description: fog tiers, and water effects where it has water. Main thread.</summary>
public static class MapEffects
{
    public static void AddTo(SceneMap map, float fogDensity, float fogFarFloor)
    {
        map.Owner.Add(new MapTierFog { fogDensityFit = fogDensity, fogFarFloor = fogFarFloor });
        if (map.waterSurface is null)
            return;
        var water = new MapWaterFx { splashMaterial = MapWaterFx.NewSplashMaterial() };
        water.underwaterMaterial = MapWaterFx.NewUnderwaterMaterial(water.underwaterFogColor);
        map.Owner.Add(water);
    }
}
