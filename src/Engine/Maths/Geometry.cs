/*
 * Small mutable value types for colour and for the shapes used in layout, picking and ray tests.
 * Rect works in the plane with half-open edges, while Bounds works in space and includes its
 * faces. Ray keeps its direction at unit length or zero, and both Bounds.IntersectRay and
 * Plane.Raycast rely on that for their results to be true distances. Since these are structs,
 * changing a copy leaves the source untouched.
 */
using System.Globalization;
using System.Numerics;

namespace Menagerie.Engine;

/// <summary>An RGBA colour with float channels in [0, 1].</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// The range is not enforced: sums and products can leave [0, 1], and clamping happens on
    /// conversion to bytes.
    /// </summary>
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the hash is optional).</summary>
    public static bool TryParseHtml(string text, out Color color)
    {
        // Callers that ignore a false result still get white.
        color = White;
        var s = text.StartsWith('#') ? text[1..] : text;
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits lack alpha, so they shift up one byte and gain an opaque one: FF8000 becomes
        // FF8000FF, and both lengths then unpack the same way.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// For text that must be valid: a failed parse throws instead of returning a default.
    /// </summary>
    public static Color Hex(string text) => TryParseHtml(text, out var c) ? c : throw new FormatException($"'{text}' is not a #RRGGBB colour");

    /// <summary>
    /// Writes upper-case digits without a leading hash, a form TryParseHtml accepts.
    /// </summary>
    public string ToHtml(bool alpha = true) => alpha
        ? $"{To8(R):X2}{To8(G):X2}{To8(B):X2}{To8(A):X2}"
        : $"{To8(R):X2}{To8(G):X2}{To8(B):X2}";

    /// <summary>
    /// Clamps before the byte cast, since 1.2 scales to 306 and would otherwise wrap to 50. A value
    /// of 0.5 scales to 127.5 and rounds to 128.
    /// </summary>
    private static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public (byte r, byte g, byte b, byte a) ToBytes() => (To8(R), To8(G), To8(B), To8(A));

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Alpha is multiplied as well, so tinting by a half-transparent colour also fades the result.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    /// <summary>
    /// Compares floats exactly, so two colours that convert to the same bytes can still be unequal.
    /// </summary>
    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";

    public Vector4 ToVector4() => new(R, G, B, A);

    public static Color HSV(float h, float s, float v, float a = 1f)
    {
        // Hue is measured in turns and wraps both ways: -0.25 becomes 0.75, then 4.5 on the
        // six-sector wheel. Adding 1 is needed because the remainder of a negative number is
        // negative.
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)h;
        // Within a sector f runs from 0 to 1; p is the lowest channel, q falls and t rises.
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        // A hue of 0.25 at full saturation and value gives sector 1 with f = 0.5, hence (0.5, 1,
        // 0). The default arm serves sector 5.
        return i switch
        {
            0 => new(v, t, p, a), 1 => new(q, v, p, a), 2 => new(p, v, t, a),
            3 => new(p, q, v, a), 4 => new(t, p, v, a), _ => new(v, p, q, a),
        };
    }
}

/// <summary>An axis-aligned rectangle: x, y of its minimum corner, and its size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    /// <summary>
    /// Corners are not sorted, so a maximum below its minimum yields a negative size, and Contains
    /// is then false for every point.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Position => new(X, Y);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>
    /// The minimum edges are inside and the maximum edges outside, so a point on the border shared
    /// by two adjacent rectangles belongs to one of them.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public bool Contains(Vector3 p) => Contains(new Vector2(p.X, p.Y));
    /// <summary>
    /// Strict comparisons mean that rectangles which merely share an edge do not overlap.
    /// </summary>
    public bool Overlaps(Rect o) => o.XMax > XMin && o.XMin < XMax && o.YMax > YMin && o.YMin < YMax;

    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(XMin, o.XMin), y0 = MathF.Max(YMin, o.YMin);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        // Without a common area the result has zero size but keeps the computed corner, so test
        // the size, not equality with a default Rect.
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMax(x0, y0, x1, y1);
    }

    public bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => $"(x:{X:0.##}, y:{Y:0.##}, width:{Width:0.##}, height:{Height:0.##})";
}

/// <summary>An axis-aligned box by centre and extents (half sizes).</summary>
public struct Bounds
{
    public Vector3 Center, Extents;

