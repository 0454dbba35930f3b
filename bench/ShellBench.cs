using System.Numerics;
using BenchmarkDotNet.Attributes;
using Menagerie.Engine;
using Menagerie.Engine.UI;

namespace Menagerie.Bench;

/// <summary>
/// One frame of the zoo's interface: the Gameplay scene with its main menu, the wallet counter and the
/// reward popup open. <see cref="LayoutAndRaycast"/> lays every canvas out from scratch, refreshes the
/// counter and the maintenance count, and raycasts the pointer over the popup's collect button;
/// <see cref="Frame"/> is a whole headless frame of the scene. Target: under 0.5 ms.
/// Run: dotnet run -c Release --project bench -- --filter '*ShellBench*'
/// </summary>
[MemoryDiagnoser]
public class ShellBench : InterfaceBench
{
    private CurrencyCounter _counter = null!;
    private MainMenu _menu = null!;
    private Vector2 _pointer;

    [GlobalSetup]
    public void Setup()
    {
        Host = new HeadlessHost();
        Host.MakeCurrent();
        GameScenes.RegisterAll(Host.Context.Scenes);
        Host.LoadScene(GameplayScene.Name);
        Host.Step(3);
        var router = ZooMenu.Instance!;
        router.Menu(MenuEnum.PreMenu)?.GetComponent<PreMenu>()?.Close();
        router.popups[(int)PopupEnum.PrivacyPolicy]?.SetActive(false);
        router.Popup(PopupEnum.Reward)!.GetComponent<PopupReward>()!.Show(25000, 3, 1.5f, () => { }, () => { });
        Host.Step(30);
        Ui = UISystem.Current;
        _counter = CurrencyCounter.Instance!;
        _menu = EngineObject.FindFirstObjectOfType<MainMenu>()!;
        var collect = router.Popup(PopupEnum.Reward)!.GetComponentInChildren<ExtendedButton>()!;
        _pointer = collect.GetComponent<RectTransform>()!.ScreenRect.Center;
        // The pointer must land on the popup's control, or the figure measures nothing.
        if (LayoutAndRaycast() == 0 || !Hits[0].GameObject.Transform.IsChildOf(collect.Transform))
            throw new InvalidOperationException("the pointer does not reach the popup's collect button");
        Graphics = EngineObject.FindObjectsOfType<Graphic>().Count;
        Console.WriteLine($"// zoo interface: {Graphics} live graphics, first hit {Hits[0].GameObject.Name}");
    }

    public int Graphics { get; private set; }

    [Benchmark]
    public int LayoutAndRaycast()
    {
        Host.MakeCurrent();
        _counter.Refresh();
        _menu.RefreshMaintenance(Clock.UtcNow);
        return RebuildAndRaycast(_pointer);
    }

    [Benchmark]
    public void Frame()
    {
        Host.MakeCurrent();
        Host.Step();
    }
}
