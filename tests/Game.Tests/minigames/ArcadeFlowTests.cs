/*
 * Plays a minigame from the zoo's arcade through to its prize and back, in a headless host.
 * StubStageGame builds a bare scene on the minigame framework, and the Zoo helper registers it
 * under a game's scene name, which makes that game's card available; cards without a scene show
 * coming soon. Playing a card records the play and its cooldown and loads the scene. When the
 * match ends, the rewards wait in the static GamePlayer.CachedCurrency until the zoo's reward
 * popup collects them.
 */
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Quorvane.Minigames;
using Xunit;

namespace Menagerie.Game.Tests.Minigames;

/// <summary>
/// A stage game made for the tests on the framework's skeleton: the countdown, a three-second match, two
/// stars, the prize screen, and back to the zoo when its last count ends.
/// </summary>
internal sealed class StubStageGame : MinigameController
{
    /// <summary>
    /// One entry per star count, with n stars at index n − 1: two stars pay half the soft currency
    /// factor in coins and 2 tickets. Coin values are multiplied by that factor, ticket values are
    /// plain amounts.
    /// </summary>
    public static readonly List<MinigameRewardList> Rewards =
    [
        new(new MinigameReward(Currency.COINS, 0.0375f)),
        new(new MinigameReward(Currency.COINS, 0.5f), new MinigameReward(Currency.TICKET, 2)),
        new(new MinigameReward(Currency.COINS, 1f), new MinigameReward(Currency.TICKET, 3)),
    ];

    public GameObject? m_PrizeScreen;
    public int m_Stars = 2;

    /// <summary>
    /// The finish handler and the match time are set before the countdown starts, so the match
    /// can't begin without them. The base Start runs first.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        // The lambda reads m_Stars and m_PrizeScreen when the match ends, not when it is
        // subscribed.
        m_MgModel!.OnMatchFinish += () => ProcessResults(m_Stars, Rewards, m_PrizeScreen);
        m_MgModel.m_MatchTime = 3f;
        m_MgView!.StartCountdown();
    }

    /// <summary>
    /// Scene builder handed to the host's scene registry; it creates everything the framework needs
    /// when a scene registered with it is loaded.
    /// </summary>
    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 10, -10);
        cam.Transform.LookAt(Vector3.Zero);
        var canvas = UIBuilder.CreateCanvas("Stage Interface");
        var countdown = UIBuilder.CreateRect("Countdown", canvas.Transform).GameObject.AddComponent<Text>();
        countdown.GameObject.SetActive(false);

        var prize = UIBuilder.CreateStretched("Prize", canvas.Transform);
        var screen = prize.GameObject.AddComponent<StagePrizeScreen>();
        screen.m_Rewards = Rewards;
        // Kept equal to the game's own m_Stars: the game decides the cached rewards with its value
        // and the screen counts up from this one, so changing only one makes them disagree.
        screen.m_Stars = 2;
        screen.m_Coin = new GameObject("Coins", prize);
        screen.m_CoinLabel = screen.m_Coin.AddComponent<Text>();
        screen.m_Tickets = new GameObject("Tickets", prize);
        screen.m_TicketLabel = screen.m_Tickets.AddComponent<Text>();
        // Hidden until the results are in. Lookups made before that have to include inactive
        // objects.
        prize.GameObject.SetActive(false);

        var go = new GameObject("Stage");
        var model = go.AddComponent<MinigameModel>();
        var view = go.AddComponent<MinigameView>();
        var input = go.AddComponent<MinigameInput>();
        var ai = go.AddComponent<AIController>();
        ai.m_Model = model;
        view.m_MgModel = model;
        view.m_CountdownText = countdown;
        // The same position three times keeps the camera still.
        view.m_CameraPositions = [new Vector3(0, 9, -9), new Vector3(0, 9, -9), new Vector3(0, 9, -9)];
        // The game's Start uses the model and the view straight away, so the references assigned
        // below must be in place before Start runs.
        var game = go.AddComponent<StubStageGame>();
        (game.m_MgModel, game.m_MgView, game.m_Input, game.m_AIController, game.m_PrizeScreen) = (model, view, input, ai, prize.GameObject);
        // The same bonus type as the runner's card, so cooldown, play count and analytics lines
        // all refer to one game.
        game.m_Minigame = HappinessBonus.BonusType.MINIGAME1;
        view.m_MgController = game;
    }
}

