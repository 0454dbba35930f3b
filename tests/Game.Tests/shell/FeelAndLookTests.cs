/*
 * Checks what the player reads on screen: percentages, translated texts, and the marks that tell
 * whether a price can be paid. The percentage tests call the label methods directly, the language
 * tests switch the shared LocalizationManager and put it back afterwards, and the wallet tests
 * play the real zoo scene through GameSceneFixture. Marks and labels are read after a frame has
 * run, because they follow the wallet from frame to frame and not at the moment it changes.
 */
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Platform.Localization;
using Xunit;

namespace Menagerie.Game.Tests.Shell;

public class PercentTests
{
    /// <summary>
    /// Rounding to one decimal drops float noise (15.000001 becomes 15), and a trailing zero is not
    /// shown. A tiny negative value rounds to zero and must not keep its minus sign.
    /// </summary>
    [Theory]
    [InlineData(0.15000001, "15%")]
    [InlineData(0.125, "12.5%")]
    [InlineData(2.0, "200%")]
    [InlineData(0.0, "0%")]
    [InlineData(-0.0001, "0%")]
    [InlineData(0.3333333, "33.3%")]
    public void PercentagesShowAtMostOneDecimal(double fraction, string shown) => Assert.Equal(shown, Percent.Label(fraction));

    [Fact]
    public void FloatSumsOfBonusesDoNotShowTheirRoundingError()
    {
        using var host = new HeadlessHost();
        host.MakeCurrent();
        float bonus = 0.1f + 0.05f;
        // Makes sure the sum really carries a rounding error; if it printed as a plain 15, the
        // next line would prove nothing.
        Assert.NotEqual("15", (bonus * 100f).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Only the number is compared, since words follow it inside the bracket.
        Assert.StartsWith("(15% ", PopupHabitats.SpeedLabel(bonus));
    }
}

/// <summary>
/// The chosen language is static state shared with other tests, so it is reset both before and
/// after each one. xUnit creates a new instance per test, which makes the constructor and Dispose
/// that frame.
/// </summary>
public sealed class LocalizedTextsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public LocalizedTextsTests()
    {
        _host.MakeCurrent();
        LocalizationManager.Reset();
    }

    public void Dispose()
    {
        LocalizationManager.Reset();
        _host.Dispose();
    }

    [Fact]
    public void EveryTermHasATextOfItsOwnInEveryLanguage()
    {
        // Gaps are collected and asserted once, so a failure names all missing pairs of term and
        // language in a single run.
        var missing = new List<string>();
        foreach (var key in LocalizationManager.Terms)
            foreach (var language in LocalizationManager.GetAllLanguages())
                if (!LocalizationManager.HasOwnText(key, language)) missing.Add($"{key} ({language})");
        // Without this an empty term list would pass, as the loops would find nothing missing.
        Assert.True(LocalizationManager.Terms.Count > 100);
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("English", "LVL 1")]
    [InlineData("Spanish", "NV 1")]
    [InlineData("Portuguese", "NV 1")]
    public void TheMergeLevelIsWrittenInTheLanguage(string language, string shown)
    {
        // The result is asserted because a refused language would otherwise only show up as a
        // puzzling wrong label.
        Assert.True(LocalizationManager.SetLanguage(language));
        Assert.Equal(shown, PopupHabitats.MergeLevelLabel(1));
    }

    [Fact]
    public void TheSponsorCardSpeaksTheLanguage()
    {
        using var f = new Menagerie.Game.Tests.Services.AdsFixture();
        Assert.True(LocalizationManager.SetLanguage("Spanish"));
        // The presenter is what puts the sponsor card on screen when the button asks for an ad.
        f.Network.Presenter = new SponsorBreakCard();
        var button = f.Host.Context.World.Construct(() =>
        {
            var canvas = UIBuilder.CreateCanvas("UI");
            var b = UIBuilder.CreateButton("Watch", canvas.Transform, new System.Numerics.Vector2(300, 120), "Watch");
            var r = b.GameObject.AddComponent<RewardedAdsButton>();
            r.m_AnalyticsPlacement = "test";
            return r;
        });
        // The button component needs a frame before its myButton can be used.
        f.Host.Step();
        button.myButton!.OnClick.Invoke();
        f.Host.Step(2);
        var view = EngineObject.FindFirstObjectOfType<SponsorBreakView>()!;
        // Inactive children are included, so a text that is hidden at this moment is checked for
        // its language too.
        var texts = view.GameObject.GetComponentsInChildren<Text>(true).Select(t => t.Value).ToList();
        Assert.Contains("Pausa del patrocinador", texts);
        // Only the beginning is compared, since the rest of this text is not fixed.
        Assert.Contains(texts, t => t.StartsWith("Recompensa en ", StringComparison.Ordinal));
        Assert.Contains("Saltar", texts);
        // The Spanish texts being there does not rule out an English one beside them, so the
        // English wording is searched for as well.
        Assert.DoesNotContain(texts, t => t.Contains("Reward", StringComparison.Ordinal) || t == "Skip" || t.Contains("Sponsor break", StringComparison.Ordinal));
        view.Close();
        // Lets the closing run while the fixture's host still exists.
        f.Host.Step(3);
    }
}

