namespace Menagerie.Engine;

/// <summary>
/// An authored asset (the classic ScriptableObject): data read from <c>content/</c> or made in code and
/// registered with <see cref="Resources"/>. Records refer to assets by instance id.
/// </summary>
public abstract class Asset : EngineObject
{
    protected Asset()
    {
        AssetRegistry.Track(this);
    }

    /// <summary>Called after the asset's fields were read from its file.</summary>
    protected internal virtual void OnLoaded() { }

    /// <summary>Makes an asset of a type in code (the classic CreateInstance).</summary>
    public static T CreateInstance<T>() where T : Asset, new() => new();
}

/// <summary>Every asset alive in the process by instance id, so asset references in records resolve back.</summary>
public static class AssetRegistry
{
    private static readonly Dictionary<int, WeakReference<EngineObject>> s_ById = new();
    private static readonly Lock s_Lock = new();

    internal static void Track(EngineObject o)
    {
        lock (s_Lock) s_ById[o.GetInstanceID()] = new WeakReference<EngineObject>(o);
    }

    /// <summary>Registers any engine object (a sprite, a clip, a template) so records can refer to it.</summary>
    public static void Register(EngineObject o) => Track(o);

    public static EngineObject? Find(int instanceId)
    {
        lock (s_Lock)
            return s_ById.TryGetValue(instanceId, out var w) && w.TryGetTarget(out var o) ? o : null;
    }
}
