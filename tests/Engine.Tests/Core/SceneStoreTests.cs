/*
 * Checks how the scene store numbers, lists and resolves scenes when a place in the build list is
 * reserved before its scene is registered. One test takes a single store through reserving,
 * refusals, filling the place and loading by index.
 */
using Xunit;

namespace Menagerie.Engine.Tests.Core;

public sealed class SceneStoreTests
{
    [Fact]
    public void AReservedPlaceKeepsItsIndexUntilItsSceneArrivesAndNamedScenesStayOutOfTheBuildList()
    {
        using var host = new HeadlessHost();
        var store = host.Context.Scenes;
        // Build indices follow the order of these calls: Splash 0, Runner 1, Zoo 2. RegisterNamed
        // gives Gallery none.
        store.Register("Splash", _ => { });
        store.Reserve("Runner");
        store.Register("Zoo", _ => new GameObject("zoo"));
        store.RegisterNamed("Gallery", _ => new GameObject("gallery"));

        Assert.Equal(["Splash", "Runner", "Zoo"], store.BuildList.Select(s => s.Name));
        Assert.Equal(["Splash", "Zoo", "Gallery"], store.Loadable.Select(s => s.Name));
        Assert.Equal(-1, store.BuildIndexOf("Runner"));
        Assert.Equal(2, store.BuildIndexOf("Zoo"));
        Assert.Equal(-1, store.Resolve("Gallery").BuildIndex);
        // A reserved place cannot be loaded, by either key; the message says why.
        Assert.Contains("reserved", Assert.Throws<ArgumentException>(() => store.Resolve("Runner")).Message);
        Assert.Contains("reserved", Assert.Throws<ArgumentException>(() => store.Resolve(1)).Message);
        // A name may be taken once across both kinds of registration, so Gallery is refused here
        // too.
        Assert.Throws<InvalidOperationException>(() => store.Register("Gallery", _ => { }));
        Assert.Throws<InvalidOperationException>(() => store.Reserve("Zoo"));

        // Registering a reserved name fills its place, giving index 1 instead of a new one at the
        // end. Once filled, the name is refused like any other.
        var runner = store.Register("Runner", _ => new GameObject("runner"));
        Assert.Equal(1, runner.BuildIndex);
        Assert.Equal(1, store.BuildIndexOf("Runner"));
        Assert.Equal(["Splash", "Runner", "Zoo"], store.BuildList.Select(s => s.Name));
        host.LoadScene(1);
        Assert.Equal("Runner", SceneManager.GetActiveScene().Name);
        Assert.Throws<InvalidOperationException>(() => store.Register("Runner", _ => { }));
    }
}
