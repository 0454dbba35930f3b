namespace Menagerie.Engine.Tests.Core;

/// <summary>What the probe behaviours did, in order, as "id.Callback@frame".</summary>
internal static class Journal
{
    // One journal per host, so tests running side by side keep their own.
    private sealed class Kept
    {
        public readonly List<string> Lines = new();
    }

    public static List<string> Lines => EngineContext.Host.Get<Kept>().Lines;

    public static void Add(string id, string what) => Lines.Add($"{id}.{what}@{Time.FrameCount}");

    /// <summary>The lines of one probe, without its id.</summary>
    public static string[] Of(string id) =>
        Lines.Where(l => l.StartsWith(id + ".", StringComparison.Ordinal)).Select(l => l[(id.Length + 1)..]).ToArray();
}

/// <summary>Records every lifecycle callback into the <see cref="Journal"/>.</summary>
internal class Probe : Behaviour
{
    public string Id = "?";
    /// <summary>Runs in Update, once per frame (the hook tests use to act in the middle of a frame).</summary>
    public Action<Probe>? OnUpdate;

    protected internal override void Awake() => Journal.Add(Id, "Awake");
    protected internal override void OnEnable() => Journal.Add(Id, "OnEnable");
    protected internal override void Start() => Journal.Add(Id, "Start");
    protected internal override void FixedUpdate() => Journal.Add(Id, "FixedUpdate");
    protected internal override void Update()
    {
        Journal.Add(Id, "Update");
        OnUpdate?.Invoke(this);
    }
    protected internal override void LateUpdate() => Journal.Add(Id, "LateUpdate");
    protected internal override void OnDisable() => Journal.Add(Id, "OnDisable");
    protected internal override void OnDestroy() => Journal.Add(Id, "OnDestroy");
    protected internal override void OnApplicationQuit() => Journal.Add(Id, "OnApplicationQuit");
}

internal static class Make
{
    /// <summary>An object with a probe, its fields wired before Awake.</summary>
    public static Probe Probe(string id, Transform? parent = null, bool active = true, bool enabled = true, Action<Probe>? onUpdate = null) =>
        EngineContext.Current.World.Construct(() =>
        {
            var go = new GameObject(id, parent);
            if (!active) go.SetActive(false);
            var p = go.AddComponent<Probe>();
            p.Id = id;
            p.OnUpdate = onUpdate;
            p.Enabled = enabled;
            return p;
        });
}
