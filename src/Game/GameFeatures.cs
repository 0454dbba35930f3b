/// <summary>
/// The features that join every host's <see cref="GameEvents"/> when they are first made, in the order they
/// subscribe. A new subsystem adds its one line here and keeps everything else in its own folder.
/// </summary>
internal static class GameFeatures
{
    internal static void Plug(GameEvents events)
    {
        HabitatAnalytics.Plug(events);
    }
}
