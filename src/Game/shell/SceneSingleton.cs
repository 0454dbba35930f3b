using Menagerie.Engine;

/// <summary>
/// A static instance slot that belongs to one engine context: a value stored by another context (an
/// earlier test, a disposed host) or a destroyed object reads as empty.
/// </summary>
internal struct SceneSingleton<T> where T : EngineObject
{
    private T? _value;
    private EngineContext? _context;

    public readonly T? Value => _value is not null && ReferenceEquals(_context, EngineContext.Current) && _value != null ? _value : null;

    public void Set(T? value)
    {
        _value = value;
        _context = EngineContext.Current;
    }

    public void ClearIf(T value)
    {
        if (ReferenceEquals(_value, value)) _value = null;
    }
}
