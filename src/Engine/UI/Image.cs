/*
 * Turns a sprite, or a plain colour, into triangles for the interface. A build enters through
 * PopulateMesh and BuildMesh, which clears the mesh, takes the rectangle from DrawRect and the
 * texture range from the active sprite, then picks one quad, a three-by-three grid or a partial
 * fill. Grid cells and straight fills go through UiMesh.AddQuad, while radial fills append a
 * triangle fan directly. Positions are in the graphic's local space, and each index counts from
 * the start of the mesh's vertex list.
 */
using System.Numerics;

namespace Menagerie.Engine.UI;

public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

/// <summary>A vertex of interface geometry: position in the graphic's local space and texture coordinate (origin bottom-left, like the texture's rows).</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public UiVertex(Vector2 p, Vector2 uv) { Position = p; Uv = uv; }
}

/// <summary>Triangles of a graphic, reused between builds.</summary>
public sealed class UiMesh
{
    public readonly List<UiVertex> Vertices = new();
    public readonly List<int> Indices = new();
    /// <summary>
    /// Both lists are emptied together because indices refer to vertex positions. The lists keep
    /// their capacity, so a rebuild of similar size needs no new storage.
    /// </summary>
    public void Clear() { Vertices.Clear(); Indices.Clear(); }

    /// <summary>
    /// Appends one rectangle as two triangles. An empty or inverted rectangle adds nothing, and
    /// callers rely on that: a zero-width slice or a fill with no extent needs no check of its own.
    /// </summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        // Indices are offset by the vertices already present, so quads can be appended one after
        // another. The second quad starts at 4 and uses 4, 5, 6 and 4, 6, 7.
        int b = Vertices.Count;
        Vertices.Add(new UiVertex(new Vector2(min.X, min.Y), new Vector2(uvMin.X, uvMin.Y)));
        Vertices.Add(new UiVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y)));
        Vertices.Add(new UiVertex(new Vector2(max.X, max.Y), new Vector2(uvMax.X, uvMax.Y)));
        Vertices.Add(new UiVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y)));
        Indices.Add(b); Indices.Add(b + 1); Indices.Add(b + 2);
        Indices.Add(b); Indices.Add(b + 2); Indices.Add(b + 3);
    }
}

