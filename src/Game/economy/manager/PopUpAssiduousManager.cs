using System.Globalization;
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Platform.Localization;

/// <summary>A look of a ladder step: its background and its text colour.</summary>
[Serializable]
public class ManagerStepPattern
{
    public Sprite? m_Sprite;
    public Color m_Background = Color.White;
    public Color m_TextColor = Color.Black;
}

/// <summary>One ladder step's view: a background image and a label.</summary>
[Serializable]
public class ManagerStepView
{
    public Image? m_Background;
    public Text? m_Label;
}

/// <summary>
/// The manager's popup: its status, the multiplier, the time left, the ladder of steps and the final
/// reward, and the button that adds a step once a rewarded video is ready.
/// </summary>
public class PopUpAssiduousManager : MonoBehaviour
{
    public AssiduousManager? m_Manager;
    public Text? m_Status;
    public Color m_StatusActiveColor = Color.Hex("#2FA84F");
    public Color m_StatusInactiveColor = Color.Hex("#D9534F");
    public Text? m_Multiplier;
    public Text? m_TimeCounter;
    public ManagerStepPattern m_CollectedPattern = new();
    public ManagerStepPattern m_ActivePattern = new();
    public ManagerStepPattern m_NextPattern = new();
    public ManagerStepView[] m_Steps = [];
    public float m_StepNumberFontSize = 56f;
    public ManagerStepPattern m_BonusActivePattern = new();
    public ManagerStepView? m_BonusStep;
    public Button? m_AddTimeButton;
    public Text? m_BonusRewardLabel;
    /// <summary>The most ladder steps the popup shows (four time steps and the reward).</summary>
    public const int MaxShownIndex = 4;
    private Sequence? _waitForVideo;

    protected override void Start()
    {
        if (m_BonusRewardLabel != null) m_BonusRewardLabel.Value = AssiduousManagerParameters.BonusReward.ToString(CultureInfo.InvariantCulture);
        UpdateInfo();
    }

    protected override void OnEnable() => UpdateInfo();

    protected override void OnDisable()
    {
        if (_waitForVideo != null) StopSequence(_waitForVideo);
        _waitForVideo = null;
    }

    protected override void Update()
    {
        UpdateStatus();
        UpdateTimer();
    }

    /// <summary>Status, multiplier, time, every step's look, and the add-time button.</summary>
    public void UpdateInfo()
    {
        var data = EconomyContext.Data;
        UpdateStatus();
        if (m_Multiplier != null) m_Multiplier.Value = string.Format(CultureInfo.InvariantCulture, "x{0}", AssiduousManagerParameters.Bonus);
        UpdateTimer();
        int index = data.AssiduousManagerBonusIndex;
        var seconds = AssiduousManagerParameters.SecondsPerActivation;
        for (int i = 0; i < m_Steps.Length; i++)
        {
            var view = m_Steps[i];
            if (view == null) continue;
            bool exists = i < seconds.Count;
            view.m_Background?.GameObject.SetActive(exists);
            if (!exists) continue;
            if (view.m_Label != null)
                view.m_Label.Value = string.Format(CultureInfo.InvariantCulture, "<size={0}>+{1}</size>\nMIN", m_StepNumberFontSize, seconds[i] / 60);
            Apply(view, i < index ? m_CollectedPattern : i == index ? m_ActivePattern : m_NextPattern);
        }
        if (m_BonusStep != null) Apply(m_BonusStep, data.ManagerBonusCollected ? m_CollectedPattern : m_BonusActivePattern);

        bool open = !data.ManagerBonusCollected && index <= MaxShownIndex;
        bool ready = RewardedAdsButton.IsReady;
        if (m_AddTimeButton != null) m_AddTimeButton.Interactable = open && ready;
        if (open && !ready && (_waitForVideo == null || _waitForVideo.IsFinished) && GameObject.ActiveInHierarchy)
            _waitForVideo = StartSequence(WaitForVideo());
    }

    private IEnumerator<Wait?> WaitForVideo()
    {
        while (!RewardedAdsButton.IsReady) yield return null;
        _waitForVideo = null;
        UpdateInfo();
    }

    /// <summary>"Status: " and the coloured word for active or inactive.</summary>
    public void UpdateStatus()
    {
        if (m_Status == null) return;
        bool active = EconomyContext.Data.AssiduousManagerDuration > 0;
        m_Status.Value = StatusLine(active, active ? m_StatusActiveColor : m_StatusInactiveColor);
    }

    public static string StatusLine(bool active, Color color) =>
        LocalizationManager.GetTranslation("Manager/Status") + ": <color=" + "#" + color.ToHtml() + ">"
        + LocalizationManager.GetTranslation(active ? "Manager/Active" : "Manager/Inactive") + "</color>";

    private void UpdateTimer()
    {
        if (m_TimeCounter != null) m_TimeCounter.Value = ManagerTime.Format(EconomyContext.Data.AssiduousManagerDuration);
    }

    private static void Apply(ManagerStepView view, ManagerStepPattern pattern)
    {
        if (view.m_Background != null)
        {
            if (pattern.m_Sprite != null) view.m_Background.Sprite = pattern.m_Sprite;
            view.m_Background.Color = pattern.m_Background;
        }
        if (view.m_Label != null) view.m_Label.Color = pattern.m_TextColor;
    }
}

/// <summary>The manager's time as the popup and the timer show it.</summary>
public static class ManagerTime
{
    /// <summary>Seconds as hours:minutes:seconds (hours past a day keep counting).</summary>
    public static string Format(int seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(seconds, 0));
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", (int)t.TotalHours, t.Minutes, t.Seconds);
    }
}

/// <summary>The manager's on-screen timer; its button glides the camera to the manager's building.</summary>
public class AssiduousManagerUI : MonoBehaviour
{
    public Text? m_TimerLabel;
    public Transform? m_ManagerBuilding;

    protected override void Update()
    {
        if (m_TimerLabel != null) m_TimerLabel.Value = ManagerTime.Format(EconomyContext.Data.AssiduousManagerDuration);
    }

    /// <summary>Moves the camera to the manager's building over a second.</summary>
    public void FocusBuilding()
    {
        if (m_ManagerBuilding == null || Camera.Main is not { } cam) return;
        CameraControl.MoveCameraToFocus(FocusPoint(m_ManagerBuilding.Position, cam.Transform.Position, cam.Transform.Forward), 1f);
    }

    /// <summary>Where the ray from the building against the camera's view meets the camera's horizontal plane; the camera's own place when it misses.</summary>
    public static Vector3 FocusPoint(Vector3 building, Vector3 cameraPosition, Vector3 cameraForward)
    {
        var plane = new Menagerie.Engine.Plane(Vector3.UnitY, cameraPosition);
        var ray = new Ray(building, -cameraForward);
        return plane.Raycast(ray, out float enter) ? ray.GetPoint(enter) : cameraPosition;
    }
}

/// <summary>The manager's building in the zoo: a tap opens the manager's popup.</summary>
public class AssiduousManagerBuilding : WorldTapTarget
{
    public GameObject? m_Popup;

    protected override float TapSlop => 40f;

    protected override void OnTap() => PopupMotion.Show(m_Popup);
}
