/*
 * Exercises values, events and instances that are declared once as static fields but whose
 * contents belong to a host or to its loaded scene. Which contents a field shows depends on the
 * context that is current: creating a host makes its context current, stepping a host does so
 * again, and disposing the only host leaves none. The tests therefore depend on the order in which
 * hosts are created, stepped and disposed.
 */
using Xunit;

namespace Menagerie.Engine.Tests.Core;

/// <summary>The host and scene scopes behind the static names: what a scene registers ends with it, a host's with the host.</summary>
public sealed class ScopeTests
{
    private static readonly ScopedValue<int> HostCounter = new(Lifetime.Host, 7);
    private static readonly ScopedValue<Func<string>?> SceneHook = new(Lifetime.Scene);
    /// <summary>
    /// Takes a factory so that each host builds its own list; a single list given as the value
    /// would be shared by them all.
    /// </summary>
    private static readonly ScopedValue<List<int>> HostTable = new(Lifetime.Host, () => new List<int>());
    private static readonly ScopedEvent<Action> HostEvent = new(Lifetime.Host);
    private static readonly ScopedEvent<Action> SceneEvent = new(Lifetime.Scene);
    private static readonly ScopedInstance<GameObject> SceneObject = new(Lifetime.Scene);

    /// <summary>
    /// Registering only stores the builder. buildFirst runs when "First" is loaded, so whatever it
    /// registers belongs to that scene.
    /// </summary>
    private static HeadlessHost TwoScenes(Action<Scene>? buildFirst = null)
    {
        var host = new HeadlessHost();
        host.Context.Scenes.Register("First", s => buildFirst?.Invoke(s));
        host.Context.Scenes.Register("Second", _ => { });
        return host;
    }

    [Fact]
    public void Without_a_host_the_context_is_refused_loudly_and_a_disposed_host_leaves_none()
    {
        var error = Assert.Throws<InvalidOperationException>(() => EngineContext.Current);
        Assert.Contains("No engine context is current", error.Message);
        Assert.Throws<InvalidOperationException>(() => new GameObject("orphan"));
        // Fixed initial values read as such, since nobody can have set them; tables and writes need a host.
        Assert.Equal(7, HostCounter.Value);
        Assert.Throws<InvalidOperationException>(() => HostTable.Value);
        Assert.Throws<InvalidOperationException>(() => HostCounter.Value = 1);
        Assert.Throws<InvalidOperationException>(() => HostEvent.Add(() => { }));
        // Reading the handlers is allowed without a host and gives null, while adding one is
        // refused.
        Assert.Null(HostEvent.Handlers);

        var host = new HeadlessHost();
        Assert.Same(host.Context, EngineContext.Current);
        host.Dispose();
        Assert.False(EngineContext.HasCurrent);
        Assert.Throws<InvalidOperationException>(() => EngineContext.Current);
    }

    [Fact]
    public void What_a_scene_registers_ends_when_it_unloads_and_the_host_scope_outlives_the_switch()
    {
        int sceneCalls = 0, hostCalls = 0;
        using var host = TwoScenes(_ =>
        {
            SceneHook.Value = () => "first";
            SceneEvent.Add(() => sceneCalls++);
            SceneObject.Set(new GameObject("kept by the first scene"));
        });
        host.LoadScene("First");
        // Set while the first scene is loaded, yet held by the host, so these three must come
        // through the switch below.
        HostCounter.Value = 42;
        HostTable.Value.Add(3);
        HostEvent.Add(() => hostCalls++);
        Assert.Equal("first", SceneHook.Value!());
        Assert.NotNull(SceneObject.Value);

        host.LoadScene("Second");
        Assert.Null(SceneHook.Value);
        Assert.Null(SceneEvent.Handlers);
        Assert.Null(SceneObject.Value);
        // The scene's handler list is already null, so this calls nothing and the count stays 0.
        SceneEvent.Handlers?.Invoke();
        Assert.Equal(0, sceneCalls);

        Assert.Equal(42, HostCounter.Value);
        Assert.Equal([3], HostTable.Value);
        HostEvent.Handlers?.Invoke();
        Assert.Equal(1, hostCalls);
    }

    [Fact]
    public void A_second_host_starts_from_empty_scopes_and_the_first_keeps_its_own()
    {
        using var first = new HeadlessHost();
        HostCounter.Value = 1;
        HostTable.Value.Add(1);
        int firstCalls = 0;
        HostEvent.Add(() => firstCalls++);

        using var second = new HeadlessHost();
        // The second host is now current, so the field shows its initial 7 and not the 1 written
        // under the first.
        Assert.Equal(7, HostCounter.Value);
        Assert.Empty(HostTable.Value);
        Assert.Null(HostEvent.Handlers);

        first.Step();                       // a host's frame makes its context current again
        Assert.Equal(1, HostCounter.Value);
        HostEvent.Handlers?.Invoke();
        Assert.Equal(1, firstCalls);
    }

    [Fact]
    public void Hosts_on_separate_threads_never_see_each_other()
    {
        const int hosts = 4;
        var seen = new int[hosts];
        var threads = Enumerable.Range(0, hosts).Select(i => new Thread(() =>
        {
            using var host = new HeadlessHost();
            // Each thread starts from its own number and adds 1 in each of 50 frames, so thread 2
            // goes from 102 to 152. A value shared between hosts would upset these totals.
            HostCounter.Value = 100 + i;
            for (int f = 0; f < 50; f++)
            {
                host.Step();
                HostCounter.Value += 1;
                Thread.Yield();
            }
            seen[i] = HostCounter.Value;
        })).ToArray();
        foreach (var t in threads) t.Start();
        // Joining comes before the read of seen, so each thread has written its own slot by then.
        foreach (var t in threads) t.Join();
        Assert.Equal(Enumerable.Range(0, hosts).Select(i => 150 + i), seen);
    }

    [Fact]
    public void A_destroyed_instance_reads_as_none()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("registered");
        SceneObject.Set(go);
        Assert.Same(go, SceneObject.Value);
        EngineObject.DestroyImmediate(go);
        // Assert.Null looks at the reference itself, so Value must return a real null and not the
        // destroyed object, which would only compare equal to null.
        Assert.Null(SceneObject.Value);
    }
}
