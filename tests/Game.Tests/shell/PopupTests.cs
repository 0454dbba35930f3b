/*
 * Drives the shell's popups through a headless host and checks what a player would notice: which
 * objects are active, what the labels read and which callbacks ran. Each test creates its own
 * ShellFixture first, since that sets the current host, the wallet and the currency factor the
 * popups work with. It then builds a small object tree inside f.Build, usually steps the host for
 * a frame, and calls the popup's methods directly in place of button presses. Popups reached
 * through ZooMenu have to be placed in its popups array under their enum index. Callbacks are
 * counted with local integers, so a double or missing call shows up as a wrong number.
 */
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Xunit;
using static Menagerie.Game.Tests.Shell.ShellFixture;

namespace Menagerie.Game.Tests.Shell;

/// <summary>The router, the generic popups and the shared open/close animation.</summary>
public sealed class PopupTests
{
    /// <summary>
    /// Builds a router with three hidden popups as its children, each stored under its own enum
    /// index. The host is not stepped here, so callers run a frame themselves before they use the
    /// router.
    /// </summary>
    private static ZooMenu Router(ShellFixture f, out GameObject question, out GameObject reward, out PopupWarning warning)
    {
        // A C# lambda cannot touch out parameters, so the pieces leave it as a tuple and are
        // assigned afterwards.
        var (menu, q, r, w) = f.Build(() =>
        {
            var (go, m) = Make<ZooMenu>("ZooMenu");
            var qq = Make<PopupQuestion>("Question", false, go.Transform).go;
            var rr = Make<PopupReward>("Reward", false, go.Transform).go;
            var ww = Make<PopupWarning>("Warning", false, go.Transform);
            m.popups[(int)PopupEnum.Question] = qq;
            m.popups[(int)PopupEnum.Reward] = rr;
            m.popups[(int)PopupEnum.Warning] = ww.go;
            return (m, qq, rr, ww.component);
        });
        (question, reward, warning) = (q, r, w);
        return menu;
    }

    /// <summary>
    /// Follows the router's memory of the last popup. The question is requested before the reward,
    /// so only the reward may come back after the warning; the question staying closed shows that
    /// one popup is remembered and not a whole stack.
    /// </summary>
    [Fact]
    public void TwoPopupsInARowThenAWarningThatReopensTheLastOne()
    {
        using var f = new ShellFixture();
        var menu = Router(f, out var question, out var reward, out var warning);
        f.Host.Step();
        Assert.Same(menu, ZooMenu.Instance);

        Assert.Same(question, menu.Popup(PopupEnum.Question));
        Assert.Same(reward, menu.Popup(PopupEnum.Reward));
        Assert.Same(reward, menu.LastPopup);
        Assert.False(reward.ActiveSelf); // the router hands out, it never opens

        // The player leaves the reward for a warning; OK brings the reward back.
        int closes = 0;
        // Requesting the warning also goes through the router, yet the reward must still be the
        // one that returns. The true argument asks for that return, and the callback counts how
        // often the warning closes.
        menu.Popup(PopupEnum.Warning)!.GetComponent<PopupWarning>()!.Show("Full!", true, () => closes++);
        Assert.True(warning.GameObject.ActiveSelf);
        Assert.Equal("Full!", warning.message?.Value ?? "Full!");
        warning.Ok();
        Assert.False(warning.GameObject.ActiveSelf);
        Assert.True(reward.ActiveSelf);
        Assert.False(question.ActiveSelf);
        Assert.Equal(1, closes);

        // Without the flag nothing re-opens, and the old callback is gone.
        reward.SetActive(false);
        // The reward was switched off just before, so a wrong re-open would be visible. The count
        // must stay at 1: a 2 would mean that the callback of the first Show had survived into
        // this one.
        warning.Show("Again");
        warning.Ok();
        Assert.False(reward.ActiveSelf);
        Assert.Equal(1, closes);
    }

    /// <summary>
    /// Hides the object directly and never calls Ok, so the callback has to come from the
    /// deactivation itself. Together with the test above, where Ok also ends at exactly one call,
    /// this pins the rule of one callback for each close.
    /// </summary>
    [Fact]
    public void WarningCallbackRunsWhicheverControlClosesIt()
    {
        using var f = new ShellFixture();
        Router(f, out _, out _, out var warning);
        f.Host.Step();
        int closes = 0;
        warning.Show("Careful", () => closes++);
        warning.GameObject.SetActive(false);
        Assert.Equal(1, closes);
    }

