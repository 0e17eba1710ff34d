using System.Numerics;
using Varnok.Host.Maths;

namespace Varnok.Host.Ui;

/// <summary>The meshes of images: nine slices, bars and radial fills. Any thread.</summary>
public static class UiShapes
{
    /// <summary>The rectangle's corners lie in these directions from the centre, and every quarter turn on.</summary>
    private const float FirstCornerDegrees = 45;
    private const float QuarterTurn = 90;

    /// <summary>Nine slices; borders that do not fit shrink together.</summary>
    public static void AddSliced(UiMesh mesh, Rect rect, Color32 color, UiSprite sprite)
    {
        var border = sprite.Border / sprite.PixelsPerUnit;
        float shrinkX = Shrink(border.X + border.Z, rect.Width);
        float shrinkY = Shrink(border.Y + border.W, rect.Height);
        ReadOnlySpan<float> xs = [rect.X, rect.X + border.X * shrinkX, rect.XMax - border.Z * shrinkX, rect.XMax];
        ReadOnlySpan<float> ys = [rect.Y, rect.Y + border.Y * shrinkY, rect.YMax - border.W * shrinkY, rect.YMax];

        var area = sprite.Area;
        var texture = new Vector2(sprite.Texture.Width, sprite.Texture.Height);
        ReadOnlySpan<float> us =
        [
            area.X / texture.X,
            (area.X + sprite.Border.X) / texture.X,
            (area.XMax - sprite.Border.Z) / texture.X,
            area.XMax / texture.X,
        ];
        ReadOnlySpan<float> vs =
        [
            area.Y / texture.Y,
            (area.Y + sprite.Border.Y) / texture.Y,
            (area.YMax - sprite.Border.W) / texture.Y,
            area.YMax / texture.Y,
        ];

        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 3; column++)
            {
                var cell = Rect.FromMinMax(new(xs[column], ys[row]), new(xs[column + 1], ys[row + 1]));
                if (cell.IsEmpty)
                    continue;
                var window = Rect.FromMinMax(new(us[column], vs[row]), new(us[column + 1], vs[row + 1]));
                mesh.AddRect(cell, color, window);
            }
        }
    }

    /// <summary>A bar that grows from one edge.</summary>
    public static void AddBar(
        UiMesh mesh,
        Rect rect,
        Rect uv,
        Color32 color,
        float amount,
        bool horizontal,
        UiEdge origin
    )
    {
        if (amount <= 0)
            return;

        int axis = horizontal ? 0 : 1;
        bool fromFar = origin is UiEdge.Right or UiEdge.Top;
        (rect, uv) = (Crop(rect, axis, amount, fromFar), Crop(uv, axis, amount, fromFar));
        mesh.AddRect(rect, color, uv);
    }

    /// <summary>A fan around the centre that covers a share of the full turn, starting towards one edge.</summary>
    public static void AddRadial(
        UiMesh mesh,
        Rect rect,
        Rect uv,
        Color32 color,
        float amount,
        UiEdge origin,
        bool clockwise
    )
    {
        if (amount <= 0)
            return;
        if (amount >= 1)
        {
            mesh.AddRect(rect, color, uv);
            return;
        }

        float start = origin switch
        {
            UiEdge.Right => 0,
            UiEdge.Top => 90,
            UiEdge.Left => 180,
            _ => 270,
        };
        float sweep = (clockwise ? -360 : 360) * amount;
        int centre = mesh.Add(Place(rect, uv, Vector2.Zero, color));
        int previous = mesh.Add(Place(rect, uv, OnEdge(start), color));
        // The fan bends at each corner that the sweep passes.
        float step = sweep >= 0 ? QuarterTurn : -QuarterTurn;
        float turns = (start - FirstCornerDegrees) / QuarterTurn;
        float corner =
            FirstCornerDegrees + QuarterTurn * (sweep >= 0 ? MathF.Floor(turns + 1) : MathF.Ceiling(turns - 1));
        for (; MathF.Abs(corner - start) < MathF.Abs(sweep); corner += step)
            previous = AddFanStep(mesh, centre, previous, Place(rect, uv, OnEdge(corner), color));
        AddFanStep(mesh, centre, previous, Place(rect, uv, OnEdge(start + sweep), color));
    }

    private static int AddFanStep(UiMesh mesh, int centre, int previous, UiVertex next)
    {
        int index = mesh.Add(next);
        mesh.AddTriangle(centre, previous, index);
        return index;
    }

    /// <summary>Where a direction from the centre meets the edge of the square from -1 to 1.</summary>
    private static Vector2 OnEdge(float degrees)
    {
        var direction = new Vector2(MathF.Cos(degrees * Scalar.DegToRad), MathF.Sin(degrees * Scalar.DegToRad));
        return direction / MathF.Max(MathF.Abs(direction.X), MathF.Abs(direction.Y));
    }

    /// <summary>A point of the square from -1 to 1 placed on the rectangle and on the texture window.</summary>
    private static UiVertex Place(Rect rect, Rect uv, Vector2 square, Color32 color)
    {
        var share = (square + Vector2.One) * 0.5f;
        return new UiVertex(rect.Min + rect.Size * share, color, uv.Min + uv.Size * share);
    }

    private static Rect Crop(Rect rect, int axis, float amount, bool fromFar)
    {
        var min = rect.Min;
        var size = rect.Size;
        if (fromFar)
            min[axis] += size[axis] * (1 - amount);
        size[axis] *= amount;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    private static float Shrink(float borders, float available) =>
        borders > available && borders > 0 ? available / borders : 1;
}
