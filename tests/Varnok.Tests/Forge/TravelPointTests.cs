/*
 * Checks, for each map in MapList, that no two travel points stand so close that their pins
 * overlap on the map picture.
 */
using System.Numerics;
using Varnok.Forge.Maps;

namespace Varnok.Tests.Forge;

public sealed class TravelPointTests
{
    /// <summary>A pin covers about this share of the width of the map picture that it stands on.</summary>
    private const float PinShareOfMap = 1 / 15f;

    [Fact]
    public void EveryMapsTravelPointsStandFarEnoughApartThatTheirPinsDoNotHideEachOther()
    {
        foreach (var map in MapList.All)
        {
            // The pin's share of the picture becomes metres on the ground: a map 3000 m wide needs
            // 200 m between points.
            float least = map.WorldSize * PinShareOfMap;
            var points = map.Points;
            for (int i = 0; i < points.Count; i++)
            {
                for (int j = i + 1; j < points.Count; j++)
                {
                    // Height is left out because the picture shows the map from above; points
                    // stacked vertically would still hide each other.
                    var apart = new Vector2(
                        points[i].Position.X - points[j].Position.X,
                        points[i].Position.Z - points[j].Position.Z
                    );
                    Assert.True(
                        apart.Length() >= least,
                        $"{map.Title}: {points[i].Title} and {points[j].Title} stand {apart.Length():0} m apart, under {least:0} m"
                    );
                }
            }
        }
    }
}