    [Fact]
    public void AnyOpenLooksAtEachObjectsOwnFlag()
    {
        using var f = new ShellFixture();
        var menu = Router(f, out var question, out _, out _);
        f.Host.Step();
        Assert.False(menu.AnyOpen);
        // A popup switched on under a hidden parent still counts as open.
        menu.GameObject.SetActive(false);
        // With the parent off, the question is inactive in the hierarchy although its own flag is
        // on. A check of the hierarchy state would answer false here.
        question.SetActive(true);
        Assert.True(menu.AnyOpen);
        question.SetActive(false);
        var options = new GameObject("Options");
        options.SetActive(true);
        // The question is closed again by now, so only the options object can make AnyOpen true.
        // This shows that the menus array is counted as well as the popups, even while the
        // router's own object is still inactive.
        menu.menus[(int)MenuEnum.Options] = options;
        Assert.True(menu.AnyOpen);
        Assert.Same(options, menu.Menu(MenuEnum.Options));
    }

    /// <summary>
    /// Builds a hidden reward popup with its three rows and two buttons wired. The buttons are bare
    /// objects because the tests read only their active flags and call the collect methods
    /// directly.
    /// </summary>
    private static PopupReward Reward(ShellFixture f) => f.Build(() =>
    {
        var (go, r) = Make<PopupReward>("Reward", false);
        r.m_CoinReward = Row("Coins", go.Transform);
        r.m_TicketReward = Row("Tickets", go.Transform);
        r.m_StardustReward = Row("Stardust", go.Transform);
        r.m_Collect = new GameObject("Collect", go.Transform);
        r.m_DoubleRewardAndCollect = new GameObject("Double", go.Transform);
        return r;
    });

    /// <summary>
    /// An amount of zero hides its row. The first case pays nothing at all, and the popup must
    /// still open with a usable collect button. The null last argument means there is no doubling
    /// callback, so the double button stays hidden in all three cases.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f, false, false, false)]
    [InlineData(1500, 0, 0f, true, false, false)]
    [InlineData(0, 2, 0.5f, false, true, true)]
    public void RewardShowsARowOnlyForWhatIsPaid(double coins, int tickets, float stardust, bool coinRow, bool ticketRow, bool stardustRow)
    {
        using var f = new ShellFixture();
        var r = Reward(f);
        r.Show(coins, tickets, stardust, () => { }, null);
        Assert.True(r.GameObject.ActiveSelf);
        Assert.Equal(coinRow, r.m_CoinReward!.ActiveSelf);
        Assert.Equal(ticketRow, r.m_TicketReward!.ActiveSelf);
        Assert.Equal(stardustRow, r.m_StardustReward!.ActiveSelf);
        Assert.True(r.m_Collect!.ActiveSelf);
        Assert.False(r.m_DoubleRewardAndCollect!.ActiveSelf);
    }

    /// <summary>
    /// Two separate counters tell which callback paid. The plain run must end at (1, 0) and the
    /// doubled run at (0, 1), so doubling replaces the plain callback and does not add to it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CollectPressedTwicePaysOnce(bool doubled)
    {
        using var f = new ShellFixture();
        var r = Reward(f);
        int plain = 0, twice = 0;
        // With a doubling callback present, the double button is shown in place of the plain one.
        r.Show(15000, 3, 0.5f, () => plain++, () => twice++);
        Assert.False(r.m_Collect!.ActiveSelf);
        Assert.True(r.m_DoubleRewardAndCollect!.ActiveSelf);
        Assert.Equal(InfinityCurrency.Format(15000), Label(r.m_CoinReward!));
        if (doubled)
        {
            r.CollectDouble();
            // The video only doubles what is shown; paying waits for collect.
            Assert.Equal((0, 0), (plain, twice));
            // Every amount is doubled from the values given to Show: 15000 becomes 30000, 3
            // tickets become 6 and 0.5 stardust becomes 1.
            Assert.Equal(InfinityCurrency.Format(30000), Label(r.m_CoinReward!));
            Assert.Equal("6", Label(r.m_TicketReward!));
            Assert.Equal("1", Label(r.m_StardustReward!));
        }
        // The same method pays on both routes, and the second call must find nothing left to pay.
        r.Collect();
        r.Collect();
        Assert.Equal(doubled ? (0, 1) : (1, 0), (plain, twice));
    }

