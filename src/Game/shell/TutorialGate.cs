using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>
/// Pan and pinch wait for the scripted tutorial. A zoo scene built without the tutorial says so, and then
/// the gestures are free from the start.
/// </summary>
public static class TutorialGate
{
    private static readonly ScopedValue<bool> s_TutorialInSceneSlot = new(Lifetime.Scene, true);
    /// <summary>False while the zoo scene has no scripted tutorial to finish.</summary>
    public static bool TutorialInScene
    {
        get => s_TutorialInSceneSlot.Value;
        set => s_TutorialInSceneSlot.Value = value;
    }
    public static bool GesturesAllowed => !TutorialInScene || GamePlayer.PlayerDataSource.Data.TutorialFinished;
}
