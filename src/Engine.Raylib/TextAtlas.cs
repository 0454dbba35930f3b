using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Menagerie.Engine.Raylib;

/// <summary>
/// World labels drawn once into shared pages (render textures) so that every label on a page is drawn
/// from one texture, in one batch. Rows of similar height are filled left to right. A label that changes
/// is redrawn in place when it still fits its slot; otherwise it moves and its old slot is dead space,
/// reclaimed by redrawing a page's live labels when the page fills up.
/// </summary>
internal sealed class TextAtlas : IDisposable
{
    /// <summary>A page's side: a full zoo's labels fit on one; larger labels get a texture of their own.</summary>
    public const int PageSize = 1024;
    private const int MaxPages = 8;
    private readonly List<Page> _pages = new();
    private readonly Dictionary<TextMesh, Slot> _slots = new(ReferenceEqualityComparer.Instance);

    /// <summary>Draws a label's content at a point of the render texture being drawn into (raylib coordinates, y down).</summary>
    public delegate void Painter(TextMesh label, int x, int y);

    internal sealed class Page(GpuRenderTarget target)
    {
        public readonly GpuRenderTarget Target = target;
        public readonly List<(int y, int height, int nextX)> Shelves = new();
        public int NextY;
        public long DeadArea;
        public readonly HashSet<Slot> Live = new();
    }

    /// <summary>Where a label lives: its page, the slot's rectangle, and the size it uses now.</summary>
    internal sealed class Slot
    {
        public required Page Page;
        public int X, Y, Width, Height;     // the slot, in page pixels, y down
        public int ContentWidth, ContentHeight;
        public int Key;
        public long LastUsedFrame;
        public required TextMesh Owner;
    }

    public int PageCount => _pages.Count;

    public bool TryGet(TextMesh label, out Slot slot) => _slots.TryGetValue(label, out slot!);

    /// <summary>True (and marked used) when the label is in the atlas with this content already.</summary>
    public bool Touch(TextMesh label, int key, long frame)
    {
        if (!_slots.TryGetValue(label, out var slot) || slot.Key != key) return false;
        slot.LastUsedFrame = frame;
        return true;
    }

    /// <summary>
    /// Makes sure the label is drawn in the atlas with the content <paramref name="key"/> and size; returns
    /// false when it cannot fit (too big for a page, or the atlas is full).
    /// </summary>
    public bool Ensure(TextMesh label, int key, int width, int height, long frame, Painter paint)
    {
        if (width > PageSize || height > PageSize) { Release(label); return false; }
        if (_slots.TryGetValue(label, out var slot))
        {
            slot.LastUsedFrame = frame;
            if (slot.Key == key) return true;
            if (width <= slot.Width && height <= slot.Height)
            {
                slot.Key = key;
                Redraw(slot, width, height, paint);
                return true;
            }
            Release(label);
        }
        var placed = Allocate(label, width, height, paint);
        if (placed == null) return false;
        placed.Key = key;
        placed.LastUsedFrame = frame;
        Redraw(placed, width, height, paint);
        return true;
    }

    private Slot? Allocate(TextMesh label, int width, int height, Painter paint)
    {
        // Rows are kept to heights in steps of 8 so similar labels share them.
        int h = (height + 7) / 8 * 8;
        foreach (var page in _pages)
            if (TryPlace(page, label, width, h) is { } s) return s;
        foreach (var page in _pages)
        {
            if (page.DeadArea * 2 < (long)PageSize * PageSize / 4) continue;
            Compact(page, paint);
            if (TryPlace(page, label, width, h) is { } s) return s;
        }
        if (_pages.Count == MaxPages) return null;
        var fresh = new Page(new GpuRenderTarget(PageSize, PageSize));
        Clear(fresh, 0, 0, PageSize, PageSize);
        _pages.Add(fresh);
        return TryPlace(fresh, label, width, h);
    }