public sealed class WalletAndPricesInTheZooTests : IDisposable
{
    private readonly GameSceneFixture _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Moves the wallet across the price one coin at a time while the popup stays open, so the mark
    /// has to follow the balance by itself.
    /// </summary>
    [Fact]
    public void TheUpgradePriceShowsBeforeTheTapWhetherTheWalletCanPayIt()
    {
        var host = _scene.Start();
        host.LoadScene(GameplayScene.Name);
        host.RunFor(1.5f);
        GameSceneFixture.CloseFirstPlayScreens();
        var data = GamePlayer.PlayerDataSource.Data;
        data.TutorialFinished = true;
        // A continent that costs nothing is open from the start, so its first animal can be
        // acquired without paying for land.
        var animal = GamePlayer.Instance.AllContinents.First(k => k.UnlockCost == 0).animals[0];
        var where = GamePlayer.Instance.AcquireAnimal(animal, null)!;
        // Time for the new animal's arrival to play out before the popup is opened on its habitat.
        host.RunFor(4f);
        var popup = ZooMenu.Instance!.Get<PopupHabitats>(PopupEnum.Habitat)!;
        popup.Show(where);
        host.Step(2);
        var mark = popup.m_UpgradeCost!.GetComponent<AffordabilityMark>()!;

        // One coin short is the nearest balance that cannot pay; exactly the price, further down,
        // must count as enough.
        data.Coins = popup.UpgradeCost - 1;
        host.Step();
        Assert.False(mark.Affordable);
        // ActiveInHierarchy also proves that the parents are on, so the badge is really visible.
        // Below, ActiveSelf proves that the badge itself was switched off and not merely hidden
        // with a parent.
        Assert.True(mark.m_Badge!.ActiveInHierarchy);
        Assert.Equal(AffordabilityMark.ShortColor, popup.m_UpgradeCost.Color);

        data.Coins = popup.UpgradeCost;
        host.Step();
        Assert.True(mark.Affordable);
        Assert.False(mark.m_Badge.ActiveSelf);
        Assert.NotEqual(AffordabilityMark.ShortColor, popup.m_UpgradeCost.Color);

        // Nothing to clean shows "--", which is never marked, however poor the wallet.
        data.Coins = 0;
        host.Step();
        var clean = popup.m_MaintenanceCost!.GetComponent<AffordabilityMark>()!;
        Assert.Equal("--", popup.m_MaintenanceCost.Value);
        Assert.True(clean.Affordable);
        // The upgrade has a real price and goes back to being short at zero coins, which shows
        // that the marks were refreshed in this frame.
        Assert.False(mark.Affordable);
    }

    [Fact]
    public void ALockedSlotsBoardShowsWhetherItsPriceCanBePaid()
    {
        var host = _scene.Start();
        host.LoadScene(GameplayScene.Name);
        host.RunFor(1.5f);
        var data = GamePlayer.PlayerDataSource.Data;
        // The pattern also skips boards that have no slot yet, so Slot can be read without a check
        // below.
        var board = EngineObject.FindObjectsOfType<LockedBoard>().First(b => b.Slot is { IsUnlocked: false });
        data.Coins = 0;
        host.Step(2);
        Assert.False(board.Affordable);
        Assert.True(board.m_CannotPay!.ActiveSelf);
        Assert.Equal(AffordabilityMark.ShortColor, board.m_UnlockValueLabel!.Color);
        // A price may be made up of coins, tickets and stardust. All three are set to exactly what
        // is asked, so a board that compared with "more than" would fail.
        data.Coins = board.Slot!.UnlockCost.Coin;
        data.Tickets = board.Slot.UnlockCost.Ticket;
        data.Stardust = board.Slot.UnlockCost.Stardust;
        host.Step();
        Assert.True(board.Affordable);
        Assert.False(board.m_CannotPay.ActiveSelf);
        Assert.NotEqual(AffordabilityMark.ShortColor, board.m_UnlockValueLabel.Color);
    }

    /// <summary>
    /// A higher sorting order is drawn later and so on top. The orders are compared strictly,
    /// because equal ones would leave it open which canvas is in front.
    /// </summary>
    [Fact]
    public void TheWalletIsDrawnAboveThePopupsThatSpendFromIt()
    {
        var host = _scene.Start();
        host.LoadScene(GameplayScene.Name);
        host.RunFor(1f);
        var counter = CurrencyCounter.Instance!;
        var walletCanvas = counter.GameObject.GetComponentInParent<Canvas>()!;
        var popupCanvas = ZooMenu.Instance!.popups[(int)PopupEnum.Habitat]!.GetComponentInParent<Canvas>()!;
        Assert.True(walletCanvas.SortingOrder > popupCanvas.SortingOrder, $"wallet {walletCanvas.SortingOrder}, popups {popupCanvas.SortingOrder}");
        // The coins fly in the wallet's layer, so they are seen over an open popup too.
        Assert.Same(walletCanvas, FloatingCurrencySpawner.Instance!.GameObject.GetComponentInParent<Canvas>());
    }
}
