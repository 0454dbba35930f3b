/*
 * Covers the text pipeline in two stages: RichText turns markup into styled spans, and TextLayout
 * breaks text into measured lines. Parsing is checked by fixed examples and by randomly generated
 * tag trees whose per-character styles are known in advance. Layout is checked with a fixed-width
 * metric, so line breaks and sizes can be worked out by counting characters. The last test puts
 * that same metric into a host as a service and goes through a real Text component.
 */
using CsCheck;
using Menagerie.Engine.UI;
using Xunit;

namespace Menagerie.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Flattens spans to one string, in the order bold, colour, size, then text after a colon, so a
    /// case fits in an attribute. Alpha is printed only when below 1: FF0000 gives six digits,
    /// 00FF0080 gives eight.
    /// </summary>
    private static string Describe(string markup) =>
        string.Join("|", RichText.Parse(markup).Select(s =>
            (s.Bold ? "B" : "") + (s.Color is { } c ? "#" + c.ToHtml(alpha: c.A < 1) : "") + (s.Size is { } z ? "@" + z : "") + ":" + s.Text));

    /// <summary>
    /// An inner colour replaces the outer one until it closes, and a nested bold leaves the text
    /// bold until the outer tag ends. When tags cross, as in the open-red-tail case, the closing
    /// bold falls inside the colour pair and finds no partner there, so both bold tags stay as text
    /// while the colour applies. An empty pair yields no spans.
    /// </summary>
    [Theory]
    [InlineData("plain", ":plain")]
    [InlineData("a <b>bold</b> word", ":a |B:bold|: word")]
    [InlineData("<color=#FF0000>red</color>", "#FF0000:red")]
    [InlineData("<color=#00FF0080>half</color>", "#00FF0080:half")]
    [InlineData("<size=20>small</size> big", "@20:small|: big")]
    [InlineData("<b>x<color=#0000FF>y<size=12>z</size></color></b>", "B:x|B#0000FF:y|B#0000FF@12:z")]
    [InlineData("<color=#FF0000>r<color=#00FF00>g</color>r</color>", "#FF0000:r|#00FF00:g|#FF0000:r")]
    [InlineData("<b><b>deep</b>still</b>after", "B:deep|B:still|:after")]
    // Unbalanced or unknown tags stay as typed.
    [InlineData("a <b>bold", ":a <b>bold")]
    [InlineData("stray</b> end", ":stray</b> end")]
    [InlineData("<i>it</i>", ":<i>it</i>")]
    [InlineData("<color=#FF00>bad</color>", ":<color=#FF00>bad</color>")]
    [InlineData("<size=abc>x</size>", ":<size=abc>x</size>")]
    [InlineData("1 < 2 > 0", ":1 < 2 > 0")]
    [InlineData("<b>open <color=#FF0000>red</b> tail</color>", ":<b>open |#FF0000:red</b> tail")]
    [InlineData("<b></b>", "")]
    public void ParsesKnownBalancedTagsAndKeepsTheRestAsText(string markup, string expected) =>
        Assert.Equal(expected, Describe(markup));

    /// <summary>A random tree of known tags around plain fragments, and what each fragment's style must be.</summary>
    private sealed record Node(string Text, int Tag, Node[] Kids);

    private static readonly Gen<string> Fragment = Gen.String[Gen.Char["acxyz <>/=#"], 0, 6];

    /// <summary>
    /// A tag of -1 marks a text leaf; 0 to 2 index Open and Close. Depth 0 gives only leaves, which
    /// ends the recursion; above it, tagged nodes outweigh leaves three to two and hold up to three
    /// children, possibly none.
    /// </summary>
    private static Gen<Node> Tree(int depth) => depth == 0
        ? Fragment.Select(t => new Node(t, -1, []))
        : Gen.Frequency(
            (2, Fragment.Select(t => new Node(t, -1, []))),
            (3, Gen.Select(Gen.Int[0, 2], Tree(depth - 1).Array[0, 3]).Select((tag, kids) => new Node("", tag, kids))));

    /// <summary>
    /// The order is shared with Close and with the tag numbers tested in Render, so all three must
    /// change together.
    /// </summary>
    private static readonly string[] Open = ["<b>", "<color=#11223344>", "<size=17>"];
    private static readonly string[] Close = ["</b>", "</color>", "</size>"];

    /// <summary>
    /// Walks the tree depth first, appending to the markup and the expected list side by side.
    /// Style flags are only ever switched on going down, so a colour node inside a bold one gives
    /// its text both. Tags add nothing to the expected list, since they must vanish from the parsed
    /// text.
    /// </summary>
    private static void Render(Node n, System.Text.StringBuilder markup, List<(char ch, bool bold, bool color, bool size)> expected, bool b, bool c, bool z)
    {
        if (n.Tag < 0)
        {
            markup.Append(n.Text);
            foreach (var ch in n.Text) expected.Add((ch, b, c, z));
            return;
        }
        markup.Append(Open[n.Tag]);
        foreach (var k in n.Kids) Render(k, markup, expected, b || n.Tag == 0, c || n.Tag == 1, z || n.Tag == 2);
        markup.Append(Close[n.Tag]);
    }

    [Fact]
    public void BalancedTagsAroundAnyTextGiveEveryCharacterItsNestedStyle()
    {
        // Fragments may contain stray '<', '>' and tag-like pieces; they are text, and well-formed tags
        // around them still apply (a fragment cannot spell a whole known tag from this alphabet).
        Tree(3).Sample(tree =>
        {
            var markup = new System.Text.StringBuilder();
            var expected = new List<(char, bool, bool, bool)>();
            Render(tree, markup, expected, false, false, false);
            // Spans are flattened to characters, so the result doesn't depend on how the parser
            // splits or joins neighbouring runs. Only the presence of a colour or size is
            // compared, not its value.
            var actual = RichText.Parse(markup.ToString())
                .SelectMany(sp => sp.Text.Select(ch => (ch, sp.Bold, sp.Color != null, sp.Size != null)))
                .ToList();
            Assert.Equal(expected, actual);
        });
    }

    /// <summary>
    /// Assert.Single also requires the unparsed text to come back as one span.
    /// </summary>
    [Fact]
    public void RichTextOffShowsTheTags() =>
        Assert.Equal("<b>x</b>", Assert.Single(RichText.Parse("<b>x</b>", rich: false)).Text);

    [Fact]
    public void StripTagsKeepsUnpairedOnes() =>
        Assert.Equal("Hello <b>world", RichText.StripTags("<color=#FFFFFF>Hello</color> <b>world"));
}

