using System.Numerics;
using Voltaru.Engine;

namespace Voltaru.Game.Kit;

/// <summary>General-purpose helpers: random picks, shuffles, sizes, texture coordinates and dates.</summary>
public static class RuloHelper
{
    /// <summary>The smaller of the two fit ratios; a bound that is not above 0 does not limit.</summary>
    public static float ScaleToFitSize(float width, float height, float boundWidth, float boundHeight)
    {
        float sx = boundWidth > 0 ? boundWidth / width : float.MaxValue;
        float sy = boundHeight > 0 ? boundHeight / height : float.MaxValue;
        return MathF.Min(sx, sy);
    }

    /// <summary>A size that fits in <paramref name="bound"/>, scaled by the side that is too big.</summary>
    public static Vector2 ClampeSizeDelta(Vector2 current, Vector2 bound)
    {
        bool wide = current.X > bound.X;
        bool tall = current.Y > bound.Y;
        if (wide && tall)
            return bound;
        if (wide)
            return new Vector2(bound.X, current.Y * bound.X / current.X);
        if (tall)
            return new Vector2(current.X * bound.Y / current.Y, bound.Y);
        return current;
    }

    public static Vector2 GetRatio(Vector2 current, Vector2 target) => new(target.X / current.X, target.Y / current.Y);

    /// <summary>A uniform whole number of [min, max) that is not ignored.</summary>
    public static int RandomIgnoreNumber(int min, int max, IEnumerable<int> ignoreNumbers)
    {
        var ignored = new HashSet<int>(ignoreNumbers);
        var allowed = Enumerable.Range(min, Math.Max(0, max - min)).Where(v => !ignored.Contains(v)).ToList();
        if (allowed.Count == 0)
            throw new ArgumentException("no number is left after the ignored ones");
        return allowed[GameRandom.Range(0, allowed.Count)];
    }

    /// <summary><paramref name="count"/> distinct such numbers, drawn without replacement, in draw order.</summary>
    public static List<int> RandomListIgnoreNumber(int min, int max, int count, IEnumerable<int> ignoreNumbers)
    {
        var ignored = new HashSet<int>(ignoreNumbers);
        var result = new List<int>();
        for (int i = 0; i < count; i++)
        {
            int v = RandomIgnoreNumber(min, max, ignored);
            result.Add(v);
            ignored.Add(v);
        }
        return result;
    }

    /// <summary>In-place shuffle, swapping from the back.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        for (int k = list.Count; k >= 2; k--)
        {
            int j = GameRandom.Range(0, k);
            (list[j], list[k - 1]) = (list[k - 1], list[j]);
        }
    }

    /// <summary>In-place shuffle of a grid as one sequence in row order.</summary>
    public static void Shuffle<T>(T[,] grid)
    {
        int cols = grid.GetLength(1);
        for (int k = grid.Length; k >= 2; k--)
        {
            int j = GameRandom.Range(0, k);
            int a = k - 1;
            (grid[j / cols, j % cols], grid[a / cols, a % cols]) = (grid[a / cols, a % cols], grid[j / cols, j % cols]);
        }
    }

    /// <summary>Rotate texture coordinates about (0.5, 0.5), in place.</summary>
    public static Vector2[] RotateUV(Vector2[] uv, float rotationRadians)
    {
        float c = MathF.Cos(rotationRadians), s = MathF.Sin(rotationRadians);
        for (int i = 0; i < uv.Length; i++)
        {
            float x = uv[i].X - 0.5f, y = uv[i].Y - 0.5f;
            uv[i] = new Vector2(x * c - y * s + 0.5f, x * s + y * c + 0.5f);
        }
        return uv;
    }

    /// <summary>Midnight at the start of the next day.</summary>
    public static DateTime CalculateTomorrow(DateTime current) => current.Date.AddDays(1);

    /// <summary>The item's local position as if it were a child of <paramref name="parent"/>.</summary>
    public static Vector3 GetRelativePosition(Transform parent, Transform item)
    {
        var oldParent = item.parent;
        int index = item.GetSiblingIndex();
        item.SetParent(parent, true);
        var local = item.localPosition;
        item.SetParent(oldParent, true);
        if (oldParent != null)
            item.SetSiblingIndex(index);
        return local;
    }
}