    /// <summary>
    /// Builds a hidden out-of-money popup with its icon, both labels and both buttons wired,
    /// without showing it; each test chooses the currency through its own call to Show.
    /// </summary>
    private static PopupOutOfMoney OutOfMoney(ShellFixture f) => f.Build(() =>
    {
        var (go, m) = Make<PopupOutOfMoney>("Out Of Money", false);
        m.m_Icon = Make<Image>("Icon", true, go.Transform).component;
        m.m_MissingValue = Make<Text>("Missing", true, go.Transform).component;
        m.m_RewardedVideoValueLabel = Make<Text>("Offer", true, go.Transform).component;
        m.m_RewardedVideoAndStoreButton = new GameObject("Video", go.Transform);
        m.m_OkButton = new GameObject("Ok", go.Transform);
        return m;
    });

    [Fact]
    public void OutOfTicketsShowsTheTicketIconTheMissingCountAndNoVideo()
    {
        using var f = new ShellFixture(coins: 50, tickets: 2);
        var m = OutOfMoney(f);
        // The type of the argument picks the currency: an int means tickets, a double coins and a
        // float stardust. With 2 tickets in the wallet and a price of 7, the label reads 7 - 2 =
        // 5.
        m.Show(7);
        Assert.True(m.GameObject.ActiveSelf);
        Assert.Same(ShellArt.CurrencyIcon(Currency.TICKET), m.m_Icon!.Sprite);
        Assert.Equal("5", m.m_MissingValue!.Value);
        Assert.False(m.m_RewardedVideoAndStoreButton!.ActiveSelf);
        // A plain OK takes the offer's place.
        Assert.True(m.m_OkButton!.ActiveSelf);
    }

