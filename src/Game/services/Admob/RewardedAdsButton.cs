using Brindle.Admob;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Platform.Localization;
using Quorvane.Analytics;

/// <summary>
/// The rewarded-video button features put in their screens: ready only while a video is loaded, it plays
/// one (after an optional confirmation popup) and raises <see cref="onAdFinish"/> on the main thread only
/// once the network confirmed the reward. Its waits run on the "Rewarded Video Safe Thread" host, so
/// hiding the button does not cancel them.
/// </summary>
public class RewardedAdsButton : MonoBehaviour
{
    private static readonly ScopedValue<Action<string, Action>?> s_ShowConfirmationPopupSlot = new(Lifetime.Scene);
    /// <summary>
    /// The confirmation popup: shows the message and calls the action when the player confirms. The shell
    /// sets this to its rewarded-video popup (<c>PopupEnum.AD</c>); while it is unset the video plays
    /// without asking.
    /// </summary>
    public static Action<string, Action>? ShowConfirmationPopup
    {
        get => s_ShowConfirmationPopupSlot.Value;
        set => s_ShowConfirmationPopupSlot.Value = value;
    }
    /// <summary>The button on the same object, taken at creation; its click shows the video.</summary>
    public Button? myButton;
    public bool autoUpdateButton = true;
    public AdEvent onAdFinish = new();
    public bool m_UsePopUp;
    public LocalizedString m_PopUpMessage;
    public string m_AnalyticsPlacement = "";

    private bool _interactable = true;
    private AdmobRewardedVideo? _video;
    private Sequence? _readyWait;

    /// <summary>Set when a video starts; cleared at the end of the frame after it paid or closed unpaid.</summary>
    public static bool IsAdPlaying
    {
        get => ServiceStatics.Current.IsAdPlaying;
        set => ServiceStatics.Current.IsAdPlaying = value;
    }

    /// <summary>A loaded video exists.</summary>
    public static bool IsReady => AdmobController.Instance?.GetRewardedVideo() != null;

    /// <summary>Whether the button can be pressed; mirrored onto the button of the same object.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (myButton != null) myButton.Interactable = value;
            InteractableChanged?.Invoke(value);
        }
    }

    /// <summary>Raised when <see cref="Interactable"/> is set (the button of the same object follows it).</summary>
    public event Action<bool>? InteractableChanged;

    /// <summary>The video this button showed last.</summary>
    public AdmobRewardedVideo? Video => _video;

    protected override void Awake()
    {
        myButton = GetComponent<Button>();
        myButton?.OnClick.AddListener(ShowRewardedVideo);
    }

    protected override void OnEnable()
    {
        if (!autoUpdateButton) return;
        UpdateReadyState();
    }

    private void UpdateReadyState()
    {
        bool ready = IsReady;
        Interactable = ready;
        if (!ready) StartReadyWait();
    }

    private void StartReadyWait()
    {
        if (_readyWait != null && !_readyWait.IsFinished) return;
        _readyWait = RewardedAdsSafeThread.Instance.StartSequence(WaitUntilReady());
    }

    private IEnumerator<Wait?> WaitUntilReady()
    {
        while (true)
        {
            if (this == null) yield break;
            if (IsReady) break;
            yield return null;
        }
        OnAdsReady();
    }

    public void OnAdsReady()
    {
        if (this == null) return;
        Interactable = true;
    }

    /// <summary>The button's click.</summary>
    public void ShowRewardedVideo()
    {
        if (m_UsePopUp && ShowConfirmationPopup != null)
        {
            ShowConfirmationPopup(m_PopUpMessage.Text, ShowVideoDefault);
            return;
        }
        ShowVideoDefault();
    }

    public void ShowVideoDefault()
    {
        var slot = AdmobController.Instance?.GetRewardedVideo();
        if (slot == null) return;
        IsAdPlaying = true;
        _video = slot;
        // The slot pays whoever showed it last.
        slot.OnAdRewarded = OnAdsFinished;
        slot.OnAdNotRewarded = OnAdNotRewarded;
        slot.Show();
    }

    /// <summary>The reward was confirmed.</summary>
    public void OnAdsFinished()
    {
        onAdFinish.Invoke();
        RewardedAdsSafeThread.Instance.StartSequence(ClearAdPlayingAtEndOfFrame());
        if (autoUpdateButton && this != null) UpdateReadyState();
        if (string.IsNullOrEmpty(m_AnalyticsPlacement))
            Debug.LogWarning("Rewarded Video placement not set. Not sending analytics");
        else
            AnalyticsHelper.RewardedVideo(m_AnalyticsPlacement);
    }

    // A video closed without a reward pays nothing, but must not leave the game thinking a video still
    // plays (the driver reads the flag on resume to decide whether to show offline earnings).
    private void OnAdNotRewarded()
    {
        RewardedAdsSafeThread.Instance.StartSequence(ClearAdPlayingAtEndOfFrame());
        if (autoUpdateButton && this != null) UpdateReadyState();
    }

    private static IEnumerator<Wait?> ClearAdPlayingAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        IsAdPlaying = false;
    }
}
