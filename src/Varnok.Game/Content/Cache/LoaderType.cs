namespace Varnok.Game.Content.Cache;

/// <summary>The kinds of content that a search of the cache asks for.</summary>
public enum LoaderType
{
    LT_None,
    LT_Terrain,
    LT_Vehicle,
    LT_Truck,
    LT_Car,
    LT_Boat,
    LT_Airplane,
    LT_Trailer,
    LT_Train,
    LT_Load,
    LT_Extension,
    LT_Skin,
    LT_AllBeam,
    LT_AddonPart,
    LT_Tuneup,
    LT_AssetPack,
    LT_DashBoard,
    LT_Gadget,
}
