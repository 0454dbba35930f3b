/*
 * Tests the animal rescue from its price and draw rules up to the screen that plays it out. The
 * rules are called directly on RescueRules with levels built by RescueZoo.Level. The screen tests
 * share one sequence on a RescueZoo: Select a continent and saucer, pay, let RunRescue play the
 * capture, then DiscardAnimal or TryAgain. Payments add to roll counts in the zoo's data, and
 * these counts drive the next price, the forced video and the scripted first animals. Random rolls
 * are replaced by fixed functions or a seeded source wherever the outcome matters.
 */
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.Acquisition;

/// <summary>
/// Covers prices, chances, roll counts and the choice of an animal, including the offer to draw
/// again.
/// </summary>
public class RescueDrawTests
{
    /// <summary>
    /// The price is the base times the multiplier raised to the number of rolls, with the fraction
    /// cut off: 1000 × 1.5² = 2250, and 100 × 1.12¹⁰ ≈ 310.58 gives 310. The float nearest 1.2 is
    /// about 1.2000000477, which is why 1,800,000,000 becomes 2,160,000,085 and not 2,160,000,000.
    /// A double-precision power would break these values.
    /// </summary>
    [Theory]
    [InlineData(1000, 1.5f, 2, 2250)]
    [InlineData(1000, 1.1f, 1, 1100)]
    [InlineData(1000, 1.5f, 0, 1000)]
    [InlineData(100, 1.12f, 10, 310)]
    // Past the range of an int the price keeps growing, floored to whole coins.
    [InlineData(1_800_000_000, 1.2f, 1, 2_160_000_085)]
    [InlineData(1_800_000_000, 1.2f, 8, 7_739_673_328)]
    [InlineData(150_000_000, 1.15f, 40, 40_179_496_765)]
    public void TheCoinPriceGrowsWithTheSinglePrecisionPower(double coin, float multiplier, int rolls, double expected)
    {
        var g = RescueZoo.Level(coin: coin, coinMultiplier: multiplier);
        Assert.Equal(expected, RescueRules.CoinPrice(g, rolls));
    }

    /// <summary>
    /// A fraction is shown only when there is one: 0.875 gives 87.5%, while 0.1 gives 10% without a
    /// decimal.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.32f, 0.08f, "60%", "32%", "8%")]
    [InlineData(0.3f, 0.5f, 0.2f, "30%", "50%", "20%")]
    [InlineData(0.875f, 0.1f, 0.025f, "87.5%", "10%", "2.5%")]
    public void TheChancesPopupShowsEachChanceAsAShortPercentage(float common, float rare, float legendary, string c, string r, string l)
    {
        using var host = new HeadlessHost();
        // 0.6f × 100 is 60.000004 in single precision; the popup must still say 60%.
        var texts = new UFOStats
        {
            m_Normal = new GameObject("n").AddComponent<Menagerie.Engine.UI.Text>(),
            m_Rare = new GameObject("r").AddComponent<Menagerie.Engine.UI.Text>(),
            m_Legendary = new GameObject("l").AddComponent<Menagerie.Engine.UI.Text>(),
        };
        texts.Write(RescueZoo.Level(common: common, rare: rare, legendary: legendary));
        Assert.Equal([c, r, l], new[] { texts.m_Normal.Value, texts.m_Rare.Value, texts.m_Legendary.Value });
    }

    /// <summary>
    /// The cast to double has to come before the multiplication: in single precision 1100.00002
    /// rounds to 1100 and the strict comparison would fail.
    /// </summary>
    [Fact]
    public void TheSinglePrecisionPowerOfOnePointOneIsJustAboveIt()
    {
        // The float nearest 1.1 is above it, so the product lands above 1100 and truncates to 1100, not 1099.
        Assert.True((double)MathF.Pow(1.1f, 1) * 1000 > 1100);
        Assert.Equal(1100, RescueRules.CoinPrice(RescueZoo.Level(coin: 1000, coinMultiplier: 1.1f), 1));
    }

