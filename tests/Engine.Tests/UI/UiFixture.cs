using System.Numerics;
using Menagerie.Engine.UI;

namespace Menagerie.Engine.Tests.UI;

/// <summary>A headless host with a screen size and helpers to build interface trees inside a construction scope.</summary>
internal static class UiFixture
{
    public static HeadlessHost Host(int width = 1080, int height = 1920)
    {
        var host = new HeadlessHost();
        host.Context.Screen.Width = width;
        host.Context.Screen.Height = height;
        return host;
    }

    public static T Build<T>(Func<T> build) => EngineContext.Current.World.Construct(build);

    /// <summary>Makes the built tree live (Start, layout) so the next frame's input reaches it.</summary>
    public static void Settle(HeadlessHost host) => host.Step(2);

    public static Image Box(Transform parent, string name, Vector2 anchoredPos, Vector2 size, Vector2? pivot = null)
    {
        var img = UIBuilder.CreateImage(name, parent, size, Color.White);
        img.RectTransform.Pivot = pivot ?? new Vector2(0.5f);
        img.RectTransform.AnchoredPosition = anchoredPos;
        return img;
    }

    /// <summary>An image anchored at the canvas's lower-left corner with its own lower-left at a point, so canvas units read as screen pixels at scale 1.</summary>
    public static Image At(Transform parent, string name, float x, float y, float w, float h)
    {
        var img = UIBuilder.CreateImage(name, parent, new Vector2(w, h), Color.White);
        img.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return img;
    }

    /// <summary>A 400 × 400 viewport at (100, 100) scrolling a 1200-tall content pinned to its top up and down (it may scroll 800 up).</summary>
    public static (ScrollRect scroll, RectTransform content) ScrollList(Transform canvas) =>
        UIBuilder.AddVerticalScroll(At(canvas, "View", 100, 100, 400, 400).RectTransform, 1200);

    public static List<RaycastResult> Hits(Vector2 p)
    {
        var list = new List<RaycastResult>();
        UISystem.Current.RaycastInterface(p, list);
        return list;
    }

    public static string? TopHit(Vector2 p)
    {
        var h = Hits(p);
        return h.Count > 0 ? h[0].GameObject.Name : null;
    }
}
