using BrindleStudios.Utils;
using Menagerie.Engine;

namespace qim.game.tutorial;

/// <summary>
/// The zoo's main tutorial: plays its steps in order, saves the position at checkpoint steps, and marks the
/// player record done at the end. Players who already have progress skip it.
/// </summary>
public class TutorialController : MonoBehaviour
{
    /// <summary>A step of this tutorial (or of a side tutorial) has finished.</summary>
    public event Action? OnStepFinished;
    private static readonly ScopedEvent<Action> s_OnCompletedEvent = new();
    /// <summary>The main tutorial has been completed.</summary>
    public static event Action? OnCompleted { add => s_OnCompletedEvent.Add(value); remove => s_OnCompletedEvent.Remove(value); }

    public List<TutorialStep> m_Steps = new();
    public List<TutorialCustomTrigger> m_TutorialsCustomTrigger = new();
    public TutorialChats? m_Chats;
    public UIHighlight? m_Highlight;

    public int CurrentStepIndex { get; set; }

    public TutorialStep CurrentStep => m_Steps[CurrentStepIndex];

    private TutorialStep? _waiting;
    private TutorialStep? _running;
    private bool _started;

    private static PlayerData Data => GamePlayer.PlayerDataSource.Data;

    /// <summary>The player's main-tutorial flag; setting it true raises <see cref="OnCompleted"/>.</summary>
    public static bool IsCompleted
    {
        get => Data.TutorialFinished;
        set
        {
            Data.TutorialFinished = value;
            if (value) s_OnCompletedEvent.Handlers?.Invoke();
        }
    }

    /// <summary>Whether the tutorial has been started in this scene.</summary>
    public bool IsStarted => _started;

    protected override void Start()
    {
        m_Highlight?.Hide();
        CurrentStepIndex = Math.Clamp(Data.TutorialStep, 0, Math.Max(0, m_Steps.Count - 1));
        foreach (var side in m_TutorialsCustomTrigger)
            if (side != null && !side.IsCompleted) side.WaitForTrigger();
    }

    public void StartTutorial()
    {
        if (_started) return;
        _started = true;
        var record = Data;
        if (CurrentStepIndex == 0 && (record.HabitatsWithAnimals.Any() || record.RebornCount >= 1))
        {
            IsCompleted = true;
            return;
        }
        if (IsCompleted || m_Steps.Count == 0) return;
        // The saved position is the last checkpoint; what the record holds since then decides where to go on.
        bool kept = record.HabitatsWithAnimals.Any();
        if (kept)
        {
            int after = m_Steps.FindIndex(s => s.m_ResumeWhenAnimalKept);
            if (after > CurrentStepIndex) CurrentStepIndex = after;
        }
        if (RescueScreenController.HasInstance)
            RescueScreenController.Instance.m_RescuePrepaid = RescueRules.TutorialRescuePaid(record.TutorialFinished, record.AllTimeRescues, kept);
        var step = CurrentStep;
        _waiting = step;
        step.OnStart += ShowStep;
        if (step.m_StartTrigger == TutorialStep.StartTriggerType.LAST_STEP_FINISH) step.StartStep();
        else step.AddListener();
    }

    /// <summary>The current step has started.</summary>
    public void ShowStep()
    {
        var step = _waiting ?? CurrentStep;
        step.RemoveListener();
        step.OnStart -= ShowStep;
        _waiting = null;
        _running = step;
        step.OnFinish += NextStep;
    }

    /// <summary>The current step has finished: on to the next, or done.</summary>
    public void NextStep()
    {
        var step = _running ?? CurrentStep;
        step.OnFinish -= NextStep;
        _running = null;
        if (step.m_KeepChatAtEnd) (m_Chats ?? TutorialChats.Instance)?.HideAll();
        CurrentStepIndex++;
        if (CurrentStepIndex < m_Steps.Count)
        {
            var next = CurrentStep;
            _waiting = next;
            next.OnStart += ShowStep;
            next.AddListener();
            if (next.m_Checkpoint) SaveCurrentStep();
        }
        else
        {
            IsCompleted = true;
            m_Highlight?.Hide();
            GamePlayer.PlayerDataSource.Save();
        }
        OnStepFinished?.Invoke();
    }

    /// <summary>
    /// Stores the current step as the resume point. The record is saved at once: a restart between here and
    /// the next periodic save would otherwise replay steps whose effects (an animal kept, coins paid) are
    /// already saved.
    /// </summary>
    public void SaveCurrentStep()
    {
        Data.TutorialStep = CurrentStepIndex;
        GamePlayer.PlayerDataSource.Save();
    }

    /// <summary>Glides the zoo camera to the first habitat of the first area.</summary>
    public void FocusCameraToFirstHabitat()
    {
        var zoo = Zoo.Instance;
        if (zoo == null) return;
        InteractiveBuilding building;
        try { building = zoo.GetInteractiveBuilding(new BuildingReference(0, 0)); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidOperationException) { return; }
        CameraControl.MoveCameraToFocus(building.CameraFocusPoint, 0.3f);
    }

    /// <summary>Raises <see cref="OnStepFinished"/> for a side tutorial's step.</summary>
    internal void RaiseStepFinished() => OnStepFinished?.Invoke();

