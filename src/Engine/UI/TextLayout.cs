using System.Numerics;

namespace Menagerie.Engine.UI;

/// <summary>
/// Measures text. The engine's default is an approximation from character classes (good enough for layout
/// headless); the window backend installs one that measures the real font
/// (<c>EngineContext.Current.SetService&lt;IFontMetrics&gt;(...)</c>).
/// </summary>
public interface IFontMetrics
{
    /// <summary>Advance width of the text in pixels at a font size (pixels per em).</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);
    /// <summary>Distance between baselines of single-spaced lines at a font size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Character-class widths of a typical rounded sans-serif.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float w = 0;
        foreach (char c in text) w += Advance(c);
        return w * fontSize * (bold ? 1.06f : 1f);
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    private static float Advance(char c) => c switch
    {
        ' ' => 0.28f,
        'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' or 'I' => 0.26f,
        'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.36f,
        'm' or 'w' => 0.82f,
        'M' or 'W' => 0.88f,
        >= '0' and <= '9' => 0.56f,
        >= 'A' and <= 'Z' => 0.66f,
        >= 'a' and <= 'z' => 0.54f,
        _ => c < 128 ? 0.56f : 0.9f,
    };
}

public static class FontMetrics
{
    /// <summary>The metrics of the current context: the backend's if it installed one, else the approximation.</summary>
    public static IFontMetrics Current =>
        (EngineContext.HasCurrent ? EngineContext.Current.GetService<IFontMetrics>() : null) ?? ApproximateFontMetrics.Instance;
}

public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

/// <summary>A run of one style on a laid-out line; X is from the line's left edge of the text box.</summary>
public readonly record struct TextRun(string Text, float X, float Width, float FontSize, bool Bold, Color? Color);

/// <summary>A laid-out line; Top is measured down from the box's top edge.</summary>
public sealed class TextLine
{
    public readonly List<TextRun> Runs = new();
    public float Width;
    public float Height;
    public float Top;
    /// <summary>Largest font size on the line (for baseline placement).</summary>
    public float FontSize;
}

/// <summary>Settings of one layout.</summary>
public readonly record struct TextSettings(
    float FontSize, float Width, float Height, TextAnchor Alignment, HorizontalWrapMode Horizontal,
    VerticalWrapMode Vertical, float LineSpacing, bool Bold, bool Rich);

/// <summary>The result of laying text out in a box: lines of runs, and the size they take.</summary>
public sealed class TextLayoutResult
{
    public readonly List<TextLine> Lines = new();
    /// <summary>Width of the widest line and height of all lines (before truncation).</summary>
    public Vector2 Size;
    /// <summary>Whether lines were dropped because the box was too short.</summary>
    public bool Truncated;
    /// <summary>Whether a word had to be split because it was wider than the line.</summary>
    public bool BrokeWords;
    public float FontSize;
}

/// <summary>Breaks styled text into lines: at newlines, and at spaces (or inside a word too long for the line) when wrapping.</summary>
public static class TextLayout
{
    private readonly struct Piece(string text, TextSpan style, bool space, bool newline)
    {
        public readonly string Text = text;
        public readonly TextSpan Style = style;
        public readonly bool Space = space, Newline = newline;
    }