public class TextLayoutTests
{
    /// <summary>Every character is 10 units wide at size 10, lines are 12 high.</summary>
    private sealed class Mono : IFontMetrics
    {
        /// <summary>
        /// Bold is half as wide again, so two bold characters at size 10 measure 30 and one plain
        /// character at size 20 measures 20.
        /// </summary>
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 1.5f : 1f);
        public float LineHeight(float fontSize) => fontSize * 1.2f;
    }

    private static TextSettings Box(float w, float h, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, VerticalWrapMode v = VerticalWrapMode.Truncate) =>
        new(10, w, h, TextAnchor.UpperLeft, wrap, v, 1f, false, true);

    /// <summary>
    /// Joins the runs of a line so tests can compare breaks without regard to styling.
    /// </summary>
    private static string[] Lines(TextLayoutResult r) => r.Lines.Select(l => string.Concat(l.Runs.Select(x => x.Text))).ToArray();

    [Fact]
    public void WrapsAtSpacesAndBreaksWordsLongerThanTheLine()
    {
        // A width of 80 holds eight characters. The twelve-letter word starts on a fresh line and
        // splits 8 + 4, and its remainder still shares a line with the next word. The space at the
        // wrap is dropped.
        var r = TextLayout.Layout("aaa bbb cccccccccccc d", Box(80, 1000), new Mono());
        Assert.Equal(["aaa bbb", "cccccccc", "cccc d"], Lines(r));
        Assert.Equal(3 * 12, r.Size.Y, 3);
        Assert.Equal(80, r.Size.X, 3);
    }

    [Fact]
    public void OverflowKeepsOneLinePerParagraphAndTruncateDropsLinesThatDoNotFit()
    {
        // The first paragraph is 130 wide in a box of 50 and still isn't wrapped; only the newline
        // breaks it.
        var over = TextLayout.Layout("one two three\nfour", Box(50, 1000, HorizontalWrapMode.Overflow), new Mono());
        Assert.Equal(["one two three", "four"], Lines(over));
        // Two characters fit across. Two lines take 24 of the 30 available and a third would need
        // 36, so the last two words are cut.
        var cut = TextLayout.Layout("aa bb cc dd", Box(20, 30), new Mono());
        Assert.Equal(["aa", "bb"], Lines(cut));
        Assert.True(cut.Truncated);
    }

    [Fact]
    public void StyledRunsMeasureWithTheirOwnSizeAndWeight()
    {
        var r = TextLayout.Layout("ab<b>cd</b><size=20>e</size>", Box(1000, 1000), new Mono());
        var runs = r.Lines[0].Runs;
        // Each run starts where the previous one ends: 20 for the plain pair, 30 more for the bold
        // pair. The largest size on the line sets its height, 20 × 1.2 = 24.
        Assert.Equal([("ab", 0f, 20f), ("cd", 20f, 30f), ("e", 50f, 20f)], runs.Select(x => (x.Text, x.X, x.Width)));
        Assert.Equal(20 * 1.2f, r.Size.Y, 3);
    }

    [Fact]
    public void TextComponentBestFitPicksTheLargestSizeThatFits()
    {
        using var host = UiFixture.Host();
        host.Context.SetService<IFontMetrics>(new Mono());
        Text t = null!;
        UiFixture.Build(() =>
        {
            var c = UIBuilder.CreateCanvas("C");
            t = UIBuilder.CreateText("T", c.Transform, "hello world", 40, Color.White, TextAnchor.MiddleCenter, new System.Numerics.Vector2(110, 200));
            return c;
        });
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 4;
        t.ResizeTextMaxSize = 60;
        // Two lines of five characters fit the width up to size 22. Larger sizes would still fit the height
        // only by splitting the words, which best fit must not do.
        var layout = t.GetLayout();
        // Five characters at 22 fill the 110 width exactly, and 23 would need 115. The height
        // isn't the limit: two lines at 22 take 52.8 of 200.
        Assert.Equal(22, layout.FontSize);
        Assert.False(layout.BrokeWords);
        Assert.Equal(2, layout.Lines.Count);
        Assert.Equal(440, t.PreferredWidth, 3); // measured at the set size (40), on one line
    }
}