    /// <summary>Forgets every subscriber of the static completion event (a new process, or a test).</summary>
}

/// <summary>A side tutorial of the zoo, keyed by an alias; it waits for its own first step's start trigger.</summary>
public class TutorialCustomTrigger : MonoBehaviour
{
    public string m_Alias = "";
    public List<TutorialStep> m_Steps = new();

    public int CurrentStepIndex { get; private set; }

    private TutorialStep? _waiting;
    private TutorialStep? _running;

    /// <summary>Whether the alias is among the completed tutorials; setting it adds the alias once or removes it.</summary>
    public bool IsCompleted
    {
        get => IsAliasCompleted(m_Alias);
        set => SetAliasCompleted(m_Alias, value);
    }

    internal static bool IsAliasCompleted(string alias) => GamePlayer.PlayerDataSource.Data.CustomTutorialsCompleted.Contains(alias);

    internal static void SetAliasCompleted(string alias, bool value)
    {
        var list = GamePlayer.PlayerDataSource.Data.CustomTutorialsCompleted;
        if (value)
        {
            if (!list.Contains(alias)) list.Add(alias);
        }
        else list.RemoveAll(a => a == alias);
    }

    public void WaitForTrigger()
    {
        CurrentStepIndex = 0;
        if (m_Steps.Count == 0) return;
        Listen(m_Steps[0]);
    }

    private void Listen(TutorialStep step)
    {
        _waiting = step;
        step.OnStart += ShowStep;
        step.AddListener();
    }

    public void ShowStep()
    {
        if (_waiting is not { } step) return;
        step.RemoveListener();
        step.OnStart -= ShowStep;
        _waiting = null;
        _running = step;
        step.OnFinish += NextStep;
    }

    public void NextStep()
    {
        if (_running is { } step) step.OnFinish -= NextStep;
        _running = null;
        CurrentStepIndex++;
        var controller = TutorialStep.Controller;
        if (CurrentStepIndex < m_Steps.Count) Listen(m_Steps[CurrentStepIndex]);
        else
        {
            IsCompleted = true;
            controller?.m_Highlight?.Hide();
        }
        controller?.RaiseStepFinished();
    }
}

/// <summary>A group of steps played one after the other by a manual tutorial (start triggers are not used).</summary>
public class TutorialStepGroup : MonoBehaviour
{
    public TutorialStep[] m_Steps = [];
    public int m_Index;

    public Action? CustomEndTrigger { get; private set; }
    public event Action? OnFinished;

    private Action? _customEndTrigger;

    public Sequence Play(Action? customEndTrigger, Action? onFinished) => StartSequence(Run(customEndTrigger, onFinished));

    private IEnumerator<Wait?> Run(Action? customEndTrigger, Action? onFinished)
    {
        m_Index = 0;
        _customEndTrigger = customEndTrigger;
        if (m_Steps.Length > 0) PlayStep();
        while (m_Index < m_Steps.Length) yield return null;
        onFinished?.Invoke();
        OnFinished?.Invoke();
    }

    private void PlayStep()
    {
        var step = m_Steps[m_Index];
        step.OnFinish += NextStep;
        step.StartStep(_customEndTrigger);
        CustomEndTrigger = step.CustomEndTrigger;
    }

    private void NextStep()
    {
        m_Steps[m_Index].OnFinish -= NextStep;
        CustomEndTrigger = null;
        m_Index++;
        if (m_Index < m_Steps.Length) PlayStep();
    }
}

/// <summary>A tutorial game code advances group by group (<see cref="PlayNext"/>), one per minigame or feature scene.</summary>
public class TutorialControllerManualTrigger : MonoBehaviour
{
    public const string FinishedLog = "Tutorial Finished";

    public string m_Alias = "";
    public TutorialStepGroup[] m_Steps = [];
    public int m_Index;

    public int CurrentStepIndex => m_Index;
    public bool IsCurrentStepFinished { get; private set; } = true;

    public bool IsCompleted
    {
        get => TutorialCustomTrigger.IsAliasCompleted(m_Alias);
        set => TutorialCustomTrigger.SetAliasCompleted(m_Alias, value);
    }

    /// <summary>The group playing now (its custom end trigger ends a CUSTOM step).</summary>
    public TutorialStepGroup? CurrentGroup => m_Index < m_Steps.Length ? m_Steps[m_Index] : null;

    protected override void Awake() => m_Index = 0;

    /// <summary>Plays the next group; callers may wait for the returned sequence.</summary>
    public Sequence PlayNext(Action? customEndTrigger = null, Action? onFinish = null) => StartSequence(RunNext(customEndTrigger, onFinish));

    private IEnumerator<Wait?> RunNext(Action? customEndTrigger, Action? onFinish)
    {
        if (m_Index >= m_Steps.Length) yield break;
        IsCurrentStepFinished = false;
        yield return Wait.For(m_Steps[m_Index].Play(customEndTrigger, null));
        IsCurrentStepFinished = true;
        m_Index++;
        onFinish?.Invoke();
        if (m_Index >= m_Steps.Length)
        {
            Debug.Log(FinishedLog);
            IsCompleted = true;
            GamePlayer.PlayerDataSource.Save();
        }
    }
}