    [Fact]
    public void CoinRollsRaiseThePriceOfTheirSaucerOnlyAndAResetBringsItBack()
    {
        using var z = new RescueZoo();
        z.Data.Coins = 1_000_000;
        z.Select(z.First, 1);
        Assert.Equal(1000, z.Rescue.CalculatedCoinCost);
        z.Rescue.PayGold();
        z.RunRescue();
        z.Rescue.DiscardAnimal();
        z.Select(z.First, 1);
        z.Rescue.PayGold();
        z.RunRescue();
        z.Rescue.DiscardAnimal();
        z.Select(z.First, 1);
        // Two coin rolls on this saucer raise its price from 1000 through 1500 to 2250; the wallet
        // has paid the first two.
        Assert.Equal(2250, z.Rescue.CalculatedCoinCost);
        Assert.Equal(1_000_000 - 1000 - 1500, z.Data.Coins);
        z.Rescue.SelectUFOLevel(2);
        // The second saucer has no rolls, so it still asks its base price.
        Assert.Equal(5000, z.Rescue.CalculatedCoinCost);
        z.Rescue.SelectUFOLevel(1);
        // The reset clears the counts behind the price but leaves the all-time total at 2.
        z.Data.ResetRolls();
        Assert.Equal(1000, z.Rescue.CalculatedCoinCost);
        Assert.Equal(2, z.Data.AllTimeRescues);
    }

    [Fact]
    public void RollsAreCountedPerContinentLevelAndCurrencyAndTheLastRollPerLevel()
    {
        using var z = new RescueZoo();
        z.Data.NewGachaRoll(z.First, 2, GachaLevel.Currency.TICKET);
        z.Data.NewGachaRoll(z.First, 2, GachaLevel.Currency.TICKET);
        z.Data.NewGachaRoll(z.Second, 2, GachaLevel.Currency.GOLD);
        Assert.Equal(2, z.Data.GachaRollCount(z.First, 2, GachaLevel.Currency.TICKET));
        Assert.Equal(0, z.Data.GachaRollCount(z.First, 2, GachaLevel.Currency.GOLD));
        // The last roll is kept per level whatever the continent, so the gold roll in the second
        // continent replaces the ticket rolls of the first.
        Assert.Equal(GachaLevel.Currency.GOLD, z.Data.LastRoll(2));
        Assert.Equal(GachaLevel.Currency.NONE, z.Data.LastRoll(1));
        Assert.Equal(GachaLevel.Currency.NONE, z.Data.LastRoll(3));
        // Three rolls make two entries, because rolls with the same continent, level and currency
        // share one count.
        Assert.Equal(2, z.Data.GachaRolls.Count);
        Assert.Equal(3, z.Data.AllTimeRescues);
    }

    [Fact]
    public void EveryThirdLevelOneCoinRescueIsOfferedOnlyForAVideoUntilAVideoRollIsMade()
    {
        using var z = new RescueZoo();
        var coinButton = new GameObject("coin1");
        var coin2 = new GameObject("coin2");
        z.Rescue.m_LVL1CoinButton = coinButton;
        z.Rescue.m_LVL2CoinButton = coin2;
        for (int i = 0; i < 2; i++) z.Data.NewGachaRoll(z.First, 1, GachaLevel.Currency.GOLD);
        z.Data.NewGachaRoll(z.Second, 1, GachaLevel.Currency.GOLD);   // any continent counts
        z.Select(z.First, 1);
        Assert.False(coinButton.ActiveSelf);
        // The second saucer's coin button stays hidden throughout, since the first saucer is the
        // one selected.
        Assert.False(coin2.ActiveSelf);

        z.VideoReady = false;                                         // no video: coins stay on offer
        z.Rescue.UpdatePaymentButtons();
        Assert.True(coinButton.ActiveSelf);

        z.VideoReady = true;
        // The video roll leaves the coin count at 3, still a multiple of three. Coins return
        // because the last roll on this level is now a video.
        z.Data.NewGachaRoll(z.First, 1, GachaLevel.Currency.REWARDED_VIDEO);
        z.Rescue.UpdatePaymentButtons();
        Assert.Equal(3, z.Data.LevelOneCoinRolls());
        Assert.True(coinButton.ActiveSelf);
        Assert.False(coin2.ActiveSelf);
    }

    /// <summary>
    /// With chances 0.7, 0.25 and 0.05 a roll below 0.7 is common, one from there to below 0.95 is
    /// rare, and the rest is legendary. A roll exactly on a threshold belongs to the rarer side,
    /// and 1 must still give an animal.
    /// </summary>
    [Theory]
    [InlineData(0.6999f, Rarity.Common)]
    [InlineData(0.7f, Rarity.Rare)]
    [InlineData(0.9499f, Rarity.Rare)]
    [InlineData(0.95f, Rarity.Legendary)]
    [InlineData(1f, Rarity.Legendary)]
    [InlineData(0f, Rarity.Common)]
    public void TheRarityThresholdsAreCumulative(float u, Rarity expected)
    {
        Assert.Equal(expected, RescueRules.DrawRarity(RescueZoo.Level(common: 0.7f, rare: 0.25f, legendary: 0.05f), u));
    }

