using Menagerie.Engine;

/// <summary>
/// A look at the zoo's arcade with every state a card can be in, for the window smoke and for checking how
/// the menu reads: the zoo preview's record (held only in memory), the animals-count game cooling down for
/// its whole configured cooldown, and the games pointed at the zoo scene as if they were built, except
/// the distinct game, which stays "coming soon". Whether the crane shows locked or playable is the
/// record's rating. Not part of the game's flow; the player's own record is left as it was.
/// </summary>
public static class ArcadePreviewScene
{
    public const string Name = "ArcadePreview";

    public static void Register(SceneStore store) => store.RegisterNamed(Name, Build);

    public static void Build(Scene scene)
    {
        var record = ZooPreviewRecord.Create(GameCatalogue.Current, Clock.UtcNow);
        record.MinigameCooldowns.Add(new MinigameCooldown(HappinessBonus.BonusType.MINIGAME3, Clock.UtcNow.AddSeconds(GameCatalogue.Current.Config.GetMinigameCooldown(HappinessBonus.BonusType.MINIGAME3))));
        ZooPreviewScene.Install(scene, record);
        // In the language a first play would choose (--language sets the system's), to read every text.
        GamePlayer.ChooseFirstPlayLanguage(Application.SystemLanguage);
        GameplayScene.Build(scene);
        foreach (var button in EngineObject.FindObjectsOfType<ArcadeButton>(true))
            button.m_SceneIndex = button.m_SceneIndex >= 0 || button.GameObject.Name == "Arcade/AnimalsDistinct" ? button.m_SceneIndex : GameScenes.GameplayIndex;
        new GameObject("Arcade Preview").AddComponent<ArcadePreviewView>();
    }
}

/// <summary>Opens the arcade once the zoo has started.</summary>
public class ArcadePreviewView : MonoBehaviour
{
    protected override void Start() => StartSequence(Open());

    private static IEnumerator<Wait?> Open()
    {
        yield return null;
        ZooMenu.Instance?.Menu(MenuEnum.Arcade)?.SetActive(true);
    }
}
