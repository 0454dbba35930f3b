using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>
/// One minigame's button in the arcade menu, showing the game's true state each time the menu opens: coming
/// soon (no scene yet), locked (with the stars the zoo still needs), cooling down (with a countdown that makes
/// it playable when it runs out), or playable. Playing counts the play and starts the cooldown before the
/// scene loads, so leaving the game early still uses it up.
/// </summary>
public class ArcadeButton : MonoBehaviour
{
    public HappinessController? m_HappinessController;
    public HappinessBonus.BonusType m_MinigameType;
    /// <summary>Build index of the game's scene; -1 while the game is not available yet.</summary>
    public int m_SceneIndex = -1;
    public GameObject? m_ComingSoon;
    public GameObject? m_Locked;
    public GameObject? m_Unlocked;
    public GameObject? m_Cooldown;
    public Text? m_CooldownCounter;
    public Image[] m_UnlockStars = [];
    /// <summary>The control the player presses; interactable only when the game may be played.</summary>
    public Button? m_Button;

    private Sequence? _countdown;

    /// <summary>Seconds the countdown shows now (0 when it is not running).</summary>
    public int CountdownSeconds { get; private set; }

    private bool Interactable
    {
        get => m_Button?.Interactable ?? false;
        set
        {
            if (m_Button == null) return;
            m_Button.Interactable = value;
            // A control that cannot be pressed now reads as such.
            if (m_Button.GetComponent<CanvasGroup>() is { } group) group.Alpha = value ? 1f : 0.45f;
        }
    }

    public bool IsInteractable => Interactable;

    private HappinessController? Happiness => m_HappinessController ??= HappinessController.Instance;

    protected override void Start()
    {
        if (m_SceneIndex == -1)
        {
            Interactable = false;
            m_ComingSoon?.SetActive(true);
            m_Locked?.SetActive(false);
            m_Unlocked?.SetActive(false);
        }
        else m_ComingSoon?.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (m_SceneIndex == -1)
        {
            Start();
            return;
        }
        m_ComingSoon?.SetActive(false);
        if (Happiness is { } happiness && !happiness.HasUnlockedBonus(m_MinigameType))
        {
            ShowLocked(happiness);
            return;
        }
        m_Locked?.SetActive(false);
        m_Unlocked?.SetActive(true);
        int s = Wallet.Data.MinigameCooldown(m_MinigameType);
        Interactable = s == 0;
        m_Cooldown?.SetActive(s > 0);
        if (s > 0) _countdown = StartSequence(Countdown(s));
    }

    protected override void OnDisable()
    {
        StopSequence(_countdown);
        _countdown = null;
        CountdownSeconds = 0;
    }

    private void ShowLocked(HappinessController happiness)
    {
        Interactable = false;
        m_Locked?.SetActive(true);
        m_Unlocked?.SetActive(false);
        m_Cooldown?.SetActive(false);
        float f = happiness.StarsToUnlockBonus(m_MinigameType);
        var fills = new float[m_UnlockStars.Length];
        HappinessController.UpdateStars(fills, f, 0.5f);
        for (int i = 0; i < fills.Length; i++)
            if (m_UnlockStars[i] != null) m_UnlockStars[i].FillAmount = fills[i];
        // Only as many stars as the unlock needs stay: from the last one down, those at or past the target go.
        for (int i = m_UnlockStars.Length - 1; i >= 0; i--)
        {
            if (!(f * HappinessController.MaxValue <= i)) break;
            m_UnlockStars[i]?.Transform.Parent?.GameObject.SetActive(false);
        }
    }

    private IEnumerator<Wait?> Countdown(int s)
    {
        while (s > 0)
        {
            CountdownSeconds = s;
            if (m_CooldownCounter != null) m_CooldownCounter.Value = MinigameCooldownRules.Format(s);
            yield return Wait.Seconds(1f);
            s--;
        }
        CountdownSeconds = 0;
        Activate();
    }

    /// <summary>Makes the button playable.</summary>
    public void Activate()
    {
        Interactable = true;
        m_Locked?.SetActive(false);
        m_Unlocked?.SetActive(true);
        m_Cooldown?.SetActive(false);
    }

    /// <summary>Counts the play, starts the cooldown and fades to the game's scene.</summary>
    public void Play()
    {
        if (m_SceneIndex < 0 || !Interactable) return;
        Wallet.Data.PlayMinigameGame(m_MinigameType);
        Fade.LoadScene(m_SceneIndex);
    }

    /// <summary>The rewarded video of the cooldown control paid: the game is playable at once.</summary>
    public void ResetCooldown()
    {
        Wallet.Data.ResetMinigameCooldown(m_MinigameType);
        StopSequence(_countdown);
        _countdown = null;
        CountdownSeconds = 0;
        Activate();
    }
}
