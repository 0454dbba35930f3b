using System.Numerics;
using BenchmarkDotNet.Attributes;
using Menagerie.Engine;
using Menagerie.Engine.UI;

namespace Menagerie.Bench;

/// <summary>
/// One frame of interface work for a canvas of 300 graphics: a scrolling list of 100 rows (panel, icon,
/// rich-text label) under a vertical layout group with a size fitter, laid out from scratch, plus one
/// pointer raycast. Target: under 0.3 ms. Run: dotnet run -c Release --project bench -- --filter '*UiBench*'
/// </summary>
[MemoryDiagnoser]
public class UiBench : InterfaceBench
{
    private RectTransform _content = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        BuildCanvas(() =>
        {
            var canvas = UIBuilder.CreateCanvas("Canvas");
            var view = UIBuilder.CreateImage("View", canvas.Transform, new Vector2(900, 1400), Color.White, UiSprites.Panel());
            view.GameObject.AddComponent<RectMask2D>();
            var scroll = view.GameObject.AddComponent<ScrollRect>();
            _content = UIBuilder.CreateRect("Content", view.Transform);
            _content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
            var layout = _content.GameObject.AddComponent<VerticalLayoutGroup>();
            layout.Spacing = 8;
            layout.ChildForceExpandHeight = false;
            _content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            scroll.Content = _content;
            for (int i = 0; i < 100; i++)
            {
                var row = UIBuilder.CreateImage($"Row {i}", _content, new Vector2(0, 90), Color.White, UiSprites.Panel(20, 0, 4));
                row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 90;
                row.GameObject.AddComponent<Button>();
                var icon = UIBuilder.CreateImage("Icon", row.Transform, new Vector2(50, 50), Color.White, UiSprites.Icon("coin"));
                icon.RaycastTarget = false;
                var label = UIBuilder.CreateText("Label", row.Transform, $"<b>Critter {i}</b> <color=#3E9BD6>rare</color>", 34, Color.Black, TextAnchor.MiddleLeft);
                label.RectTransform.Stretch(left: 80);
            }
            return canvas;
        });
    }

    [Benchmark]
    public int LayoutAndRaycast()
    {
        Host.MakeCurrent();
        // Something moved: the list scrolls a little each frame, and layout runs in full.
        _content.AnchoredPosition = new Vector2(0, (_frame++ % 200) * 3);
        return RebuildAndRaycast(ScreenCentre);
    }

    [Benchmark]
    public int DrawListOnly()
    {
        Host.MakeCurrent();
        return Ui.BuildDrawList(Ui.SortedCanvases[0]).Count;
    }
}

/// <summary>
/// The heavier kind of screen: 100 rows that each lay out an icon and a wrapped label with a horizontal
/// group, and take the label's measured height, under a vertical group with a size fitter (300 graphics,
/// 101 groups, 100 texts measured every layout), plus one raycast.
/// </summary>
[MemoryDiagnoser]
public class UiMeasuredTextBench : InterfaceBench
{
    private Text _first = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        BuildCanvas(() =>
        {
            var canvas = UIBuilder.CreateCanvas("Canvas");
            var content = UIBuilder.CreateRect("Content", canvas.Transform);
            content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-80, 0));
            var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
            layout.ChildForceExpandHeight = false;
            content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            for (int i = 0; i < 100; i++)
            {
                var row = UIBuilder.CreateImage($"Row {i}", content, new Vector2(0, 90), Color.White, UiSprites.Panel(20, 0, 4));
                var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
                h.Padding = new RectOffset(16, 16, 10, 10);
                h.Spacing = 12;
                h.ChildForceExpandWidth = false;
                h.ChildForceExpandHeight = false;
                var icon = UIBuilder.CreateImage("Icon", row.Transform, new Vector2(50, 50), Color.White, UiSprites.Icon("coin"));
                var le = icon.GameObject.AddComponent<LayoutElement>();
                le.PreferredWidth = 50;
                le.PreferredHeight = 50;
                var label = UIBuilder.CreateText("Label", row.Transform, $"<b>Critter {i}</b> likes <color=#3E9BD6>stardust</color> and long naps in the sun", 34, Color.Black, TextAnchor.MiddleLeft);
                label.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
                if (i == 0) _first = label;
            }
            return canvas;
        });
    }

    [Benchmark]
    public int LayoutAndRaycast()
    {
        Host.MakeCurrent();
        // A label changes each frame (a counter ticking), which dirties layout.
        _first.Value = (_frame++ & 1) == 0 ? "<b>Critter 0</b> likes stardust" : "<b>Critter 0</b> likes naps";
        return RebuildAndRaycast(ScreenCentre);
    }

    [Benchmark]
    public void LayoutOnly() => Ui.ForceRebuildLayout();
}

/// <summary>
/// What the interface benchmarks share: a headless host, its interface system, and a full layout pass with
/// one pointer raycast into a reused hit list.
/// </summary>
public abstract class InterfaceBench
{
    protected static readonly Vector2 ScreenCentre = new(540, 960);

    protected HeadlessHost Host { get; set; } = null!;
    protected UISystem Ui { get; set; } = null!;
    protected List<RaycastResult> Hits { get; } = new();

    /// <summary>A headless host with one canvas built, made live by two frames.</summary>
    protected void BuildCanvas(Func<Canvas> build)
    {
        Host = new HeadlessHost();
        Host.Context.World.Construct(build);
        Host.Step(2);
        Ui = UISystem.Current;
    }

    /// <summary>Lays every canvas out from scratch and raycasts one screen point; the number of hits.</summary>
    protected int RebuildAndRaycast(Vector2 point)
    {
        Ui.ForceRebuildLayout();
        Hits.Clear();
        Ui.RaycastInterface(point, Hits);
        return Hits.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Host.Dispose();
        AfterCleanup();
    }

    /// <summary>Puts back what a benchmark's set-up changed beyond its host.</summary>
    protected virtual void AfterCleanup() { }
}
