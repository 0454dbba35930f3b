using System.Numerics;
using System.Runtime.CompilerServices;
using Menagerie.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EColor = Menagerie.Engine.Color;
using EText = Menagerie.Engine.UI.Text;

namespace Menagerie.Engine.Raylib.Ui;

/// <summary>
/// Draws the interface of a host's context after the world: canvases bottom to top, each canvas's
/// graphics back to front, clipped by their masks with the scissor (a graphic drawn outside its mask
/// is drawn in up to four scissored pieces around the hole). Text uses the host's interface font at the
/// canvas's pixel scale. Also installs font metrics measured with that font.
/// </summary>
public sealed class UiRenderer
{
    private static readonly ConditionalWeakTable<RaylibHost, UiRenderer> s_ByHost = new();

    private readonly RaylibHost _host;
    private readonly UiMesh _mesh = new();
    private readonly RaylibFontMetrics _metrics;
    private Rect? _scissor;
    private int _screenH;

    private UiRenderer(RaylibHost host)
    {
        _host = host;
        _metrics = new RaylibFontMetrics(host);
    }

    /// <summary>Draws the interface of <paramref name="host"/> (call once per frame after the world).</summary>
    public static void Draw(RaylibHost host) => s_ByHost.GetValue(host, static h => new UiRenderer(h)).DrawAll();

    private void DrawAll()
    {
        var ctx = _host.Context;
        if (ctx.GetService<IFontMetrics>() != _metrics)
        {
            ctx.SetService<IFontMetrics>(_metrics);
            ctx.FindSystem<UISystem>()?.MarkLayoutDirty();
        }
        var ui = ctx.FindSystem<UISystem>();
        if (ui == null) return;
        _screenH = _host.FrameHeight;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        try
        {
            var canvases = ui.SortedCanvases;
            for (int ci = 0; ci < canvases.Count; ci++)
            {
                var list = ui.BuildDrawList(canvases[ci]);
                for (int i = 0; i < list.Count; i++) DrawItem(list[i]);
            }
        }
        finally
        {
            SetScissor(null);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void DrawItem(in UiItem item)
    {
        if (!item.Visible) return;
        var g = item.Graphic;
        var baseColor = g.EffectiveColor;
        float alpha = item.Alpha;
        if (alpha <= 0.002f) return;
        if (item.Clipped && (item.Clip.Width <= 0 || item.Clip.Height <= 0)) return;

        if (!item.Excluded)
        {
            SetScissor(item.Clipped ? item.Clip : null);
            DrawGraphic(g, baseColor, alpha);
            return;
        }
        // Outside the hole: the parts of the allowed area left, right, below and above it.
        var area = item.Clipped ? item.Clip : new Rect(0, 0, _host.FrameWidth, _host.FrameHeight);
        var hole = UISystemIntersect(item.Exclude, area);
        Span<Rect> pieces =
        [
            Rect.MinMax(area.XMin, area.YMin, hole.XMin, area.YMax),
            Rect.MinMax(hole.XMax, area.YMin, area.XMax, area.YMax),
            Rect.MinMax(hole.XMin, area.YMin, hole.XMax, hole.YMin),
            Rect.MinMax(hole.XMin, hole.YMax, hole.XMax, area.YMax),
        ];
        foreach (var p in pieces)
        {
            if (p.Width <= 0.5f || p.Height <= 0.5f) continue;
            SetScissor(p);
            DrawGraphic(g, baseColor, alpha);
        }
    }

    private static Rect UISystemIntersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.XMin, b.XMin), y0 = Math.Max(a.YMin, b.YMin);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
    }

    private void SetScissor(Rect? r)
    {
        if (r == _scissor) return;
        _scissor = r;
        if (r is not { } rect)
        {
            RL.EndScissorMode();
            return;
        }
        // Edges round to the nearest pixel, so neighbouring pieces (around a hole) meet without overlap.
        int x0 = (int)MathF.Round(rect.XMin), x1 = (int)MathF.Round(rect.XMax);
        int yTop = (int)MathF.Round(_screenH - rect.YMax), yBottom = (int)MathF.Round(_screenH - rect.YMin);
        RL.BeginScissorMode(x0, yTop, Math.Max(0, x1 - x0), Math.Max(0, yBottom - yTop));
    }

    private void DrawGraphic(Graphic g, EColor color, float alpha)
    {
        if (g is EText text) DrawText(text, color, alpha);
        else DrawMesh(g, color, alpha);
    }