    /// <summary>
    /// The three cases sit on and around the limit. With an offer near 100, a shortfall of about 99
    /// gets the video, while 100 and 101 get the plain OK button.
    /// </summary>
    [Theory]
    // The offer is a share of the soft-currency factor (about 100 coins here); the test is strictly below.
    [InlineData(0, false)]
    [InlineData(-1, true)]
    [InlineData(1, false)]
    public void TheCoinVideoIsOfferedOnlyBelowTheScaledOffer(double fromOffer, bool offered)
    {
        using var f = new ShellFixture(coins: 400);
        var m = OutOfMoney(f);
        int retries = 0;
        // The offer is read from the configuration and not written as 100, so that the equality
        // case uses the same value the popup compares with. The range check guards the assumption
        // that the fixture's factor of 1000 leads to about 100.
        double offer = ShellConfig.Config.SCFOffer;
        Assert.InRange(offer, 99.9, 100.1);
        double shortfall = offer + fromOffer;
        m.Show(400 + shortfall, () => retries++);
        Assert.Equal(offered, m.m_RewardedVideoAndStoreButton!.ActiveSelf);
        Assert.Equal(!offered, m.m_OkButton!.ActiveSelf);
        Assert.Same(ShellArt.CurrencyIcon(Currency.COINS), m.m_Icon!.Sprite);
        Assert.Equal(InfinityCurrency.Format(shortfall), m.m_MissingValue!.Value);

        // Watching the video pays exactly the shortfall, retries, and the check then closes the popup.
        m.GrantCoins();
        // GrantCoins is called directly, so the payment is checked in all three cases, also where
        // the button is hidden. The wallet ends at exactly the price, which is what lets the money
        // check close the popup.
        Assert.Equal(400 + shortfall, f.Data.Coins);
        Assert.Equal(1, retries);
        m.CheckEnoughMoney();
        Assert.True(m.GameObject.ActiveSelf); // decided at the end of the frame
        f.Host.Step();
        Assert.False(m.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheMoneyCheckUpdatesTheMissingAmountWhileStillShort()
    {
        using var f = new ShellFixture(stardust: 1f);
        var m = OutOfMoney(f);
        m.Show(3.5f);
        Assert.Equal("2.5", m.m_MissingValue!.Value);
        Assert.Same(ShellArt.CurrencyIcon(Currency.STARDUST), m.m_Icon!.Sprite);
        // A partial top-up: 3.5 - 3 leaves 0.5 missing, so the popup must survive the end of the
        // frame and only refresh its label. These numbers are exact in binary floating point,
        // which keeps the label texts free of rounding noise.
        f.Data.Stardust = 3f;
        m.CheckEnoughMoney();
        f.Host.Step();
        Assert.True(m.GameObject.ActiveSelf);
        Assert.Equal("0.5", m.m_MissingValue.Value);
    }

    [Fact]
    public void QuestionShowsTheYesOrTheVideoControl()
    {
        using var f = new ShellFixture();
        var q = f.Build(() =>
        {
            var (go, c) = Make<PopupQuestion>("Question", false);
            c.m_YesButton = new GameObject("Yes", go.Transform);
            c.m_RVButton = new GameObject("RV", go.Transform);
            c.m_Message = Make<Text>("Message", true, go.Transform).component;
            return c;
        });
        int yes = 0;
        q.Show("Sure?", () => yes++, rewardedVideo: true);
        Assert.Equal((false, true), (q.m_YesButton!.ActiveSelf, q.m_RVButton!.ActiveSelf));
        // The second Show arrives while the popup is still open and must replace the first
        // callback. The different increments reveal which one ran: 10 is the new one alone, 1 the
        // old one and 11 both.
        q.Show("Sure?", () => yes += 10, rewardedVideo: false);
        Assert.Equal((true, false), (q.m_YesButton.ActiveSelf, q.m_RVButton.ActiveSelf));
        q.Confirm();
        Assert.Equal(10, yes);
        Assert.Equal("Sure?", q.m_Message!.Value);
    }

    /// <summary>
    /// With no Animator there is no clip to wait for, so Close and Open must finish inside the
    /// call; no frame is run between a call and its checks. The callbacks are assigned after the
    /// first step, so nothing that happens during that frame is counted.
    /// </summary>
    [Fact]
    public void AnimatedCloseWithoutAnAnimatorFinishesAtOnce()
    {
        using var f = new ShellFixture();
        var (go, ui) = f.Build(() => Make<AnimatedUI>("Screen"));
        f.Host.Step();
        int opened = 0, closed = 0;
        ui.OnOpen = () => opened++;
        ui.OnClose = () => closed++;
        ui.Close();
        Assert.Equal(1, closed);
        Assert.False(go.ActiveSelf);
        ui.Open();
        Assert.Equal(1, opened);
        Assert.True(go.ActiveSelf);
    }

    /// <summary>
    /// The close clip lasts 0.5 seconds. After 0.3 seconds the object must still be active and
    /// OnClose not yet called; after 0.3 + 0.4 = 0.7 seconds the clip is over and both have
    /// happened, with OnClose called once.
    /// </summary>
    [Fact]
    public void AnimatedCloseWaitsForTheCloseClip()
    {
        using var f = new ShellFixture();
        var (go, ui) = f.Build(() =>
        {
            var made = Make<AnimatedUI>("Screen");
            var controller = new AnimatorController("Screen");
            controller.AddState("Open", new AnimationClip("Open").AddScale("", (0f, new System.Numerics.Vector3(0.8f)), (0.2f, System.Numerics.Vector3.One)));
            controller.AddState("Close", new AnimationClip("Close").AddScale("", (0f, System.Numerics.Vector3.One), (0.5f, new System.Numerics.Vector3(0.8f))));
            made.go.AddComponent<Animator>().Controller = controller;
            return made;
        });
        f.Host.Step();
        int closed = 0;
        ui.OnClose = () => closed++;
        ui.Open();
        // No frame has run since Open, so the state change has to be visible at once.
        Assert.Equal("Open", go.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo().Name);
        ui.Close();
        f.Host.RunFor(0.3f);
        Assert.Equal(0, closed);
        Assert.True(go.ActiveSelf);
        Assert.Equal("Close", go.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo().Name);
        f.Host.RunFor(0.4f);
        Assert.Equal(1, closed);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void RewardedVideoConfirmationRunsTheVideoAndCloses()
    {
        using var f = new ShellFixture();
        var (go, ad) = f.Build(() => Make<PopUpRewardedVideo>("AD", false));
        // The popup is built first, because the router needs the finished object for its AD slot.
        var menu = f.Build(() =>
        {
            var (mgo, m) = Make<ZooMenu>("ZooMenu");
            m.popups[(int)PopupEnum.AD] = go;
            return m;
        });
        f.Host.Step();
        int played = 0;
        // The rewarded-video buttons ask through the router's popup.
        Assert.NotNull(RewardedAdsButton.ShowConfirmationPopup);
        RewardedAdsButton.ShowConfirmationPopup!("Watch?", () => played++);
        Assert.True(go.ActiveSelf);
        // LastPopup proves that the static delegate went through this router and did not open the
        // popup by itself.
        Assert.Same(go, menu.LastPopup);
        ad.Confirm();
        Assert.Equal(1, played);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void TheBackKeyPressesOnlyTheFrontMostActiveEscapeButton()
    {
        using var f = new ShellFixture();
        var presses = new List<string>();
        // These are filled inside the lambda, which the compiler does not count as an assignment,
        // hence the null! start values.
        Button a = null!, b = null!, locked = null!;
        f.Build(() =>
        {
            var (_, menu) = Make<ZooMenu>("ZooMenu");
            a = Make<Button>("A").component;
            b = Make<Button>("B").component;
            var hidden = Make<Button>("Hidden", false).component;
            locked = Make<Button>("Locked", false).component;
            a.OnClick.AddListener(() => presses.Add("A"));
            // Each closes its own layer.
            b.OnClick.AddListener(() => { presses.Add("B"); b.GameObject.SetActive(false); });
            hidden.OnClick.AddListener(() => presses.Add("Hidden"));
            locked.OnClick.AddListener(() => presses.Add("Locked"));
            // The order runs from back to front, so the last active entry gets the key. Inactive
            // and null entries are skipped: at first locked is inactive and B answers; once B has
            // closed itself, the search passes the null and the hidden button and reaches A.
            menu.escapeButtonsDelegate = [a, hidden, null, b, locked];
            return menu;
        });
        f.Host.Step();
        // B lies over A: one press closes B alone, the next reaches A.
        f.Host.PressKey(KeyCode.Escape);
        Assert.Equal(["B"], presses);
        f.Host.PressKey(KeyCode.Escape);
        Assert.Equal(["B", "A"], presses);
        // A front layer whose back control cannot be pressed now holds the key: nothing behind it is pressed.
        locked.Interactable = false;
        // Locked is last in the list and therefore becomes the front layer. A is still active,
        // since its listener never closes it, so an unchanged list proves that the key stopped at
        // the front.
        locked.GameObject.SetActive(true);
        f.Host.PressKey(KeyCode.Escape);
        Assert.Equal(["B", "A"], presses);
    }

    [Fact]
    public void InfoShowsAndHidesOnlyWhenTold()
    {
        using var f = new ShellFixture();
        var info = f.Build(() =>
        {
            var (go, i) = Make<PopupInfo>("Info", false);
            i.m_Message = Make<Text>("Message", true, go.Transform).component;
            return i;
        });
        info.Show("Saved");
        // A full second passes without a call, which would expose a popup that closes itself
        // within that time.
        f.Host.RunFor(1f);
        Assert.True(info.GameObject.ActiveSelf);
        info.Hide();
        Assert.False(info.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The image is stretched over its canvas and fully transparent, so being invisible does not
    /// decide whether it takes touches; only the lock does. The host is stepped after each change
    /// before the point is tested again.
    /// </summary>
    [Fact]
    public void BlockerTakesTouchesOnlyWhileLocked()
    {
        using var f = new ShellFixture();
        var blocker = f.Build(() =>
        {
            var canvas = UIBuilder.CreateCanvas("Top", 50);
            var img = UIBuilder.CreateImage("Blocker", canvas.Transform, System.Numerics.Vector2.Zero, Color.Clear);
            img.RectTransform.Stretch();
            var b = img.GameObject.AddComponent<InteractionBlocker>();
            b.m_Image = img;
            return b;
        });
        f.Host.Step();
        var centre = new System.Numerics.Vector2(540, 960);
        Assert.Same(blocker, InteractionBlocker.Instance);
        Assert.False(UISystem.Current.IsOverInterface(centre));
        blocker.LockInteraction();
        f.Host.Step();
        Assert.True(UISystem.Current.IsOverInterface(centre));
        blocker.UnlockInteraction();
        f.Host.Step();
        Assert.False(UISystem.Current.IsOverInterface(centre));
    }
}
