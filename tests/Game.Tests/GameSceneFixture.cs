using Menagerie.Engine;
using Menagerie.Platform.Localization;
using qim.game.tutorial;

namespace Menagerie.Game.Tests;

/// <summary>
/// The real game in a headless host on a throwaway data folder, as a new process starts it: the process-wide
/// state (driver, tutorial listeners, first-play flags, languages) is reset when the fixture is made and again
/// when it is disposed, with every host it started (also one a failed check left open), and the folder is deleted.
/// </summary>
internal sealed class GameSceneFixture : IDisposable
{
    private readonly List<HeadlessHost> _hosts = new();

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "menagerie-scene-" + Guid.NewGuid().ToString("N"));

    /// <summary>A host on the data folder with the game's scenes registered; no scene is loaded yet.</summary>
    public HeadlessHost Start()
    {
        var host = new HeadlessHost(dataPath: DataDir);
        _hosts.Add(host);
        host.MakeCurrent();
        GameScenes.RegisterAll(host.Context.Scenes);
        return host;
    }

    /// <summary>Closes what a first play shows over the zoo: the welcome pre-menu and the privacy notice.</summary>
    public static void CloseFirstPlayScreens()
    {
        var menu = ZooMenu.Instance!;
        menu.Menu(MenuEnum.PreMenu)?.GetComponent<PreMenu>()?.Close();
        menu.popups[(int)PopupEnum.PrivacyPolicy]?.SetActive(false);
    }

    public void Dispose()
    {
        foreach (var host in _hosts) host.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
