namespace Menagerie.Engine.Raylib;

/// <summary>Plays the engine's audio sources through raylib's device.</summary>
internal sealed class AudioOut : IDisposable
{
    public AudioOut(bool enabled) { }
    public void Update(EngineContext ctx) { }
    public void Dispose() { }
}
