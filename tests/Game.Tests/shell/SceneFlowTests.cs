/*
 * Runs the splash, the Fade and the PreMenu through real scene changes in the headless host.
 * Scenes are registered as small builder functions, and the order of registration gives their
 * build index. The splash starts the Fade by itself, while other tests call Fade.LoadScene; either
 * way the screen goes dark, the scene changes and the view clears again. Fade and
 * PreMenu.FirstTime outlive a scene, so the tests also check what remains after a switch. Waits
 * use RunUntil with a limit of 3 s, which makes a stuck transition fail instead of hanging.
 */
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Xunit;
using static Menagerie.Game.Tests.Shell.ShellFixture;

namespace Menagerie.Game.Tests.Shell;

/// <summary>The splash, the fade between scenes and the pre-menu.</summary>
public sealed class SceneFlowTests
{
    /// <summary>
    /// Builds a splash whose label already holds a text, as if set in the editor, and gives it the
    /// loading texts passed in, possibly none.
    /// </summary>
    private static SplashScreen Splash(ShellFixture f, string editorText, params LoadingText[] texts) => f.Build(() =>
    {
        var (go, s) = Make<SplashScreen>("Splash");
        s.m_LoadingLabel = Make<Text>("Label", true, go.Transform).component;
        s.m_LoadingLabel.Value = editorText;
        s.m_LoadingTexts = texts;
        return s;
    });

    /// <summary>
    /// The ranges are 0 to 0.3 and 0.4 to 0.9. The first ShowProgress, at 0.05, sets "Warming up",
    /// so a progress of 0.35 or 0.95, which matches no range, must leave that text and not the
    /// editor's.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "Warming up")]
    [InlineData(0.5f, "Feeding")]
    // In no range (the gap, and past the last): the previous text stays.
    [InlineData(0.35f, "Warming up")]
    [InlineData(0.95f, "Warming up")]
    public void TheSplashLabelShowsTheTextWhoseRangeHoldsTheProgress(float progress, string expected)
    {
        using var f = new ShellFixture();
        var s = Splash(f, "editor", new LoadingText(0f, 0.3f, "Warming up"), new LoadingText(0.4f, 0.9f, "Feeding"));
        s.ShowProgress(0.05f);
        s.ShowProgress(progress);
        Assert.Equal(expected, s.m_LoadingLabel!.Value);
    }

    [Fact]
    public void WithoutLoadingTextsTheSplashKeepsItsEditorText()
    {
        using var f = new ShellFixture();
        // No loading texts are passed, so the array is empty. Neither running frames nor reporting
        // progress may clear the label.
        var s = Splash(f, "Loading");
        f.Host.RunFor(0.5f);
        s.ShowProgress(0.5f);
        Assert.Equal("Loading", s.m_LoadingLabel!.Value);
    }

    /// <summary>
    /// Registers the shell's resources, among them the one under Fade.ResourcePath, before a test
    /// loads a scene through the fade.
    /// </summary>
    private static void RegisterFade(ShellFixture f) => ShellResources.Register();

    [Fact]
    public void TheSplashFadesIntoTheNextSceneOfTheBuildList()
    {
        using var f = new ShellFixture();
        RegisterFade(f);
        var scenes = f.Host.Context.Scenes;
        // Splash is registered first and Gameplay second, which makes Gameplay the next scene in
        // the build list.
        scenes.Register("Splash", _ =>
        {
            var (_, s) = Make<SplashScreen>("Splash");
            s.m_LoadingTexts = [new LoadingText(0f, 1f, "Loading")];
        });
        scenes.Register("Gameplay", _ => new GameObject("Zoo"));
        f.Host.LoadScene("Splash");

        // One second of splash, then the load and the fade out.
        f.Host.RunFor(0.9f);
        Assert.Equal("Splash", SceneManager.GetActiveScene().Name);
        // HasInstance is asked first, so the polling does not touch Fade.Instance before the
        // splash has brought up a fade.
        Assert.True(f.Host.RunUntil(() => Fade.HasInstance && Fade.Instance.Alpha >= 0.9f, 3f));
        Assert.True(f.Host.RunUntil(() => SceneManager.GetActiveScene().Name == "Gameplay", 3f));
        // The fade survived the switch and clears the view again.
        Assert.True(f.Host.RunUntil(() => !Fade.Instance.IsLoading, 3f));
        // When loading ends the alpha is exactly 0 and the black image is switched off, so nothing
        // is left covering the new scene.
        Assert.Equal(0f, Fade.Instance.Alpha);
        Assert.False(Fade.Instance.m_BlackScreen!.GameObject.ActiveSelf);
        Assert.Equal(1, CountFades());
    }