public sealed class ArcadeFlowTests : IDisposable
{
    private readonly GameSceneFixture _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Finds a card by its object name, even while the arcade is closed. Single makes a missing or
    /// duplicate card fail at once.
    /// </summary>
    private static ArcadeButton Card(string term) =>
        EngineObject.FindObjectsOfType<ArcadeButton>(true).Single(b => b.GameObject.Name == term);

    /// <summary>
    /// Opens the zoo ready for the arcade. The stub is registered before the scene loads, so the
    /// cards find their scenes; names passed in more open further games with the same stub.
    /// </summary>
    private HeadlessHost Zoo(bool withStub, params string[] more)
    {
        var host = _scene.Start();
        // The stub takes the runner's reserved place, as the runner's own scene will: its button is open from the start.
        if (withStub) host.Context.Scenes.Register(GameScenes.RunnerRace, StubStageGame.Build);
        foreach (var name in more) host.Context.Scenes.Register(name, StubStageGame.Build);
        host.LoadScene(GameplayScene.Name);
        host.RunFor(0.5f);
        GameSceneFixture.CloseFirstPlayScreens();
        GamePlayer.PlayerDataSource.Data.TutorialFinished = true;
        host.RunFor(0.5f);
        return host;
    }

    [Fact]
    public void GamesNotBuiltShowComingSoonAndAnOpenGameCountsDownToPlayable()
    {
        using var host = Zoo(withStub: true);
        var record = GamePlayer.PlayerDataSource.Data;
        var cooldown = GameCatalogue.Current.Config.GetMinigameCooldown(HappinessBonus.BonusType.MINIGAME1);
        Assert.True(cooldown > 3);
        // The stamp is 3.5 seconds ahead, shorter than the configured cooldown asserted above, so
        // the card has to count from the record and not from the full length.
        record.MinigameCooldowns.Add(new MinigameCooldown(HappinessBonus.BonusType.MINIGAME1, Clock.UtcNow.AddSeconds(3.5)));
        var arcade = ZooMenu.Instance!.Menu(MenuEnum.Arcade)!;
        arcade.SetActive(true);
        // The stamp keeps whole seconds, so 2 or 3 are left as the menu opens.
        int left = record.MinigameCooldown(HappinessBonus.BonusType.MINIGAME1);
        host.Step();

        // None of these scene names is registered, so the cards have scene index −1 and show
        // neither the locked nor the unlocked state.
        foreach (var term in new[] { "Arcade/Crane", "Arcade/AnimalsCount", "Arcade/AnimalsDistinct" })
        {
            var soon = Card(term);
            Assert.Equal(-1, soon.m_SceneIndex);
            Assert.True(soon.m_ComingSoon!.ActiveSelf);
            Assert.False(soon.m_Locked!.ActiveSelf);
            Assert.False(soon.m_Unlocked!.ActiveSelf);
            Assert.False(soon.IsInteractable);
        }
        var runner = Card("Arcade/RunnerRace");
        Assert.Equal(GameScenes.RunnerRaceIndex, runner.m_SceneIndex);
        Assert.False(runner.m_ComingSoon!.ActiveSelf);
        Assert.True(runner.m_Unlocked!.ActiveSelf);
        Assert.True(runner.m_Cooldown!.ActiveSelf);
        Assert.False(runner.IsInteractable);
        // The counter shows what was left, and one less a second later.
        Assert.InRange(left, 2, 3);
        Assert.Equal(MinigameCooldownRules.Format(left), runner.m_CooldownCounter!.Value);
        // Slightly more than a second, so that exactly one tick of the counter has passed.
        host.RunFor(1.05f);
        Assert.Equal(MinigameCooldownRules.Format(left - 1), runner.m_CooldownCounter.Value);

        // Closed and opened again, the countdown starts over from the record.
        arcade.SetActive(false);
        // 1.05 + 2.5 seconds take the clock past the 3.5-second stamp while the menu is closed, so
        // the card must be playable when it opens again.
        host.RunFor(2.5f);
        arcade.SetActive(true);
        host.Step();
        Assert.True(runner.IsInteractable);
        Assert.False(runner.m_Cooldown.ActiveSelf);

        // Skipping by video makes a cooling game playable at once.
        record.MinigameCooldowns[0].NextAvailableTime = Clock.UtcNow.AddSeconds(60);
        // Reopening makes the card read the new 60-second stamp, as in the block before.
        arcade.SetActive(false);
        arcade.SetActive(true);
        host.Step();
        Assert.False(runner.IsInteractable);
        // The skip has to clear both sides: the card becomes playable without another frame, and
        // the record's remaining time is 0.
        runner.ResetCooldown();
        Assert.True(runner.IsInteractable);
        Assert.Equal(0, record.MinigameCooldown(HappinessBonus.BonusType.MINIGAME1));
    }