    [Fact]
    public void TheDrawNeverRepeatsThePreviousAnimalWhenTheRarityHasAnother()
    {
        using var z = new RescueZoo(rarities: [0, 0, 0, 1, 2]);
        // The fixed seed makes the 200 draws repeatable. Three commons are available, so a
        // different one can be found each time.
        var rng = new RandomSource(7);
        Animal? previous = null;
        for (int i = 0; i < 200; i++)
        {
            var pick = RescueRules.PickAnimal(z.First, Rarity.Common, previous, n => rng.Range(0, n));
            Assert.NotNull(pick);
            Assert.Equal(Rarity.Common, pick!.rarity);
            Assert.NotSame(previous, pick);
            previous = pick;
        }
    }

    [Fact]
    public void AJustDrawnLoneAnimalOfARarityComesAgainAndAMissingRarityFallsBack()
    {
        using var z = new RescueZoo(rarities: [0, 0, 1]);
        // The single rare sits at index 2 of the continent. The picker below answers 0 each time,
        // so a redraw can offer nothing but the same animal.
        var rare = z.First.animals[2];
        // Only one rare: the redraw ends by accepting the repeat instead of looping for ever.
        Assert.Same(rare, RescueRules.PickAnimal(z.First, Rarity.Rare, rare, n => 0));
        // No legendary at all: a rare comes instead.
        Assert.Same(rare, RescueRules.PickAnimal(z.First, Rarity.Legendary, null, n => 0));
    }

    [Fact]
    public void TheFirstRescuesAreScriptedAndTheFourthIsARealDraw()
    {
        using var z = new RescueZoo(rarities: [0, 0, 0, 1, 1, 2]);
        var a = z.First.animals;
        // One legendary and two rares, while every roll says common: seeing them proves that the
        // script, not the draw, chose the first three.
        z.Rescue.m_FirstAnimals = [a[5], a[4], a[3]];
        z.Rescue.RarityRoll = () => 0.1f;                      // always common
        z.Data.Tickets = 100;
        var shown = new List<Animal>();
        var offered = new List<bool>();
        var tryAgain = new GameObject("tryAgain");
        z.Rescue.m_TryAgainAndCollect = tryAgain;
        for (int i = 0; i < 4; i++)
        {
            z.Select(z.First, 1);
            z.Rescue.PayTicket();
            z.RunRescue();
            shown.Add(z.Rescue.animal!);
            // Read before the discard, which ends the rescue. The first rescue offers no second
            // try, the later ones do, scripted or not.
            offered.Add(tryAgain.ActiveSelf);
            z.Rescue.DiscardAnimal();
        }
        Assert.Equal([a[5], a[4], a[3]], shown.Take(3));
        Assert.Equal(Rarity.Common, shown[3].rarity);
        Assert.Equal([false, true, true, true], offered);
    }

    [Fact]
    public void TryAgainRedrawsOncePerOpeningWithoutAnotherPaymentOrRoll()
    {
        using var z = new RescueZoo();
        z.Data.Coins = 10_000;
        var tryAgain = new GameObject("tryAgain");
        var onlyKeep = new GameObject("onlyKeep");
        z.Rescue.m_TryAgainAndCollect = tryAgain;
        z.Rescue.m_OnlyCollectCollect = onlyKeep;
        // This roll also counts as a rescue, so the total after the payment is 2 and must stay 2
        // through the second try. Made with a ticket on another level, it does not raise the coin
        // price here.
        z.Data.NewGachaRoll(z.First, 2, GachaLevel.Currency.TICKET);    // not the first rescue any more
        z.Select(z.First, 1);
        z.Rescue.PayGold();
        z.RunRescue();
        var first = z.Rescue.animal;
        Assert.True(tryAgain.ActiveSelf);
        // Taken after the payment, so any charge for the second try would show as a difference.
        double coins = z.Data.Coins;
        z.Rescue.TryAgain();
        z.RunRescue();
        Assert.Equal(coins, z.Data.Coins);
        Assert.Equal(2, z.Data.AllTimeRescues);
        Assert.NotSame(first, z.Rescue.animal);
        Assert.False(tryAgain.ActiveSelf);
        Assert.True(onlyKeep.ActiveSelf);

        // A new opening offers it again.
        z.Rescue.DiscardAnimal();
        z.Select(z.First, 1);
        z.Rescue.PayGold();
        z.RunRescue();
        Assert.True(tryAgain.ActiveSelf);
    }
}