    private Slot? TryPlace(Page page, TextMesh label, int width, int height)
    {
        for (int i = 0; i < page.Shelves.Count; i++)
        {
            var (y, sh, nextX) = page.Shelves[i];
            if (sh < height || sh > height + 16 || nextX + width > PageSize) continue;
            page.Shelves[i] = (y, sh, nextX + width);
            return Add(page, label, nextX, y, width, sh);
        }
        if (page.NextY + height > PageSize) return null;
        page.Shelves.Add((page.NextY, height, width));
        var slot = Add(page, label, 0, page.NextY, width, height);
        page.NextY += height;
        return slot;
    }

    private Slot Add(Page page, TextMesh label, int x, int y, int w, int h)
    {
        var s = new Slot { Page = page, Owner = label, X = x, Y = y, Width = w, Height = h };
        page.Live.Add(s);
        _slots[label] = s;
        return s;
    }

    /// <summary>Empties a page and draws its live labels again, packed.</summary>
    private void Compact(Page page, Painter paint)
    {
        var live = page.Live.ToList();
        page.Live.Clear();
        page.Shelves.Clear();
        page.NextY = 0;
        page.DeadArea = 0;
        Clear(page, 0, 0, PageSize, PageSize);
        foreach (var old in live.OrderByDescending(s => s.ContentHeight))
        {
            _slots.Remove(old.Owner);
            var s = TryPlace(page, old.Owner, old.ContentWidth, (old.ContentHeight + 7) / 8 * 8);
            if (s == null) continue; // cannot happen: the same labels fitted before
            s.Key = old.Key;
            s.LastUsedFrame = old.LastUsedFrame;
            Redraw(s, old.ContentWidth, old.ContentHeight, paint);
        }
    }

    private static void Clear(Page page, int x, int y, int w, int h)
    {
        RL.BeginTextureMode(page.Target.Target);
        RL.BeginScissorMode(x, y, w, h);
        RL.ClearBackground(new Raylib_cs.Color(255, 255, 255, 0));
        RL.EndScissorMode();
        RL.EndTextureMode();
    }

    private static void Redraw(Slot slot, int width, int height, Painter paint)
    {
        slot.ContentWidth = width;
        slot.ContentHeight = height;
        RL.BeginTextureMode(slot.Page.Target.Target);
        RL.BeginScissorMode(slot.X, slot.Y, slot.Width, slot.Height);
        RL.ClearBackground(new Raylib_cs.Color(255, 255, 255, 0));
        paint(slot.Owner, slot.X, slot.Y);
        RL.EndScissorMode();
        RL.EndTextureMode();
    }

    /// <summary>Frees a label's slot (its area becomes dead space until the page is compacted).</summary>
    public void Release(TextMesh label)
    {
        if (!_slots.Remove(label, out var s)) return;
        s.Page.Live.Remove(s);
        s.Page.DeadArea += (long)s.Width * s.Height;
    }

    /// <summary>Releases labels not drawn for <paramref name="frames"/> frames or destroyed.</summary>
    public void Evict(long frame, long frames)
    {
        foreach (var (label, s) in _slots.ToArray())
            if (frame - s.LastUsedFrame > frames || label.IsDestroyed) Release(label);
    }

    /// <summary>The slot's content in GL texture coordinates (v up): bottom-left and top-right.</summary>
    public static (System.Numerics.Vector2 min, System.Numerics.Vector2 max) Uv(Slot s)
    {
        // Drawing into a render texture with raylib puts y = 0 at GL's v = 1.
        float u0 = s.X / (float)PageSize, u1 = (s.X + s.ContentWidth) / (float)PageSize;
        float vTop = 1f - s.Y / (float)PageSize, vBottom = 1f - (s.Y + s.ContentHeight) / (float)PageSize;
        return (new(u0, vBottom), new(u1, vTop));
    }

    public void Dispose()
    {
        foreach (var p in _pages) p.Target.Dispose();
        _pages.Clear();
        _slots.Clear();
    }
}
