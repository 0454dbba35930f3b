/*
 * Turns marked-up text into runs of uniformly styled text. Parse works in three passes: it scans
 * for angle-bracket tags and keeps the ones TryTag recognises as tokens, pairs opening and closing
 * tokens with a stack, then walks the tokens and cuts the text wherever a paired tag changes the
 * style. Characters of a tag that found no partner are copied like ordinary text. StripTags runs
 * the same parse and joins the pieces, so both agree on which tags count. Nothing is kept between
 * calls.
 */
using System.Globalization;

namespace Menagerie.Engine.UI;

/// <summary>A piece of text with one style.</summary>
public readonly record struct TextSpan(string Text, bool Bold, Color? Color, float? Size);

/// <summary>
/// Splits marked-up text into styled spans. Known tags: <c>&lt;b&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c> or
/// <c>#RRGGBBAA</c> (or a plain colour name), <c>&lt;size=n&gt;</c> and their closing tags, nested. A tag counts
/// only when it is known and closed in the right nesting; anything else — unknown tags, opening tags never
/// closed, closing tags without an opening — stays in the text as typed.
/// </summary>
public static class RichText
{
    private enum Kind { Bold, Color, Size }

    /// <summary>
    /// Start is the index of the opening bracket and Length covers both brackets, so Start + Length
    /// is the first character after the tag; a bold tag at index 0 has length 3.
    /// </summary>
    private readonly struct Token(int start, int length, Kind kind, bool closing, Color color, float size)
    {
        public readonly int Start = start, Length = length;
        public readonly Kind Kind = kind;
        public readonly bool Closing = closing;
        public readonly Color Color = color;
        public readonly float Size = size;
    }

    /// <summary>The spans of <paramref name="text"/>; with <paramref name="rich"/> false, one plain span.</summary>
    public static List<TextSpan> Parse(string text, bool rich = true)
    {
        var spans = new List<TextSpan>();
        // Null or empty text gives an empty list rather than one empty span.
        if (string.IsNullOrEmpty(text)) return spans;
        if (!rich || text.IndexOf('<') < 0)
        {
            spans.Add(new TextSpan(text, false, null, null));
            return spans;
        }

        var tokens = new List<Token>();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '<') continue;
            int end = text.IndexOf('>', i + 1);
            // Without a closing bracket ahead, no later tag can be complete either, so the scan
            // ends.
            if (end < 0) break;
            // When the body is no known tag, i stays put and the scan goes on with the next
            // character, so a real tag that begins inside a stray bracket is still found.
            if (TryTag(text.AsSpan(i + 1, end - i - 1), out var kind, out bool closing, out var color, out float size))
            {
                tokens.Add(new Token(i, end - i + 1, kind, closing, color, size));
                i = end;
            }
        }

        // Pair tags with a stack; unpaired ones fall back to text.
        var paired = new bool[tokens.Count];
        // Indices of opening tokens still waiting for a partner, innermost last.
        var stack = new List<int>();
        for (int t = 0; t < tokens.Count; t++)
        {
            if (!tokens[t].Closing) { stack.Add(t); continue; }
            // A closing tag pairs with the innermost open tag alone. On a mismatch it stays
            // unpaired and the stack is left as it was: with bold opened, size opened, bold
            // closed, size closed, just the size pair counts and both bold tags remain text.
            if (stack.Count > 0 && tokens[stack[^1]].Kind == tokens[t].Kind)
            {
                paired[stack[^1]] = true;
                paired[t] = true;
                stack.RemoveAt(stack.Count - 1);
            }
        }

        // Bold is a depth counter and the two lists act as stacks, so closing an inner tag brings
        // back the outer style.
        int bold = 0;
        var colors = new List<Color>();
        var sizes = new List<float>();
        var sb = new System.Text.StringBuilder();
        int pos = 0;
        // Emits the pending text in the style now in force, so it must run before a tag changes
        // that style. Adjacent tags leave nothing pending and produce no empty span.
        void Flush()
        {
            if (sb.Length == 0) return;
            spans.Add(new TextSpan(sb.ToString(), bold > 0, colors.Count > 0 ? colors[^1] : null, sizes.Count > 0 ? sizes[^1] : null));
            sb.Clear();
        }
        for (int t = 0; t < tokens.Count; t++)
        {
            var tok = tokens[t];
            // Skipping without moving pos leaves the unpaired tag's characters to be copied by the
            // next append.
            if (!paired[t]) continue;
            sb.Append(text, pos, tok.Start - pos);
            Flush();
            pos = tok.Start + tok.Length;
            switch (tok.Kind)
            {
                case Kind.Bold: bold += tok.Closing ? -1 : 1; break;
                // The list can't be empty on a closing tag, because a paired closer has its opener
                // earlier among the tokens.
                case Kind.Color: if (tok.Closing) colors.RemoveAt(colors.Count - 1); else colors.Add(tok.Color); break;
                case Kind.Size: if (tok.Closing) sizes.RemoveAt(sizes.Count - 1); else sizes.Add(tok.Size); break;
            }
        }
        // The tail after the last paired tag is plain, since each pair has been closed by now.
        sb.Append(text, pos, text.Length - pos);
        Flush();
        return spans;
    }

    /// <summary>The text with every tag that counts removed.</summary>
    public static string StripTags(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var s in Parse(text)) sb.Append(s.Text);
        return sb.ToString();
    }

    /// <summary>
    /// Takes the text between the brackets. Tag names must match exactly, including case and
    /// spaces; the out values mean something only when the result is true.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> body, out Kind kind, out bool closing, out Color color, out float size)
    {
        kind = Kind.Bold; closing = false; color = default; size = 0;
        if (body.Length == 0) return false;
        if (body[0] == '/')
        {
            closing = true;
            var name = body[1..];
            if (name.SequenceEqual("b")) { kind = Kind.Bold; return true; }
            if (name.SequenceEqual("color")) { kind = Kind.Color; return true; }
            if (name.SequenceEqual("size")) { kind = Kind.Size; return true; }
            return false;
        }
        if (body.SequenceEqual("b")) { kind = Kind.Bold; return true; }
        if (body.StartsWith("color="))
        {
            kind = Kind.Color;
            // Surrounding double quotes are dropped, so a quoted value reads the same as a bare
            // one.
            var v = body["color=".Length..].Trim('"');
            return TryColor(v, out color);
        }
        if (body.StartsWith("size="))
        {
            kind = Kind.Size;
            var v = body["size=".Length..].Trim('"');
            // The invariant culture keeps the decimal point independent of the system language.
            // Sizes must lie strictly between 0 and 10000; otherwise the tag stays text.
            return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0 && size < 10000;
        }
        return false;
    }

    private static bool TryColor(ReadOnlySpan<char> v, out Color color)
    {
        color = default;
        if (v.Length > 0 && v[0] == '#')
        {
            // Seven or nine characters: the hash sign plus six or eight digits.
            if (v.Length != 7 && v.Length != 9) return false;
            return Color.TryParseHtml(v.ToString(), out color);
        }
        // Colour names ignore case, unlike tag names.
        switch (v.ToString().ToLowerInvariant())
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "green": color = Color.FromBytes(0, 128, 0); return true;
            case "blue": color = Color.Blue; return true;
            case "yellow": color = Color.FromBytes(255, 255, 0); return true;
            case "orange": color = Color.FromBytes(255, 165, 0); return true;
            case "grey": case "gray": color = Color.FromBytes(128, 128, 128); return true;
            default: return false;
        }
    }
}
