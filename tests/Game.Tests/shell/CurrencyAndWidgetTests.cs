/*
 * Exercises currency display, flying payout icons, taps, hover checks and small interface
 * components by running them in a simulated host. Each test owns a ShellFixture, builds its
 * objects inside f.Build, then steps f.Host so that the components have run before rectangles,
 * labels or states are read. Counter and Spawner are shared builders, and a spawner is built
 * around an existing counter because it uses that counter's canvas and icons. Checks on timed
 * behaviour either run past its end or wait for a condition under a time limit.
 */
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Xunit;
using static Menagerie.Game.Tests.Shell.ShellFixture;

namespace Menagerie.Game.Tests.Shell;

/// <summary>The wallet counter, the flying currency and the small widgets.</summary>
public sealed class CurrencyAndWidgetTests
{
    /// <summary>
    /// Builds a counter wired by hand. The labels are children of the counter, while the icons are
    /// its siblings on the canvas, and Spawner relies on the counter's parent being that canvas.
    /// </summary>
    private static CurrencyCounter Counter(ShellFixture f) => f.Build(() =>
    {
        var canvas = UIBuilder.CreateCanvas("Zoo");
        var (go, c) = Make<CurrencyCounter>("Counter", true, canvas.Transform);
        // The group must be on the counter's own object, where the fade test reads its alpha.
        go.AddComponent<CanvasGroup>();
        c.m_CoinLabel = Make<Text>("Coins", true, go.Transform).component;
        c.m_TicketLabel = Make<Text>("Tickets", true, go.Transform).component;
        c.m_StardustLabel = Make<Text>("Stardust", true, go.Transform).component;
        foreach (var (cur, x) in new[] { (Currency.COINS, 200f), (Currency.TICKET, 500f), (Currency.STARDUST, 800f) })
        {
            var icon = UIBuilder.CreateImage(cur + " Icon", canvas.Transform, new Vector2(80, 80), Color.White);
            // Both anchors are at the canvas corner and the pivot is the icon's middle, so x and
            // 1800 give the icon's centre measured from that corner.
            icon.RectTransform.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(x, 1800), new Vector2(80, 80));
            if (cur == Currency.COINS) c.m_CoinIcon = icon;
            else if (cur == Currency.TICKET) c.m_TicketIcon = icon;
            else c.m_StardustIcon = icon;
        }
        return c;
    });

    /// <summary>
    /// The amounts differ in length, so a row that centred only its icon, or reserved a fixed width
    /// for the text, would fail for at least one of them.
    /// </summary>
    [Theory]
    [InlineData("7")]
    [InlineData("12.5k")]
    [InlineData("999.99aa")]
    public void ACurrencyRowKeepsItsIconAndAmountCentredTogether(string amount)
    {
        using var f = new ShellFixture();
        var row = f.Build(() => ShellUI.CurrencyRow(UIBuilder.CreateCanvas("Popup").Transform, Currency.TICKET));
        var label = row.GetComponentInChildren<Text>()!;
        label.Value = amount;
        // The new text needs a frame of layout before the rectangles are read.
        f.Host.Step();
        var r = ((RectTransform)row.Transform).ScreenRect;
        var icon = ((RectTransform)row.Transform.Find("Icon")!).ScreenRect;
        var text = label.RectTransform.ScreenRect;
        // The label's rectangle must hug its text. Otherwise the margin check below would measure
        // empty space instead of the visible amount.
        Assert.Equal(label.PreferredWidth, text.Width, 1);
        Assert.True(icon.XMax <= text.XMin);
        // The gap left of the icon equals the gap right of the text, which is what centres the
        // pair as one block.
        Assert.Equal(icon.XMin - r.XMin, r.XMax - text.XMax, 1);
        Assert.Equal(r.Center.Y, icon.Center.Y, 1);
    }

    /// <summary>
    /// Three rows share one list, and the third is hidden while holding the longest amount. If the
    /// hidden row counted, the block would be too wide and the centring check at the end would
    /// fail.
    /// </summary>
    [Fact]
    public void StackedRowsLineUpTheirIconsByTheWidestAmountShown()
    {
        using var f = new ShellFixture();
        var (rows, a, b, hidden) = f.Build(() =>
        {
            var list = UIBuilder.CreateRect("Rows", UIBuilder.CreateCanvas("Popup").Transform, new Vector2(800, 600));
            var layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
            layout.ChildAlignment = TextAnchor.MiddleCenter;
            // The layout group only places the rows. It neither sizes nor stretches them, so the
            // rows keep the widths they were created with.
            layout.ChildControlWidth = layout.ChildControlHeight = false;
            layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
            var r1 = ShellUI.CurrencyRow(list, Currency.COINS);
            var r2 = ShellUI.CurrencyRow(list, Currency.TICKET);
            var r3 = ShellUI.CurrencyRow(list, Currency.STARDUST);
            list.GameObject.AddComponent<AlignRowLabels>();
            return (list, r1, r2, r3);
        });
        static Text Label(GameObject row) => row.GetComponentInChildren<Text>(true)!;
        static Rect R(Transform t) => ((RectTransform)t).ScreenRect;
        Label(a).Value = "40.3k";
        Label(b).Value = "3";
        Label(hidden).Value = "123456789.5";
        hidden.SetActive(false);
        f.Host.Step();
        Assert.Equal(R(a.Transform.Find("Icon")!).XMin, R(b.Transform.Find("Icon")!).XMin, 1);
        Assert.Equal(R(Label(a).Transform).XMin, R(Label(b).Transform).XMin, 1);
        // The block is as wide as the wider amount shown, and centred.
        var row = R(a.Transform);
        // The right edge is taken as the label's left edge plus its preferred width, so the check
        // follows the text itself and not the label's rectangle. Row a, with "40.3k", is the wider
        // of the two shown.
        Assert.Equal(R(a.Transform.Find("Icon")!).XMin - row.XMin, row.XMax - (R(Label(a).Transform).XMin + Label(a).PreferredWidth), 1);
    }

    [Fact]
    public void TheCounterWritesTheWalletEveryFrame()
    {
        using var f = new ShellFixture(coins: 1234567, tickets: 12, stardust: 2.5f);
        var c = Counter(f);
        f.Host.Step();
        Assert.Equal(InfinityCurrency.Format(1234567), c.m_CoinLabel!.Value);
        Assert.Equal("12", c.m_TicketLabel!.Value);
        Assert.Equal("2.5", c.m_StardustLabel!.Value);
        // The wallet is changed directly and nobody tells the counter, so the label can only
        // follow because the counter reads the wallet again during the next frame.
        f.Data.Tickets = 13;
        f.Host.Step();
        Assert.Equal("13", c.m_TicketLabel.Value);
    }

    /// <summary>
    /// FadesStarted goes up only when a call really begins a fade. Here it runs 0 for a fade out
    /// while hidden, 1 for the first fade in, still 1 for repeats during and after it, then 2 for
    /// two fade outs in a row.
    /// </summary>
    [Fact]
    public void FadesDoNotRestart()
    {
        using var f = new ShellFixture();
        var c = Counter(f);
        f.Host.Step();
        c.FadeOut(); // hidden already: nothing
        Assert.Equal(0, c.FadesStarted);
        c.FadeIn();
        f.Host.Step(3);
        c.FadeIn(); // under way: not again
        Assert.Equal(1, c.FadesStarted);
        // Half a second is enough for the fade to finish, so the next FadeIn meets a counter that
        // is fully shown, not one still fading.
        f.Host.RunFor(0.5f);
        Assert.True(c.m_IsShown);
        c.FadeIn();
        Assert.Equal(1, c.FadesStarted);
        c.FadeOut();
        c.FadeOut();
        Assert.Equal(2, c.FadesStarted);
        f.Host.RunFor(0.5f);
        Assert.False(c.m_IsShown);
        Assert.Equal(0f, c.GetComponent<CanvasGroup>()!.Alpha);
    }

    /// <summary>
    /// Builds a spawner on the counter's canvas. The pool size is per currency, so a pool of 3
    /// gives 9 icons, and it is set before the first step, after which the tests find the pool
    /// filled.
    /// </summary>
    private static FloatingCurrencySpawner Spawner(ShellFixture f, CurrencyCounter counter, int pool, int max) => f.Build(() =>
    {
        // Registration comes before the Get calls below, which look up the three icon templates.
        ShellResources.Register();
        var (_, s) = Make<FloatingCurrencySpawner>("Spawner", true, counter.Transform.Parent);
        s.m_CurrencyPoolSize = pool;
        s.m_MaxCurrencyPerCollect = max;
        s.m_FloatingCoin = ShellResources.Get(ShellResources.FloatingCoin);
        s.m_FloatingTicket = ShellResources.Get(ShellResources.FloatingTicket);
        s.m_FloatingStardust = ShellResources.Get(ShellResources.FloatingStardust);
        s.m_CurrencyCounters.Add(new CurrencyCounterRef { Name = "Zoo", Counter = counter, Canvas = counter.Transform.Parent as RectTransform });
        return s;
    });

    /// <summary>
    /// An amount of 1 sends one icon, and an amount of 50 is capped at the maximum of 10. The pool
    /// holds 10 coins, so neither case needs to grow it.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(50, 10)]
    public void APayoutFliesAtMostTheMaximumAndCallsBackOnce(double amount, int icons)
    {
        using var f = new ShellFixture();
        var counter = Counter(f);
        var spawner = Spawner(f, counter, pool: 10, max: 10);
        f.Host.Step();
        int reached = 0, pops = 0;
        // Popped is raised for each icon that lands and passes the counter's coin icon, whereas
        // the callback given to Spawn runs once for the whole payout.
        spawner.Popped += img => { Assert.Same(counter.CoinIcon, img); pops++; };
        spawner.Spawn(new Vector2(540, 400), 0, Currency.COINS, amount, () => reached++);
        Assert.Equal(icons, spawner.m_SpawnedFloatingCurrency.Count(c => c.GameObject.ActiveSelf));
        // RunUntil returns false if the pops have not all come within 10 seconds, so a lost icon
        // fails the test instead of hanging it.
        Assert.True(f.Host.RunUntil(() => pops == icons, 10f));
        Assert.Equal(1, reached);
        // The run stops as soon as the last pop is counted, so one more frame passes before the
        // icons are expected to be switched off.
        f.Host.Step();
        Assert.All(spawner.m_SpawnedFloatingCurrency, c => Assert.False(c.GameObject.ActiveSelf));
    }

    /// <summary>
    /// Eight tickets are wanted and three are pooled, so five are made: 9 + 5 = 14 icons in all, 8
    /// of them tickets. Idle coin and stardust icons are not borrowed. The null callback shows that
    /// a payout needs none.
    /// </summary>
    [Fact]
    public void AnExhaustedPoolGrowsByTheMissingIcons()
    {
        using var f = new ShellFixture();
        var counter = Counter(f);
        var spawner = Spawner(f, counter, pool: 3, max: 10);
        f.Host.Step();
        Assert.Equal(9, spawner.m_SpawnedFloatingCurrency.Count);
        int pops = 0;
        spawner.Popped += _ => pops++;
        spawner.Spawn(new Vector2(540, 400), 0, Currency.TICKET, 8, null);
        Assert.Equal(3 * 3 + 5, spawner.m_SpawnedFloatingCurrency.Count);
        Assert.Equal(8, spawner.m_SpawnedFloatingCurrency.Count(c => c.CurrencyType == Currency.TICKET));
        Assert.True(f.Host.RunUntil(() => pops == 8, 10f));
        // Back in the pool, the icons are reused: no growth for the next payout.
        f.Host.Step();
        spawner.Spawn(new Vector2(540, 400), 0, Currency.TICKET, 8, null);
        Assert.Equal(14, spawner.m_SpawnedFloatingCurrency.Count);
    }

    /// <summary>
    /// Offset takes a strength and a progress from 0 to 1. It is zero at both ends and for zero
    /// strength, and changing the sign of the strength mirrors it.
    /// </summary>
    [Fact]
    public void ThePunchWobbleFollowsItsCurveAndEndsAtTheBase()
    {
        Assert.Equal(0.61f, TweenPunchScale.Offset(1f, 0.05f), 2);
        Assert.Equal(-0.61f, TweenPunchScale.Offset(-1f, 0.05f), 2);
        Assert.Equal(0f, TweenPunchScale.Offset(1f, 0f));
        Assert.Equal(0f, TweenPunchScale.Offset(1f, 1f));
        Assert.Equal(0f, TweenPunchScale.Offset(0f, 0.3f));

        using var f = new ShellFixture();
        var made = f.Build(() => Make<TweenPunchScale>("Wobbly"));
        made.go.Transform.LocalScale = Vector3.One;
        f.Host.Step();
        made.component.PunchScale(Vector3.One, 1f);
        // The punch lasts 1 second, so 3/60 s is a progress of 0.05 and the scale is about 1.61.
        // Four steps are needed because they add up to only three frames of wobble.
        f.Host.Step(4); // at 3/60 s the scale shows t = 0.05
        Assert.Equal(1f + TweenPunchScale.Offset(1f, 3f / 60f), made.go.Transform.LocalScale.X, 3);
        f.Host.RunFor(1.2f);
        Assert.False(made.component.m_IsRunning);
        // The comparison is exact: the end must put the base scale back, since a leftover offset
        // would build up over repeated punches.
        Assert.Equal(Vector3.One, made.go.Transform.LocalScale);
    }

    /// <summary>
    /// Five taps come without a frame between them, so no ripple can finish and be reused. The pool
    /// of 2 therefore grows by 3, and each tap still raises onTap.
    /// </summary>
    [Fact]
    public void RipplesComeFromAPoolThatGrowsWhenEveryOneIsBusy()
    {
        using var f = new ShellFixture();
        var tap = f.Build(() =>
        {
            ShellResources.Register();
            var canvas = UIBuilder.CreateCanvas("Top");
            var (_, t) = Make<TapRipple>("Ripples", true, canvas.Transform);
            // The size is set before the first step, after which the pool is expected to hold
            // exactly this many.
            t.ripplePoolSize = 2;
            t.ripple = ShellResources.Get(ShellResources.Ripple);
            return t;
        });
        f.Host.Step();
        int taps = 0;
        tap.onTap.AddListener(() => taps++);
        Assert.Equal(2, tap.spawnedRipples.Count);
        for (int i = 0; i < 5; i++) tap.Ripple(new Vector2(100 * i, 300));
        Assert.Equal(5, tap.spawnedRipples.Count);
        Assert.Equal(5, taps);
        // The fifth ripple belongs to i = 4, so it sits at x = 100 * 4 = 400.
        Assert.Equal(new Vector3(400, 300, 0), tap.spawnedRipples[4].Transform.Position);
        // Once they have faded they are free again.
        f.Host.RunFor(1f);
        tap.Ripple(new Vector2(10, 10));
        Assert.Equal(5, tap.spawnedRipples.Count);
    }

    /// <summary>
    /// The limit is exclusive: a release 99 units from the press clicks, and one at exactly 100
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(99f, true)]
    [InlineData(100f, false)]
    public void AWorldTapClicksOnlyWhenReleasedCloseToThePress(float distance, bool clicks)
    {
        using var f = new ShellFixture();
        var button = f.Build(() => Make<Button3D>("Habitat").component);
        f.Host.Step();
        int clicked = 0;
        button.m_OnClick.AddListener(() => clicked++);
        // Before any press the stored position is (-1, -1).
        Assert.Equal(new Vector2(-1, -1), button.clickPos);
        button.OnPointerDown(Pointer(new Vector2(300, 300)));
        button.Release(new Vector2(300 + distance, 300));
        Assert.Equal(clicks ? 1 : 0, clicked);
    }

    /// <summary>
    /// The new popup object is active from the start, so it counts as an open screen once it sits
    /// in the menu's slot. The same press and release is then repeated with it closed.
    /// </summary>
    [Fact]
    public void WorldTapsWaitWhileAScreenIsOpen()
    {
        using var f = new ShellFixture();
        var (button, popup) = f.Build(() =>
        {
            var (_, menu) = Make<ZooMenu>("ZooMenu");
            var p = new GameObject("Popup");
            menu.popups[(int)PopupEnum.Info] = p;
            return (Make<Button3D>("Habitat").component, p);
        });
        f.Host.Step();
        int clicked = 0;
        button.m_OnClick.AddListener(() => clicked++);
        button.OnPointerDown(Pointer(new Vector2(300, 300)));
        button.Release(new Vector2(300, 300));
        Assert.Equal(0, clicked);
        // No frame is stepped after this, so the button must look at the popup's state at the time
        // of the tap and not at a value kept from an earlier frame.
        popup.SetActive(false);
        button.OnPointerDown(Pointer(new Vector2(300, 300)));
        button.Release(new Vector2(300, 300));
        Assert.Equal(1, clicked);
    }

    /// <summary>
    /// The ignored surface fills the canvas and lies under both touches, while the panel covers
    /// only 0 to 200 on each axis. The touch at (800, 800) meets the surface alone, and the one at
    /// (100, 100) hits the panel's centre.
    /// </summary>
    [Fact]
    public void IgnoredInterfaceObjectsDoNotCountAsOverTheInterface()
    {
        using var f = new ShellFixture();
        f.Build(() =>
        {
            var canvas = UIBuilder.CreateCanvas("Zoo");
            var s = UIBuilder.CreateImage("Drag Surface", canvas.Transform, Vector2.Zero, Color.Clear);
            s.RectTransform.Stretch();
            var p = UIBuilder.CreateImage("Panel", canvas.Transform, new Vector2(200, 200), Color.White);
            p.RectTransform.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(100, 100), new Vector2(200, 200));
            var c = canvas.GameObject.AddComponent<UIHoverCheck>();
            c.m_IgnoredObjects.Add(s.GameObject);
            return c;
        });
        f.Host.Step();
        Assert.False(UIHoverCheck.IsUIOverride); // no touch at all
        f.Host.TouchDown(1, new Vector2(800, 800));
        f.Host.Step();
        Assert.False(UIHoverCheck.IsUIOverride);
        f.Host.TouchMove(1, new Vector2(100, 100));
        // The hover result is refreshed as frames run, so each touch change is followed by a step
        // before it is read.
        f.Host.Step();
        Assert.True(UIHoverCheck.IsUIOverride);
    }

    [Fact]
    public void AnExtendedButtonSinksItsContentWhilePressedAndAMimicFollowsIt()
    {
        using var f = new ShellFixture();
        var (button, receiver, mimic) = f.Build(() =>
        {
            var canvas = UIBuilder.CreateCanvas("Zoo");
            var img = UIBuilder.CreateImage("Button", canvas.Transform, new Vector2(300, 120), Color.White);
            var b = img.GameObject.AddComponent<ExtendedButton>();
            var content = UIBuilder.CreateRect("Content", img.Transform);
            // The resting height is 6 and not 0, so the test can tell an offset from a fixed
            // position: pressed content must be at 6 - 16 = -10, not at -16.
            content.AnchoredPosition = new Vector2(0, 6);
            var r = content.GameObject.AddComponent<ExtendedButtonReceiver>();
            var m = Make<ButtonMimic>("Mimic", true, canvas.Transform).component;
            m.m_ButtonReference = b;
            return (b, r, m);
        });
        f.Host.Step();
        var rt = receiver.GetComponent<RectTransform>()!;
        // The button keeps the place CreateImage gave it, and this press has to land on it. Moving
        // the button means moving this point too.
        f.Host.PointerDown(new Vector2(540, 960));
        f.Host.Step();
        Assert.Equal(new Vector2(0, 6 - 16), rt.AnchoredPosition);
        f.Host.PointerUp();
        f.Host.Step();
        Assert.Equal(new Vector2(0, 6), rt.AnchoredPosition);

        // The mimic picks up its reference's state while a frame runs, so a step follows each
        // change. Both directions are checked.
        button.Interactable = false;
        f.Host.Step();
        Assert.False(mimic.Interactable);
        button.Interactable = true;
        f.Host.Step();
        Assert.True(mimic.Interactable);
    }

    [Fact]
    public void ALongLabelShrinksToItsWidthAndAShortOneGrowsBack()
    {
        using var f = new ShellFixture();
        var label = f.Build(() =>
        {
            var canvas = UIBuilder.CreateCanvas("Zoo");
            var t = UIBuilder.CreateText("Label", canvas.Transform, "Play", 48, Color.White);
            // Without wrapping, a long text grows sideways, which makes its preferred width the
            // thing to shrink.
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
            var fit = t.GameObject.AddComponent<ShrinkToWidth>();
            fit.m_MaxWidth = 200;
            fit.m_MaxSize = 48;
            return t;
        });
        f.Host.Step();
        Assert.Equal(48, label.FontSize);
        label.Value = "Configurações do zoológico";
        f.Host.Step();
        Assert.True(label.FontSize < 48);
        // Text wider than 200 is accepted only at size 22, where the shrinking is allowed to stop.
        Assert.True(label.PreferredWidth <= 200 || label.FontSize == 22);
        label.Value = "Jogar";
        f.Host.Step();
        // The size returns to 48, so fitting must start again from the maximum and not from the
        // last, smaller size.
        Assert.Equal(48, label.FontSize);
    }

    /// <summary>
    /// At 60 degrees a second, half a second turns the second object by about 30 degrees. The first
    /// keeps its default speed, and 45 to 55 degrees means roughly 100 a second. The ranges leave
    /// room for a frame more or less.
    /// </summary>
    [Fact]
    public void RotationComponentsTurnAboutTheVerticalAxis()
    {
        using var f = new ShellFixture();
        var (rotate, spin) = f.Build(() => (Make<Rotate>("A").component, Make<CollectedBaseRotation>("B").component));
        spin.m_RotationSpeed = 60f;
        f.Host.Step();
        f.Host.RunFor(0.5f);
        Assert.InRange(Quat.ToEuler(rotate.Transform.LocalRotation).Y, 45f, 55f);
        Assert.InRange(Quat.ToEuler(spin.Transform.LocalRotation).Y, 27f, 33f);
        var events = f.Build(() => Make<AnimationEvents>("C").component);
        // DisableSelf acts within the call, so no step is needed before the check.
        events.DisableSelf();
        Assert.False(events.GameObject.ActiveSelf);
    }
}
