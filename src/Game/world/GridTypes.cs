using System.Numerics;

/// <summary>A pair of integers: a cell of the zoo grid, or a size in cells.</summary>
public readonly record struct Vector2Int(int x, int y)
{
    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.x + b.x, a.y + b.y);
    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.x - b.x, a.y - b.y);
    public static Vector2Int operator *(Vector2Int a, int k) => new(a.x * k, a.y * k);
    public static Vector2Int zero => new(0, 0);
    public override string ToString() => $"({x}, {y})";
}

/// <summary>An integer rectangle of cells: corner (x, y), size (width, height); xMax and yMax are exclusive.</summary>
public readonly record struct RectInt(int x, int y, int width, int height)
{
    public RectInt(Vector2Int position, Vector2Int size) : this(position.x, position.y, size.x, size.y) { }

    public int xMin => x;
    public int yMin => y;
    public int xMax => x + width;
    public int yMax => y + height;
    public Vector2Int position => new(x, y);
    public Vector2Int size => new(width, height);

    /// <summary>True when the cell lies inside (corner inclusive, far edges exclusive).</summary>
    public bool Contains(Vector2Int p) => p.x >= x && p.x < xMax && p.y >= y && p.y < yMax;

    public override string ToString() => $"(x:{x}, y:{y}, width:{width}, height:{height})";
}

/// <summary>Small vector helpers of the zoo grid.</summary>
internal static class GridMath
{
    /// <summary>A cell pair laid into x and z and scaled by the cell size.</summary>
    public static Vector3 ToXZ(Vector2Int p, float scale) => new(p.x * scale, 0f, p.y * scale);
}