    [Fact]
    public void AStageGameRunsFromTheArcadeToItsPrizeScreenAndBackToTheZoosRewardPopup()
    {
        using var host = Zoo(withStub: true);
        var record = GamePlayer.PlayerDataSource.Data;
        ZooMenu.Instance!.Menu(MenuEnum.Arcade)!.SetActive(true);
        // Gives the menu time to finish opening before the button's screen position is used for
        // the tap.
        host.RunFor(0.6f);
        var runner = Card("Arcade/RunnerRace");
        Assert.True(runner.IsInteractable);
        host.Tap(((RectTransform)runner.m_Button!.Transform).ScreenRect.Center);

        // The play is counted and the cooldown runs from the tap, whatever happens in the game.
        Assert.Equal(1, record.Minigame1PlayCount);
        Assert.Equal(1, record.MinigamesPlayedRelative);
        Assert.True(record.MinigameCooldown(HappinessBonus.BonusType.MINIGAME1) > 0);
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().Name == GameScenes.RunnerRace, 3f));
        var model = EngineObject.FindFirstObjectOfType<MinigameModel>()!;
        // The scene is loaded but the countdown is still running, so the match hasn't begun.
        Assert.Equal(MatchStateEnum.Waiting, model.MatchState);
        Assert.True(host.RunUntil(() => model.MatchState == MatchStateEnum.Playing, 6f));
        // The stub's match lasts 3 seconds; the limit of 4 leaves a margin.
        Assert.True(host.RunUntil(() => model.MatchState == MatchStateEnum.MatchFinish, 4f));
        // The analytics hear the game's start and its end with the stars.
        Assert.Equal(1, host.Log.Count(l => l.message.Contains("[Analytics] MINIGAME1 START)", StringComparison.Ordinal)));
        Assert.Equal(1, host.Log.Count(l => l.message.Contains("[Analytics] MINIGAME1 END: 2 stars)", StringComparison.Ordinal)));

        // Two stars: the table's second entry, coins floored after the factor, waits for the zoo.
        double factor = PlayerData.SoftCurrencyFactor;
        // With a factor of 4321, half is 2160.5: the cache holds 2160, while the prize screen
        // counts up to 2160.5.
        Assert.Equal(Math.Floor(factor * 0.5f), GamePlayer.CachedCurrency[Currency.COINS]);
        Assert.Equal(2, GamePlayer.CachedCurrency[Currency.TICKET]);
        var prize = EngineObject.FindFirstObjectOfType<StagePrizeScreen>(true)!;
        Assert.True(host.RunUntil(() => prize.GameObject.ActiveSelf, 3f));
        // The screen counts the scaled coins unfloored, then the tickets.
        Assert.True(host.RunUntil(() => prize.m_CoinLabel!.Value == InfinityCurrency.Format(factor * 0.5f), 8f));
        Assert.Equal(factor * 0.5f, prize.m_CoinsAmount, 3);
        Assert.True(host.RunUntil(() => prize.m_TicketLabel!.Value == InfinityCurrency.Format(2), 3f));

        // A second after the last count the game goes back, and the zoo offers the rewards in its popup.
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().Name == GameplayScene.Name, 8f));
        // The popup is looked up after the return because the zoo scene has been loaded anew and
        // its earlier objects are gone.
        var popup = ZooMenu.Instance!.Get<PopupReward>(PopupEnum.Reward)!;
        Assert.True(host.RunUntil(() => popup.GameObject.ActiveSelf, 2f));
        Assert.Equal(Math.Floor(factor * 0.5f), popup.m_CoinAmount);
        Assert.Equal(2, popup.m_TicketAmount);
        // Balances are read just before collecting, so the check measures only what the popup
        // adds.
        double coinsBefore = record.Coins;
        int ticketsBefore = record.Tickets;
        popup.Collect();
        Assert.Equal(coinsBefore + Math.Floor(factor * 0.5f), record.Coins, 3);
        Assert.Equal(ticketsBefore + 2, record.Tickets);
        // Collecting has to bring the cache back to zero, or the same prize would still be waiting
        // after it was paid.
        Assert.All(GamePlayer.CachedCurrency.Values, v => Assert.Equal(0, v));
    }

    [Fact]
    public void AGameTheRatingHasNotUnlockedShowsLockedWithTheStarsItNeeds()
    {
        // With their scenes registered these two games are no longer coming soon, so only the
        // rating can hold them back.
        using var host = Zoo(withStub: true, GameScenes.Crane, GameScenes.AnimalsCount);
        var happiness = HappinessController.Instance!;
        Assert.False(happiness.HasUnlockedBonus(HappinessBonus.BonusType.MINIGAME2));
        ZooMenu.Instance!.Menu(MenuEnum.Arcade)!.SetActive(true);
        host.Step();
        foreach (var (term, bonus) in new[] { ("Arcade/Crane", HappinessBonus.BonusType.MINIGAME2), ("Arcade/AnimalsCount", HappinessBonus.BonusType.MINIGAME3) })
        {
            var card = Card(term);
            Assert.True(card.m_Locked!.ActiveSelf);
            Assert.False(card.m_Unlocked!.ActiveSelf);
            Assert.False(card.m_ComingSoon!.ActiveSelf);
            Assert.False(card.IsInteractable);
            float f = happiness.StarsToUnlockBonus(bonus);
            // The rule gives the rating as a fraction of MaxValue, and multiplying turns it into
            // stars. If 2.5 stars were needed, indexes 0, 1 and 2 would be shown and the rest
            // hidden.
            float needed = f * HappinessController.MaxValue;
            Assert.True(needed > 0);
            // Only the stars up to the rating the game needs stay, the last one partly filled when it is a half.
            for (int i = 0; i < card.m_UnlockStars.Length; i++)
                Assert.Equal(i < needed, card.m_UnlockStars[i].Transform.Parent!.GameObject.ActiveSelf);
            Assert.Equal(1f, card.m_UnlockStars[0].FillAmount);
        }
        // The distinct game has no scene yet; it would share the count game's bonus when it has.
        Assert.True(Card("Arcade/AnimalsDistinct").m_ComingSoon!.ActiveSelf);
        Assert.Equal(HappinessBonus.BonusType.MINIGAME3, Card("Arcade/AnimalsDistinct").m_MinigameType);
    }

    [Fact]
    public void LeavingAGameAtOnceStillCountsThePlayAndKeepsTheCooldown()
    {
        using var host = Zoo(withStub: true);
        var record = GamePlayer.PlayerDataSource.Data;
        ZooMenu.Instance!.Menu(MenuEnum.Arcade)!.SetActive(true);
        host.RunFor(0.6f);
        Card("Arcade/RunnerRace").Play();
        // Waiting for the fade as well means that leaving starts from a finished load and not in
        // the middle of one.
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().Name == GameScenes.RunnerRace && !Fade.Instance.IsLoading, 3f));
        // Leaves while the match is still ahead, so it never finishes and no results are
        // processed.
        Fade.LoadScene(GameplayScene.Name);
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().Name == GameplayScene.Name && !Fade.Instance.IsLoading, 3f));
        Assert.Equal(1, record.Minigame1PlayCount);
        // The cooldown started with Play and not with a result, so some of it has already run: at
        // least 1 second and at most the configured length is left.
        Assert.InRange(record.MinigameCooldown(HappinessBonus.BonusType.MINIGAME1), 1, GameCatalogue.Current.Config.GetMinigameCooldown(HappinessBonus.BonusType.MINIGAME1));
        // Without a finished match there is no prize, so nothing may be waiting for the zoo's
        // popup.
        Assert.All(GamePlayer.CachedCurrency.Values, v => Assert.Equal(0, v));
        ZooMenu.Instance!.Menu(MenuEnum.Arcade)!.SetActive(true);
        host.Step();
        Assert.False(Card("Arcade/RunnerRace").IsInteractable);
    }
}
