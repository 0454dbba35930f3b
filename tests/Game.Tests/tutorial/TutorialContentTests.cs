using Menagerie.Engine;
using Menagerie.Platform.Localization;
using qim.game.tutorial;
using Xunit;

namespace Menagerie.Game.Tests.Tutorial;

/// <summary>The authored main tutorial: its texts exist in every language and keep their bold tags paired.</summary>
public sealed class TutorialContentTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public TutorialContentTests()
    {
        _host.MakeCurrent();
        LocalizationManager.Reset();
    }

    public void Dispose()
    {
        LocalizationManager.Reset();
        _host.Dispose();
    }

    [Fact]
    public void EveryMessageOfTheMainTutorialHasATextWithPairedBoldTagsInEveryLanguage()
    {
        var content = Resources.Load<TutorialContent>(TutorialContent.MainPath);
        Assert.NotNull(content);
        var keys = content!.m_Steps.SelectMany(s => s.m_Messages).Append("Tutorial/Guide Name").ToList();
        Assert.True(keys.Count > 5);
        foreach (var language in LocalizationManager.GetAllLanguages())
        {
            LocalizationManager.SetLanguage(language);
            foreach (var key in keys)
            {
                var text = LocalizationManager.TryGetTranslation(key);
                Assert.False(string.IsNullOrWhiteSpace(text), $"{key} in {language}");
                // Typing strips "<b>" and "</b>" alternately: an unpaired tag would leave markup in the plain text.
                var tags = new List<CharacterIndex>();
                var plain = TutorialChat.StripBold(text!, tags);
                Assert.True(tags.Count % 2 == 0, $"{key} in {language}: unpaired bold tag");
                Assert.DoesNotContain("<b>", plain);
                Assert.DoesNotContain("</b>", plain);
            }
        }
    }

    [Fact]
    public void CheckpointsAreStepsThatStartByThemselves()
    {
        // A resumed tutorial starts its checkpoint step at once or on an object's state; a step waiting for an
        // event that already happened before the restart would never start.
        var content = Resources.Load<TutorialContent>(TutorialContent.MainPath)!;
        Assert.Equal((int)TutorialStep.StartTriggerType.LAST_STEP_FINISH, content.m_Steps[0].m_StartTrigger);
        foreach (var s in content.m_Steps.Where(s => s.m_Checkpoint))
            Assert.True(s.m_StartTrigger is (int)TutorialStep.StartTriggerType.LAST_STEP_FINISH
                or (int)TutorialStep.StartTriggerType.OBJECT_ACTIVE or (int)TutorialStep.StartTriggerType.OBJECT_INACTIVE, s.m_Name);
    }
}