/// <summary>
/// Draws a sprite (or a plain colour without one): stretched, nine-sliced by the sprite's borders, or
/// filled part-way horizontally, vertically or radially by <see cref="FillAmount"/>.
/// </summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite, _override;
    /// <summary>
    /// Stays within 0..1 through the FillAmount setter; BuildFilled counts on this so that the fill
    /// cannot pass the rectangle or the full arc.
    /// </summary>
    private float _fill = 1f;

    public Sprite? Sprite { get => _sprite; set { _sprite = value; SetLayoutDirty(); } }
    public Sprite? sprite { get => Sprite; set => Sprite = value; }
    /// <summary>Shown instead of <see cref="Sprite"/> while set (sprite-swap transitions use it).</summary>
    public Sprite? OverrideSprite { get => _override; set => _override = value; }
    /// <summary>
    /// The override wins while it is not null. Texture and geometry both read the sprite through
    /// here, so they match.
    /// </summary>
    public Sprite? ActiveSprite => _override ?? _sprite;

    public ImageType Type { get; set; } = ImageType.Simple;
    public ImageType type { get => Type; set => Type = value; }
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial 360: 0 bottom, 1 right, 2 top, 3 left.
    /// Radial 180: 0 bottom, 1 left, 2 top, 3 right. Radial 90: 0 lower-left, 1 upper-left, 2 upper-right, 3 lower-right.</summary>
    public int FillOrigin { get; set; }
    public float FillAmount { get => _fill; set => _fill = Mathf.Clamp01(value); }
    public float fillAmount { get => FillAmount; set => FillAmount = value; }
    public bool FillClockwise { get; set; } = true;
    public bool FillCenter { get; set; } = true;
    public bool PreserveAspect { get; set; }
    /// <summary>Divides the sprite's borders: 2 draws the slices at half size.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>
    /// Sizes the object to its sprite, 200 pixels at 100 pixels per unit giving 2 units. Does
    /// nothing without an active sprite or a RectTransform.
    /// </summary>
    public void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s == null || Transform is not RectTransform rt) return;
        // Bringing the anchors together removes the stretch between them, so the size set next is
        // the whole size.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(s.Rect.Width, s.Rect.Height) / s.PixelsPerUnit;
    }

    /// <summary>
    /// A sliced image asks only for room for its left and right borders, since its middle can
    /// stretch: borders of 10 and 10 with a multiplier of 2 give 10. Other types ask for the
    /// sprite's own width in units, and no sprite gives 0.
    /// </summary>
    public override float PreferredWidth => ActiveSprite is { } s ? (Type == ImageType.Sliced ? (s.Border.X + s.Border.Z) / Multiplier : s.Rect.Width / s.PixelsPerUnit) : 0;
    public override float PreferredHeight => ActiveSprite is { } s ? (Type == ImageType.Sliced ? (s.Border.Y + s.Border.W) / Multiplier : s.Rect.Height / s.PixelsPerUnit) : 0;

    /// <summary>
    /// The floor keeps a zero or negative setting from dividing the borders by zero or flipping
    /// them.
    /// </summary>
    private float Multiplier => Math.Max(1e-3f, PixelsPerUnitMultiplier);

    /// <summary>The drawn rectangle in local space (the object's rectangle, narrowed to keep the aspect if asked).</summary>
    public Rect DrawRect()
    {
        var r = RectTransform.Rect;
        var s = ActiveSprite;
        // The height checks also protect the two ratios below from division by zero.
        if (!PreserveAspect || s == null || Type is ImageType.Sliced or ImageType.Tiled || s.Rect.Height <= 0 || r.Height <= 0) return r;
        float spriteRatio = s.Rect.Width / s.Rect.Height, rectRatio = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        // A sprite wider in proportion than the rectangle keeps the full width and loses height;
        // otherwise the width shrinks. The pivot shares out the spare room: a 2:1 sprite in a 100
        // by 100 rectangle with pivot Y 0.5 is 50 high and starts 25 up.
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    public override Texture2D? MainTexture => ActiveSprite?.Texture;

    public override void PopulateMesh(UiMesh mesh) => BuildMesh(mesh);

    /// <summary>Builds the triangles in local space with texture coordinates of the active sprite (or 0..1).</summary>
    public void BuildMesh(UiMesh mesh)
    {
        mesh.Clear();
        var r = DrawRect();
        var s = ActiveSprite;
        Vector2 uvMin = Vector2.Zero, uvMax = Vector2.One;
        if (s != null)
        {
            var uv = s.UvRect;
            uvMin = uv.Min;
            uvMax = uv.Max;
        }
        switch (Type)
        {
            // Slicing needs a sprite with at least one non-zero border; without it the image falls
            // to the default single quad.
            case ImageType.Sliced or ImageType.Tiled when s != null && s.Border != Vector4.Zero:
                BuildSliced(mesh, r, s, uvMin, uvMax);
                break;
            case ImageType.Filled:
                BuildFilled(mesh, r, uvMin, uvMax);
                break;
            default:
                mesh.AddQuad(r.Min, r.Max, uvMin, uvMax);
                break;
        }
    }

    private void BuildSliced(UiMesh mesh, Rect r, Sprite s, Vector2 uvMin, Vector2 uvMax)
    {
        var b = s.Border; // left, bottom, right, top in pixels
        float m = Multiplier;
        float l = b.X / m, bo = b.Y / m, ri = b.Z / m, t = b.W / m;
        // Shrink the borders when the rectangle is smaller than they are.
        if (l + ri > r.Width && l + ri > 0) { float k = r.Width / (l + ri); l *= k; ri *= k; }
        // Each axis shrinks by its own factor, keeping the borders' proportion. Bottom 30 and top
        // 10 in a height of 20 become 15 and 5, leaving a middle row of no height, which AddQuad
        // drops.
        if (bo + t > r.Height && bo + t > 0) { float k = r.Height / (bo + t); bo *= k; t *= k; }
        var tex = new Vector2(s.Texture.Width, s.Texture.Height);
        float[] xs = [r.XMin, r.XMin + l, r.XMax - ri, r.XMax];
        float[] ys = [r.YMin, r.YMin + bo, r.YMax - t, r.YMax];
        // Texture cuts use the unscaled pixel borders, unlike the positions above. A 20-pixel
        // border drawn 10 wide therefore still shows all 20 pixels, squeezed rather than cropped.
        float[] us = [uvMin.X, uvMin.X + b.X / tex.X, uvMax.X - b.Z / tex.X, uvMax.X];
        float[] vs = [uvMin.Y, uvMin.Y + b.Y / tex.Y, uvMax.Y - b.W / tex.Y, uvMax.Y];
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                if (xi == 1 && yi == 1 && !FillCenter) continue;
                mesh.AddQuad(new Vector2(xs[xi], ys[yi]), new Vector2(xs[xi + 1], ys[yi + 1]),
                    new Vector2(us[xi], vs[yi]), new Vector2(us[xi + 1], vs[yi + 1]));
            }
    }

    private void BuildFilled(UiMesh mesh, Rect r, Vector2 uvMin, Vector2 uvMax)
    {
        float f = _fill;
        if (f <= 0) return;
        // Maps a local point to the texture coordinate it has in the full rectangle, so a partial
        // fill reveals part of the picture instead of squeezing it. A side of zero length maps to
        // the range's start.
        Vector2 UvAt(Vector2 p) => new(
            Mathf.LerpUnclamped(uvMin.X, uvMax.X, r.Width > 0 ? (p.X - r.X) / r.Width : 0),
            Mathf.LerpUnclamped(uvMin.Y, uvMax.Y, r.Height > 0 ? (p.Y - r.Y) / r.Height : 0));
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                var min = r.Min; var max = r.Max;
                // Origin 1 keeps the right edge fixed and any other value the left. At a quarter
                // fill of a 100-wide rectangle from the right, the quad covers the last 25 units
                // and the last quarter of the texture.
                if (FillOrigin == 1) min.X = r.XMax - r.Width * f; else max.X = r.XMin + r.Width * f;
                mesh.AddQuad(min, max, UvAt(min), UvAt(max));
                return;
            }
            case FillMethod.Vertical:
            {
                var min = r.Min; var max = r.Max;
                if (FillOrigin == 1) min.Y = r.YMax - r.Height * f; else max.Y = r.YMin + r.Height * f;
                mesh.AddQuad(min, max, UvAt(min), UvAt(max));
                return;
            }
        }

        // The fan's hub, the angle where a clockwise fill begins, and the arc of a full fill.
        // Angles are degrees counter-clockwise from the positive X axis.
        Vector2 center; float start; float sweep;
        switch (FillMethod)
        {
            case FillMethod.Radial90:
                // Masking with 3 wraps the origin into 0..3, so 4 acts as 0.
                center = (FillOrigin & 3) switch { 0 => r.Min, 1 => new Vector2(r.XMin, r.YMax), 2 => r.Max, _ => new Vector2(r.XMax, r.YMin) };
                // Clockwise from the origin corner: lower-left starts pointing up, and so on round.
                start = (FillOrigin & 3) switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
                sweep = 90f;
                break;
            case FillMethod.Radial180:
                center = (FillOrigin & 3) switch
                {
                    0 => new Vector2(r.Center.X, r.YMin), 1 => new Vector2(r.XMin, r.Center.Y),
                    2 => new Vector2(r.Center.X, r.YMax), _ => new Vector2(r.XMax, r.Center.Y),
                };
                // From the bottom edge, 180 points left; a clockwise fill then passes up through
                // 90 and ends at 0, pointing right.
                start = (FillOrigin & 3) switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
                sweep = 180f;
                break;
            default:
                center = r.Center;
                start = (FillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                sweep = 360f;
                break;
        }
        float dir = FillClockwise ? -1f : 1f;
        if (FillMethod is FillMethod.Radial90 or FillMethod.Radial180 && !FillClockwise)
            start += sweep; // the counter-clockwise fill starts from the other end of the arc
        float total = sweep * f;

        // Boundary points: the start and end rays and every corner of the rectangle in between.
        var angles = new List<float> { 0f, total };
        Span<Vector2> corners = [r.Min, new Vector2(r.XMax, r.YMin), r.Max, new Vector2(r.XMin, r.YMax)];
        // Corners inside the arc need their own vertices, or a triangle's straight outer side
        // would cut them off.
        foreach (var c in corners)
        {
            var d = c - center;
            // In a 90-degree fill the hub is itself a corner and has no direction from the hub.
            if (d.LengthSquared() < 1e-6f) continue;
            float a = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            // Degrees travelled from the start in the fill's direction. For a square filled
            // clockwise from the bottom, start is 270 and the lower-left corner at -135 gives 405,
            // wrapped to 45.
            float rel = Mathf.Repeat((a - start) * dir, 360f);
            // Corners on the start or end ray are left out, as those rays already have points.
            // Half of that square keeps 45 and 135, giving angles 0, 45, 135, 180 and three
            // triangles.
            if (rel > 1e-3f && rel < total - 1e-3f) angles.Add(rel);
        }
        // The fan joins neighbouring entries, so they must follow the sweep, not the fixed corner
        // order.
        angles.Sort();
        int centerIndex = mesh.Vertices.Count;
        mesh.Vertices.Add(new UiVertex(center, UvAt(center)));
        for (int i = 0; i < angles.Count; i++)
        {
            float a = (start + dir * angles[i]) * Mathf.Deg2Rad;
            var p = RayToRect(center, new Vector2(MathF.Cos(a), MathF.Sin(a)), r);
            mesh.Vertices.Add(new UiVertex(p, UvAt(p)));
            if (i > 0)
            {
                mesh.Indices.Add(centerIndex);
                // The hub sits before the boundary points, so this is the previous point and the
                // next index the one just added.
                mesh.Indices.Add(centerIndex + i);
                mesh.Indices.Add(centerIndex + i + 1);
            }
        }
    }

    /// <summary>Where a ray from a point inside (or on the edge of) a rectangle leaves it.</summary>
    private static Vector2 RayToRect(Vector2 o, Vector2 d, Rect r)
    {
        float t = float.MaxValue;
        // The nearest side the ray heads for decides the distance. The tolerance ignores rounding
        // in a ray running along an edge, which could otherwise appear to leave at once with
        // distance 0.
        if (d.X > 1e-6f) t = Math.Min(t, (r.XMax - o.X) / d.X);
        else if (d.X < -1e-6f) t = Math.Min(t, (r.XMin - o.X) / d.X);
        if (d.Y > 1e-6f) t = Math.Min(t, (r.YMax - o.Y) / d.Y);
        else if (d.Y < -1e-6f) t = Math.Min(t, (r.YMin - o.Y) / d.Y);
        // With no usable direction, or a side behind the origin, the result stays at the origin.
        if (t == float.MaxValue || t < 0) t = 0;
        var p = o + d * t;
        return new Vector2(Mathf.Clamp(p.X, r.XMin, r.XMax), Mathf.Clamp(p.Y, r.YMin, r.YMax));
    }
}