    /// <summary>
    /// Takes the full size and stores half of it.
    /// </summary>
    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size / 2f; }

    public Vector3 Size { get => Extents * 2f; set => Extents = value / 2f; }
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public void SetMinMax(Vector3 min, Vector3 max) { Extents = (max - min) / 2f; Center = min + Extents; }

    /// <summary>
    /// Grows the present box, so a default Bounds keeps the origin inside it; start from a first
    /// point instead. A box spanning -1 to 1 on X that takes in 3 gets centre 1 and extent 2.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public void Encapsulate(Bounds b) { Encapsulate(b.Min); Encapsulate(b.Max); }

    /// <summary>
    /// Points on any face count as inside, unlike the maximum edges of Rect.
    /// </summary>
    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public bool Intersects(Bounds b) => Min.X <= b.Max.X && Max.X >= b.Min.X && Min.Y <= b.Max.Y && Max.Y >= b.Min.Y && Min.Z <= b.Max.Z && Max.Z >= b.Min.Z;

    /// <summary>Slab test; the distance along the ray to the entry point, or false.</summary>
    public bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        // The ray is inside the box where its intervals for the three axes overlap; this starts
        // unbounded and each axis narrows it.
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        var min = Min; var max = Max;
        for (int i = 0; i < 3; i++)
        {
            float o = i == 0 ? ray.Origin.X : i == 1 ? ray.Origin.Y : ray.Origin.Z;
            float d = i == 0 ? ray.Direction.X : i == 1 ? ray.Direction.Y : ray.Direction.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            // A ray parallel to this pair of faces would divide by almost zero. It either misses
            // outright or puts no limit on the interval.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            // When the direction is negative the ray meets the high face first, so the two are
            // swapped into entry and exit.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        // The whole box lies behind the origin.
        if (tMax < 0f) return false;
        // An origin inside the box has a negative entry and reports 0. From x = -5 along +X, a box
        // from -1 to 1 is entered at 4.
        distance = MathF.Max(0f, tMin);
        return true;
    }

    public override string ToString() => $"Center: {Center}, Extents: {Extents}";
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public struct Ray
{
    public Vector3 Origin;
    private Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction) { Origin = origin; _direction = Vec.NormalizedOrZero(direction); }

    /// <summary>
    /// Directions of length 1e-5 or less become zero, as they are in a default Ray.
    /// </summary>
    public Vector3 Direction { readonly get => _direction; set => _direction = Vec.NormalizedOrZero(value); }

    public readonly Vector3 GetPoint(float distance) => Origin + _direction * distance;

    public override readonly string ToString() => $"Origin: {Origin}, Dir: {_direction}";
}

/// <summary>A plane by unit normal and distance from the origin (points p with dot(n, p) + distance = 0).</summary>
public struct Plane
{
    public Vector3 Normal;
    public float Distance;

    public Plane(Vector3 normal, Vector3 point)
    {
        Normal = Vector3.Normalize(normal);
        // The sign follows the plane equation: a +Y normal through (0, 3, 0) stores -3.
        Distance = -Vector3.Dot(Normal, point);
    }

    public Plane(Vector3 normal, float distance)
    {
        Normal = Vector3.Normalize(normal);
        Distance = distance;
    }

    /// <summary>
    /// Positive on the side the normal points to, negative behind it.
    /// </summary>
    public readonly float GetDistanceToPoint(Vector3 p) => Vector3.Dot(Normal, p) + Distance;

    public readonly bool GetSide(Vector3 p) => GetDistanceToPoint(p) > 0f;

    public readonly Vector3 ClosestPointOnPlane(Vector3 p) => p - Normal * GetDistanceToPoint(p);

    /// <summary>
    /// Intersects a ray: true with the distance along the ray when it hits in front of its origin. A ray
    /// parallel to the plane gives false and 0; one pointing away gives false and the negative distance.
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        // Putting the ray into the plane equation gives distance = ndot / vdot. From (0, 5, 0)
        // straight down to the plane y = 0 that is -5 / -1 = 5.
        float vdot = Vector3.Dot(ray.Direction, Normal);
        float ndot = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(vdot) < 1e-7f)
        {
            enter = 0f;
            return false;
        }
        enter = ndot / vdot;
        // An origin lying on the plane gives 0 and counts as no hit.
        return enter > 0f;
    }
}