    /// <summary>
    /// The true argument includes inactive objects, so a leftover fade that was merely hidden would
    /// still be counted.
    /// </summary>
    private static int CountFades() => EngineObject.FindObjectsOfType<Fade>(true).Count;

    [Fact]
    public void LoadingByNameLogsAndASecondFadeRemovesItself()
    {
        using var f = new ShellFixture();
        RegisterFade(f);
        var scenes = f.Host.Context.Scenes;
        scenes.Register("A", _ => new GameObject("A"));
        scenes.Register("Gameplay", _ => new GameObject("Zoo"));
        f.Host.LoadScene("A");
        // Taken before the copy is made, so that the copy is the second one. The reference is
        // compared again at the end to show that the same fade lived through the scene change.
        var fade = Fade.Instance;
        // A copy made from the same resource gives way to the live one.
        f.Build(() => EngineObject.Instantiate(ShellResources.Get(Fade.ResourcePath)));
        f.Host.Step();
        Assert.Equal(1, CountFades());

        Fade.LoadScene("Gameplay");
        Assert.True(f.Host.Logged("Loading Scene Gameplay"));
        // Out: the alpha climbs from 0 to 1 over the fade duration.
        f.Host.Step(10);
        // After ten frames the fade is still on its way, so the alpha must have left 0 without
        // being near 1.
        Assert.InRange(fade.Alpha, 0.2f, 0.5f);
        Assert.True(f.Host.RunUntil(() => SceneManager.GetActiveScene().Name == "Gameplay", 3f));
        Assert.True(f.Host.RunUntil(() => !fade.IsLoading, 3f));
        Assert.Same(fade, Fade.Instance);
        Assert.Equal(0f, fade.Alpha);
    }

    [Fact]
    public void LoadingByReferenceUsesTheBuildIndex()
    {
        using var f = new ShellFixture();
        RegisterFade(f);
        var scenes = f.Host.Context.Scenes;
        scenes.Register("A", _ => new GameObject("A"));
        scenes.Register("B", _ => new GameObject("B"));
        f.Host.LoadScene("A");
        // Index 1 is B, the second scene registered. The name given matches no scene, so arriving
        // in B shows that the index was used.
        Fade.LoadScene(new Brindle.Utils.Scene(1, "not the name"));
        Assert.True(f.Host.RunUntil(() => SceneManager.GetActiveScene().Name == "B", 3f));
    }

    [Fact]
    public void ThePreMenuShowsOnlyOnTheFirstZooEntry()
    {
        using var f = new ShellFixture();
        int closes = 0;
        var scenes = f.Host.Context.Scenes;
        // Each load of Gameplay builds a new PreMenu, but they share one counter, which therefore
        // adds up closes across loads. The listener also hides the object, which the last check
        // depends on.
        scenes.Register("Gameplay", _ =>
        {
            var (go, pre) = Make<PreMenu>("PreMenu");
            pre.OnClose.AddListener(() => { closes++; go.SetActive(false); });
        });
        scenes.Register("Minigame", _ => new GameObject("Race"));

        f.Host.LoadScene("Gameplay");
        f.Host.Step(2);
        var first = EngineObject.FindFirstObjectOfType<PreMenu>();
        Assert.NotNull(first);
        Assert.Equal(0, closes);

        // Back from a minigame: the pre-menu dismisses itself at once.
        f.Host.LoadScene("Minigame");
        // This second visit meets a new PreMenu, so what it knows of the first one has to come
        // from state outside the scene. The fixture sets PreMenu.FirstTime to true at the start of
        // the test.
        f.Host.LoadScene("Gameplay");
        f.Host.Step(2);
        Assert.Equal(1, closes);
        // The search is not told to include inactive objects, so null here means that the new
        // pre-menu has been hidden.
        Assert.Null(EngineObject.FindFirstObjectOfType<PreMenu>());
    }
}