/// <summary>
/// Covers the other rescue menu, which keeps its own view of when a video is forced.
/// </summary>
public class AbductionMenuTests
{
    [Fact]
    public void TheAbductionMenuCountsTheForcedVideoOverAllTimeAndLogsItsDraw()
    {
        using var z = new RescueZoo();
        var menu = new GameObject("Abduction").AddComponent<AbductionMenu>();
        var coin = new GameObject("coin");
        menu.m_LVL1CoinButton = coin;
        // Three coin rolls reach the forced video. After the reset the menu still counts 3, while
        // the rescue screen starts again from none.
        for (int i = 0; i < 3; i++) z.Data.NewGachaRoll(z.First, 1, GachaLevel.Currency.GOLD);
        z.Data.ResetRolls();                      // a reborn: the rescue screen forgets, this menu does not
        menu.SelectContinent(z.First);
        Assert.True(menu.IsVideoForced);
        Assert.False(coin.ActiveSelf);
        z.Select(z.First, 1);
        Assert.False(z.Rescue.IsVideoForced);

        // A fixed roll makes both log lines and the drawn rarity predictable.
        menu.RarityRoll = () => 0.96f;
        menu.Draw();
        Assert.True(z.Host.Logged("Chance: 0.96"));
        Assert.True(z.Host.Logged("Sorted Legendary"));
        Assert.Equal(Rarity.Legendary, menu.animal!.rarity);
    }
}

/// <summary>
/// Covers what the screen shows when an animal is revealed, the way back through its stages, and
/// the turning planet.
/// </summary>
public class RescueRevealTests
{
    /// <summary>
    /// The animal is set as the scripted first one, so no chance is involved. A common still lights
    /// its own spark; what it lacks is a shine tag.
    /// </summary>
    [Theory]
    [InlineData(5, 2)]     // the legendary of the fixture
    [InlineData(0, 0)]     // a common
    public void TheRevealShowsTheRarityTagWithItsSparkAndShineOnlyAboveCommon(int index, int tag)
    {
        using var z = new RescueZoo(rarities: [0, 0, 0, 1, 1, 2]);
        var c = z.Rescue;
        GameObject G(string n) => new(n);
        c.m_RarityTags = [G("tag0"), G("tag1"), G("tag2")];
        c.m_NormalAbductionSpark = G("spark0");
        c.m_RareAbductionSpark = G("spark1");
        c.m_LegendaryAbductionSpark = G("spark2");
        c.m_RareShineTag = G("shine1");
        c.m_LegengaryShineTag = G("shine2");
        c.m_FirstAnimals = [z.First.animals[index]];
        z.Data.Tickets = 10;
        z.Select(z.First, 1);
        z.Rescue.PayTicket();
        z.RunRescue();
        for (int i = 0; i < 3; i++) Assert.Equal(i == tag, c.m_RarityTags[i]!.ActiveSelf);
        Assert.Equal(tag == 0, c.m_NormalAbductionSpark.ActiveSelf);
        Assert.Equal(tag == 2, c.m_LegendaryAbductionSpark.ActiveSelf);
        Assert.Equal(tag == 2, c.m_LegengaryShineTag.ActiveSelf);
        Assert.False(c.m_RareShineTag.ActiveSelf);
        c.DiscardAnimal();
        Assert.All(c.m_RarityTags, t => Assert.False(t!.ActiveSelf));
    }

    [Fact]
    public void BackFromTheSaucersReturnsToTheContinentsAndBackAgainCloses()
    {
        using var z = new RescueZoo();
        var ufo = new GameObject("ufo").AddComponent<UFOSelector>();
        z.Rescue.m_UfoSelector = ufo;
        z.Select(z.First, 1);
        Assert.True(ufo.GameObject.ActiveSelf);
        // Going back has two stages: the first call drops the continent but keeps the screen open,
        // the second closes it. The saucers are checked after a few frames, as hiding them may
        // take time.
        z.Rescue.Back();
        Assert.Null(z.Rescue.SelectedContinent);
        Assert.True(z.Rescue.IsOpen);
        z.Host.Step(3);
        Assert.False(ufo.GameObject.ActiveSelf);
        z.Rescue.Back();
        Assert.False(z.Rescue.IsOpen);
    }