    public static TextLayoutResult Layout(string text, TextSettings s, IFontMetrics metrics)
    {
        var result = new TextLayoutResult { FontSize = s.FontSize };
        var spans = RichText.Parse(text ?? "", s.Rich);
        var pieces = new List<Piece>();
        foreach (var span in spans)
        {
            var t = span.Text;
            int i = 0;
            while (i < t.Length)
            {
                char c = t[i];
                if (c == '\n') { pieces.Add(new Piece("\n", span, false, true)); i++; continue; }
                if (c == '\r') { i++; continue; }
                bool space = c == ' ' || c == '\t';
                int j = i;
                while (j < t.Length && t[j] != '\n' && t[j] != '\r' && ((t[j] == ' ' || t[j] == '\t') == space)) j++;
                pieces.Add(new Piece(t[i..j], span, space, false));
                i = j;
            }
        }

        bool wrap = s.Horizontal == HorizontalWrapMode.Wrap && s.Width > 0;
        var line = new TextLine();
        float x = 0;
        result.Lines.Add(line);

        void AddRun(string str, TextSpan st)
        {
            float size = st.Size ?? s.FontSize;
            bool bold = st.Bold || s.Bold;
            float w = metrics.MeasureWidth(str, size, bold);
            // Merge with the previous run of the same style.
            if (line.Runs.Count > 0)
            {
                var last = line.Runs[^1];
                if (last.FontSize == size && last.Bold == bold && last.Color == st.Color)
                {
                    var merged = last.Text + str;
                    line.Runs[^1] = last with { Text = merged, Width = metrics.MeasureWidth(merged, size, bold) };
                    x = last.X + line.Runs[^1].Width;
                    line.FontSize = Math.Max(line.FontSize, size);
                    return;
                }
            }
            line.Runs.Add(new TextRun(str, x, w, size, bold, st.Color));
            x += w;
            line.FontSize = Math.Max(line.FontSize, size);
        }

        void NewLine()
        {
            TrimTrailingSpace(line, metrics);
            line = new TextLine();
            result.Lines.Add(line);
            x = 0;
        }

        foreach (var p in pieces)
        {
            if (p.Newline) { NewLine(); continue; }
            float size = p.Style.Size ?? s.FontSize;
            bool bold = p.Style.Bold || s.Bold;
            if (p.Space)
            {
                if (x == 0 && line.Runs.Count == 0 && result.Lines.Count > 1 && wrap) continue; // no leading space on wrapped lines
                AddRun(p.Text, p.Style);
                continue;
            }
            float w = metrics.MeasureWidth(p.Text, size, bold);
            if (wrap && x > 0 && x + w > s.Width + 0.01f)
            {
                NewLine();
            }
            if (wrap && w > s.Width + 0.01f)
            {
                // A word longer than the line: break it by characters.
                result.BrokeWords = true;
                var word = p.Text;
                int start = 0;
                while (start < word.Length)
                {
                    int end = start + 1;
                    while (end < word.Length && x + metrics.MeasureWidth(word.AsSpan(start, end - start + 1), size, bold) <= s.Width + 0.01f) end++;
                    AddRun(word[start..end], p.Style);
                    start = end;
                    if (start < word.Length) NewLine();
                }
                continue;
            }
            AddRun(p.Text, p.Style);
        }
        TrimTrailingSpace(line, metrics);

        // Vertical placement.
        float top = 0, widest = 0;
        foreach (var l in result.Lines)
        {
            if (l.FontSize == 0) l.FontSize = s.FontSize;
            l.Width = l.Runs.Count == 0 ? 0 : l.Runs[^1].X + l.Runs[^1].Width;
            l.Height = metrics.LineHeight(l.FontSize) * s.LineSpacing;
            l.Top = top;
            top += l.Height;
            widest = Math.Max(widest, l.Width);
        }
        // The last line's spacing below the glyphs does not count as content height.
        if (result.Lines.Count > 0 && s.LineSpacing > 1f)
        {
            var last = result.Lines[^1];
            top -= last.Height - metrics.LineHeight(last.FontSize);
        }
        result.Size = new Vector2(widest, top);

        if (s.Vertical == VerticalWrapMode.Truncate && s.Height > 0)
        {
            int keep = 0;
            foreach (var l in result.Lines)
            {
                if (l.Top + metrics.LineHeight(l.FontSize) > s.Height + 0.5f) break;
                keep++;
            }
            if (keep < result.Lines.Count)
            {
                result.Truncated = true;
                result.Lines.RemoveRange(keep, result.Lines.Count - keep);
            }
        }
        return result;
    }

    private static void TrimTrailingSpace(TextLine line, IFontMetrics metrics)
    {
        while (line.Runs.Count > 0)
        {
            var last = line.Runs[^1];
            var trimmed = last.Text.TrimEnd(' ', '\t');
            if (trimmed.Length == last.Text.Length) return;
            if (trimmed.Length == 0) { line.Runs.RemoveAt(line.Runs.Count - 1); continue; }
            line.Runs[^1] = last with { Text = trimmed, Width = metrics.MeasureWidth(trimmed, last.FontSize, last.Bold) };
            return;
        }
    }
}
