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
public class UiBench
{
    private HeadlessHost _host = null!;
    private UISystem _ui = null!;
    private readonly List<RaycastResult> _hits = new();
    private RectTransform _content = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Context.World.Construct(() =>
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
        _host.Step(2);
        _ui = UISystem.Current;
    }

    [Benchmark]
    public int LayoutAndRaycast()
    {
        _host.MakeCurrent();
        // Something moved: the list scrolls a little each frame, and layout runs in full.
        _content.AnchoredPosition = new Vector2(0, (_frame++ % 200) * 3);
        _ui.ForceRebuildLayout();
        _hits.Clear();
        _ui.RaycastInterface(new Vector2(540, 960), _hits);
        return _hits.Count;
    }

    [Benchmark]
    public int DrawListOnly()
    {
        _host.MakeCurrent();
        return _ui.BuildDrawList(_ui.SortedCanvases[0]).Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