    [Fact]
    public void ThePlanetTurnsToThePoles()
    {
        using var z = new RescueZoo();
        var planet = new GameObject("planet").AddComponent<PlanetRotation>();
        z.Host.Step(1);
        var poles = Asset.CreateInstance<Continent>();
        poles.Setup(Continent.ContinentType.POLES, []);
        planet.GoToContinent(poles);
        z.Host.RunFor(5f);
        Assert.False(planet.IsRotating);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(Quat.Euler(-16, 0, 0), planet.Transform.Rotation)) > 0.99999f);
    }
}

/// <summary>
/// Covers the signals and input the screen switches as it opens, closes and changes selection.
/// </summary>
public class RescueScreenStateTests
{
    [Fact]
    public void TheZooGoesQuietWhileTheScreenIsOpenAndSpeaksAgainOnEveryWayOut()
    {
        using var z = new RescueZoo();
        var muted = new List<bool>();
        void Record(bool m) => muted.Add(m);
        // The event is static and outlives this zoo, so the handler is removed in the finally
        // block; otherwise it would keep recording during later tests.
        RescueScreenController.OnMuteZooAnimals += Record;
        try
        {
            z.Select(z.First, 1);
            z.Rescue.Back();
            z.Rescue.Back();                      // closed from the continents
            z.Data.Tickets = 10;
            z.Select(z.First, 1);
            z.Rescue.PayTicket();
            z.RunRescue();
            z.Rescue.DiscardAnimal();             // closed by releasing
            // One true for each opening and one false for each closing. The first Back only
            // returns to the continents, so it adds nothing.
            Assert.Equal([true, false, true, false], muted);
        }
        finally { RescueScreenController.OnMuteZooAnimals -= Record; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SwipingTheSaucersWaitsForTheEndOfTheTutorialAndWraps(bool tutorialDone)
    {
        using var z = new RescueZoo();
        z.Data.TutorialFinished = tutorialDone;
        var swipe = new GameObject("swipe").AddComponent<SwipeDetector>();
        var selector = new GameObject("ufo").AddComponent<UFOSelector>();
        selector.GameObject.SetActive(false);
        for (int level = 1; level <= 3; level++)
        {
            var b = new GameObject("saucer " + level).AddComponent<UFOSelectButton>();
            b.m_UFOLevel = level;
            selector.m_UFOList.Add(b);
        }
        z.Rescue.m_SwipeDetector = swipe;
        z.Rescue.m_UfoSelector = selector;
        z.Select(z.First, 2);
        // Only the swipe detector depends on the tutorial; the selector's own steps below wrap in
        // both cases.
        Assert.Equal(tutorialDone, swipe.Enabled);
        z.Rescue.SelectContinent(z.First);         // a continent always starts on the first saucer
        Assert.Equal(1, z.Rescue.m_UfoLevelSelection);
        selector.SelectPreviousUFO();               // wraps from the first to the last
        Assert.Equal(3, z.Rescue.m_UfoLevelSelection);
        selector.SelectNextUFO();
        Assert.Equal(1, z.Rescue.m_UfoLevelSelection);
    }
}

/// <summary>
/// Covers the timing of the jingle against the background music.
/// </summary>
public class RescueJingleTests
{
    [Fact]
    public void TheJingleComesOneThirdSecondsAfterTheRevealAndDucksTheMusicForItsLength()
    {
        using var z = new RescueZoo();
        var music = new GameObject("Music").AddComponent<qim.game.sound.MusicBG>();
        z.Host.Step(2);
        var source = music.Source!;
        source.Volume = 1f;
        music.m_OriginalMusicVolume = 1f;
        var clip = AudioClip.Create("jingle", 44100 * 2, 1, 44100);      // two seconds
        // The same clip serves every rarity, so the draw cannot change the timing.
        z.Rescue.m_RarityJingles = [clip, clip, clip];
        z.Rescue.m_AudioPlayer = new GameObject("Player").AddComponent<AudioSource>();
        z.Data.Tickets = 10;
        z.Select(z.First, 1);
        z.Rescue.PayTicket();
        z.Host.RunFor(z.Rescue.m_CaptureDelay + 0.05f);               // just revealed
        Assert.NotNull(z.Rescue.animal);
        // The checks fall about 1.15, 1.75 and 4.25 seconds after the reveal. A two-second jingle
        // that starts between the first two ends by 3.75, which leaves half a second for the music
        // to come back.
        z.Host.RunFor(1.1f);
        Assert.Equal(1f, source.Volume, 3);                            // not yet
        z.Host.RunFor(0.6f);
        Assert.True(source.Volume < 0.5f, $"music at {source.Volume} during the jingle");
        z.Host.RunFor(2.5f);
        Assert.True(source.Volume > 0.9f, $"music at {source.Volume} after the jingle");
    }
}
