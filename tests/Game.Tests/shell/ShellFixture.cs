/*
 * Gives each shell test a headless host and a wallet held in memory. The constructor makes the
 * host current and then publishes the wallet through static fields, so a fixture must exist before
 * any popup is built, and the newest one decides what the game code reads. Tests build objects
 * through Build with the static helpers, and Dispose ends the host.
 */
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

namespace Menagerie.Game.Tests.Shell;

/// <summary>A headless host with a wallet in memory, and builders of small interface pieces.</summary>
internal sealed class ShellFixture : IDisposable
{
    /// <summary>
    /// Returns the same PlayerData object on every read, so a test that changes Data changes what
    /// the popups see. Save does nothing, so no test writes progress anywhere.
    /// </summary>
    public sealed class FixedSource(PlayerData data) : IPlayerDataSource
    {
        public PlayerData Data { get; } = data;
        public bool FirstPlay => false;
        public bool IsAvailable => true;
        public void Save() { }
    }

    public HeadlessHost Host { get; }
    public PlayerData Data { get; }

    public ShellFixture(double coins = 0, int tickets = 0, float stardust = 0, int areas = 1, bool tutorialFinished = true)
    {
        Host = new HeadlessHost();
        Host.MakeCurrent();
        Data = new PlayerData();
        for (int i = 0; i < areas; i++) Data.areas.Add(Asset.CreateInstance<ZooArea>());
        Data.Coins = coins;
        Data.Tickets = tickets;
        Data.Stardust = stardust;
        Data.TutorialFinished = tutorialFinished;
        GamePlayer.PlayerDataSource = new FixedSource(Data);
        // A fixed factor keeps prices derived from it repeatable; the coin offer, for example,
        // comes to about 100.
        PlayerData.SoftCurrencyFactor = 1000;
    }

    public T Build<T>(Func<T> build) => Host.Context.World.Construct(build);

    /// <summary>An object with a component, inactive when asked (popups start hidden).</summary>
    public static (GameObject go, T component) Make<T>(string name, bool active = true, Transform? parent = null) where T : Component, new()
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<T>();
        go.SetActive(active);
        return (go, c);
    }

    /// <summary>A reward row: an object with a label child.</summary>
    public static GameObject Row(string name, Transform parent)
    {
        var row = new GameObject(name, parent);
        row.AddComponent<RectTransform>();
        var label = new GameObject("Label", row.Transform);
        label.AddComponent<RectTransform>();
        label.AddComponent<Text>();
        return row;
    }

    /// <summary>
    /// Takes the first Text found under the row; a row without one fails here with a null
    /// reference.
    /// </summary>
    public static string Label(GameObject row) => row.GetComponentInChildren<Text>(true)!.Value;

    /// <summary>
    /// Both positions are equal, so the pointer has not moved since the press.
    /// </summary>
    public static PointerEventData Pointer(Vector2 position) => new() { Position = position, PressPosition = position };

    public void Dispose()
    {
        Host.Dispose();
    }
}