    private void DrawMesh(Graphic g, EColor color, float alpha)
    {
        var c = color;
        c.A *= alpha;
        if (c.A <= 0.002f) return;
        g.PopulateMesh(_mesh);
        if (_mesh.Indices.Count == 0) return;
        var tex = _host.GetTexture(g.MainTexture ?? Engine.Texture2D.White);
        var m = g.Transform.LocalToWorldMatrix;
        var (r, gg, b, a) = c.ToBytes();
        // rlgl resets the texture of a draw call when the primitive mode changes, so switch to quads (the
        // mode raylib's own textured drawing uses) before choosing the texture; triangles go as quads
        // with the last corner repeated.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.End();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, gg, b, a);
        var verts = _mesh.Vertices;
        var idx = _mesh.Indices;
        for (int i = 0; i + 2 < idx.Count; i += 3)
        {
            Vertex(verts[idx[i]], m);
            Vertex(verts[idx[i + 1]], m);
            Vertex(verts[idx[i + 2]], m);
            Vertex(verts[idx[i + 2]], m);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Vertex(in UiVertex v, in Matrix4x4 m)
    {
        var p = Vector3.Transform(new Vector3(v.Position, 0), m);
        // Uploaded textures have their top row first; engine texture coordinates start at the bottom.
        Rlgl.TexCoord2f(v.Uv.X, 1f - v.Uv.Y);
        Rlgl.Vertex2f(p.X, _screenH - p.Y);
    }

    private void DrawText(EText text, EColor color, float alpha)
    {
        var layout = text.GetLayout();
        if (layout.Lines.Count == 0) return;
        var rt = text.RectTransform;
        var box = rt.Size;
        var rect = rt.Rect;
        var m = rt.LocalToWorldMatrix;
        float scale = MathF.Abs(m.M11) > 1e-6f ? MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12) : 1f;
        var topLeft = Vector3.Transform(new Vector3(rect.XMin, rect.YMax, 0), m);
        foreach (var line in layout.Lines)
        {
            if (line.Runs.Count == 0) continue;
            var origin = EText.LineOrigin(layout, line, box, text.Alignment);
            // Each run starts where the one before it ends as drawn: the drawing font's widths differ a little
            // from the measured ones (another raster size, rounded advances), so placing every run at its laid-out
            // position would open a gap or an overlap where the style changes, as between a bold word and a comma.
            float x = topLeft.X + (origin.X + line.Runs[0].X) * scale;
            for (int i = 0; i < line.Runs.Count; i++)
            {
                var run = line.Runs[i];
                // A colour tag sets the hue; the label's own alpha still fades it.
                var c = run.Color is { } rc ? (rc * text.TintColor).WithAlpha(rc.A * color.A) : color;
                c.A *= alpha;
                float px = run.FontSize * scale;
                var font = RunFont(run, scale);
                float runX = x;
                // Only a run with another after it on the line needs its drawn width (most labels are one run).
                if (i + 1 < line.Runs.Count) x += RL.MeasureTextEx(font, run.Text, px, 0f).X;
                if (c.A <= 0.002f) continue;
                // Runs of a smaller size sit on the line's baseline.
                float drop = (line.FontSize - run.FontSize) * 0.8f;
                var pos = new Vector2(runX, _screenH - topLeft.Y + (origin.Y + drop + (line.Height - _metrics.LineHeight(line.FontSize)) * 0.5f) * scale);
                pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
                RL.DrawTextEx(font, run.Text, pos, px, 0f, Native.ToRaylib(c));
            }
        }
    }

    private Font RunFont(in TextRun run, float scale) => _host.GetFont(Math.Max(8, (int)MathF.Round(run.FontSize * scale)), run.Bold);
}

/// <summary>Text widths measured with the host's interface font (at a reference size, scaled), cached per string.</summary>
internal sealed class RaylibFontMetrics(RaylibHost host) : IFontMetrics
{
    private const int Reference = 64;
    private readonly Dictionary<string, float> _regular = new(), _bold = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.Length == 0) return 0;
        var widths = bold ? _bold : _regular;
        // Looked up by the span itself: a string is made only for text not measured before.
        if (!widths.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(text, out float w))
        {
            if (widths.Count > 10000) widths.Clear();
            var key = text.ToString();
            var font = host.GetFont(Reference, bold);
            w = RL.MeasureTextEx(font, key, Reference, 0f).X;
            widths[key] = w;
        }
        return w * fontSize / Reference;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
