namespace Brindle.Admob;

/// <summary>
/// An event bound in a scene (the editor's persistent listeners): handlers are added by the scene
/// builders and run in the order added.
/// </summary>
public sealed class AdEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray()) l();
    }
}
