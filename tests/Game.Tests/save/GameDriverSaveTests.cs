/*
 * Plays through the game driver in one headless host, saves, then starts a second host on the same
 * temporary folder and expects the same coins and first area. PastGuard has to come before the
 * save, because a save in the first second is refused. WaitForSave then holds the first host open
 * until the files are written.
 */
using Menagerie.Engine;
using Xunit;
using static Menagerie.Game.Tests.Save.SaveFixture;

namespace Menagerie.Game.Tests.Save;

/// <summary>The game driver on the real catalogue, with the saved record installed, across two "processes".</summary>
public sealed class GameDriverSaveTests : IDisposable
{
    private readonly string _dir = TempFolder();

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Progress_made_through_the_driver_survives_a_restart()
    {
        double coins;
        using (var host = new HeadlessHost(dataPath: _dir))
        {
            PlayerDataHandler.Install();
            var driver = GamePlayer.Instance;
            host.Step();
            Assert.True(PlayerDataHandler.FirstPlay);
            Assert.Same(PlayerDataHandler.Data, driver.data);
            driver.Coins += 4321;
            // Read back from the driver instead of computed, so the second start is compared with
            // the exact double that was saved.
            coins = driver.Coins;
            PastGuard(host);
            driver.Save();
            PlayerDataHandler.Instance.WaitForSave();
            Assert.True(host.Logged("Game Saved!"));
        }
        using (var host = new HeadlessHost(dataPath: _dir))
        {
            PlayerDataHandler.Install();
            var driver = GamePlayer.Instance;
            host.Step();
            Assert.False(PlayerDataHandler.FirstPlay);
            Assert.Equal(coins, driver.Coins);
            Assert.Equal(GameCatalogue.Current.Config.DefaultZooAreas[0].Name, driver.data[0].Name);
        }
    }
}
