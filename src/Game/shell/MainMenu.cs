using System.Globalization;
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Platform.Localization;

/// <summary>
/// A heads-up bar button that appears only once its zoo technology is bought; the bar moves by its
/// offset while it shows (the zoo technology menu buttons implement it).
/// </summary>
public interface IZooTechHubButton
{
    /// <summary>Shows or hides the button from its technology's level; true when it shows.</summary>
    bool UpdateVisibility();
    float UIOffset { get; }
    event Action? OnActivated;
}

/// <summary>
/// The zoo's main screen: the heads-up bar, the maintenance reminder with the count of habitats that
/// need cleaning, and the camera moves to a habitat.
/// </summary>
public class MainMenu : AnimatedUI
{
    public GamePlayer? m_GamePlayer;
    public GameObject? m_MaintenanceIcon;
    public Text? m_MaintenanceQuantity;
    public readonly List<BuildingReference> requiredMaintenance = new();
    public GameObject? m_MissionsButton;
    public List<IZooTechHubButton> m_ZooTechButtons = new();
    public RectTransform? m_HUBButtons;
    public Vector2 m_HUBOriginalPosition;
    /// <summary>The button that glides the camera back to the zoo's centre (shown once the camera is the player's).</summary>
    public GameObject? m_CentreButton;
    private int _nextBadBuilding;

    private static readonly ScopedValue<Func<BuildingReference, Vector3?>?> s_BuildingFocusSlot = new(Lifetime.Scene);
    /// <summary>The focus point of a habitat building (the zoo world provides it).</summary>
    public static Func<BuildingReference, Vector3?>? BuildingFocus
    {
        get => s_BuildingFocusSlot.Value;
        set => s_BuildingFocusSlot.Value = value;
    }
    private static readonly ScopedValue<Func<int, int, Rect?>?> s_SlotCellRectSlot = new(Lifetime.Scene);
    /// <summary>The cell rectangle (x, y, w, h in cells) of a slot of an area (the zoo layout provides it).</summary>
    public static Func<int, int, Rect?>? SlotCellRect
    {
        get => s_SlotCellRectSlot.Value;
        set => s_SlotCellRectSlot.Value = value;
    }
    /// <summary>World size of a cell along x and z.</summary>
    public const float CELL_SIZE_XZ = 3f;

    private static readonly ScopedValue<Vector3> s_CellSizeSlot = new(Lifetime.Scene, Vector3.Zero);
    /// <summary>The offset the zoo layout subtracts from a cell centre.</summary>
    public static Vector3 CellSize
    {
        get => s_CellSizeSlot.Value;
        set => s_CellSizeSlot.Value = value;
    }
    protected override void OnEnable()
    {
        Open();
        CurrencyCounter.Instance?.FadeIn();
    }

    protected override void Start()
    {
        if (m_HUBButtons != null) m_HUBOriginalPosition = m_HUBButtons.AnchoredPosition;
        AdjustHUBPosition();
    }

    /// <summary>Shifts the heads-up bar by the offsets of the technology buttons that show.</summary>
    public void AdjustHUBPosition()
    {
        float sum = 0f;
        foreach (var b in m_ZooTechButtons)
        {
            b.OnActivated -= AdjustHUBPosition;
            if (b.UpdateVisibility()) sum += b.UIOffset;
            else b.OnActivated += AdjustHUBPosition;
        }
        if (m_HUBButtons != null) m_HUBButtons.AnchoredPosition = new Vector2(m_HUBOriginalPosition.X + sum, m_HUBButtons.AnchoredPosition.Y);
    }

    protected override void Update()
    {
        RefreshMaintenance(Clock.UtcNow);
        if (m_MaintenanceIcon != null) m_MaintenanceIcon.SetActive(requiredMaintenance.Count > 0);
        if (m_MaintenanceQuantity != null) m_MaintenanceQuantity.Value = requiredMaintenance.Count.ToString(CultureInfo.InvariantCulture);
        // The way back to the centre is offered while the player may move the camera (not during the tutorial).
        if (m_CentreButton != null) m_CentreButton.SetActive(TutorialGate.GesturesAllowed);
        if (Input.GetKeyDown(KeyCode.Home) && TutorialGate.GesturesAllowed && !ZooMenu.IsAnyOpen) CameraControl.MoveToCentre();
    }

    /// <summary>Glides to the next habitat that needs cleaning, one after another on each press.</summary>
    public void FocusNextBadBuilding()
    {
        if (requiredMaintenance.Count == 0) return;
        FocusBadBuilding(_nextBadBuilding % requiredMaintenance.Count);
        _nextBadBuilding = (_nextBadBuilding + 1) % requiredMaintenance.Count;
    }

    /// <summary>Lists the occupied habitats whose cleanliness is below the second income tier's top.</summary>
    public void RefreshMaintenance(DateTime now)
    {
        requiredMaintenance.Clear();
        var tiers = ShellConfig.Config.CleanessIncomes;
        if (tiers.Count < 2) return;
        float limit = tiers[1].MaxPercentage;
        var data = Wallet.Data;
        for (int a = 0; a < data.AreaCount; a++)
        {
            var slots = data[a].buildings;
            for (int i = 0; i < slots.Count; i++)
            {
                if (slots[i].Animal is null) continue;
                if (slots[i].CleaninessFactorAtTime(now) < limit) requiredMaintenance.Add(new BuildingReference(a, i));
            }
        }
    }

    /// <summary>Moves the camera to the habitat of a maintenance entry over a second.</summary>
    public void FocusBadBuilding(int index)
    {
        if ((uint)index >= (uint)requiredMaintenance.Count) return;
        if (BuildingFocus?.Invoke(requiredMaintenance[index]) is { } focus) CameraControl.MoveCameraToFocus(focus, 1f);
    }

    /// <summary>Places the camera so that it looks at the centre of a slot's cells.</summary>
    public void MoveCameraTo(int areaIndex, int buildingIndex)
    {
        if (SlotCellRect?.Invoke(areaIndex, buildingIndex) is not { } cells || Camera.Main is not { } cam) return;
        cam.Transform.Position = CameraPositionOver(CellCentre(cells), cam.Transform.Position, cam.Transform.Forward);
    }

    public static Vector3 CellCentre(Rect cells) =>
        new Vector3(CELL_SIZE_XZ * cells.X + CELL_SIZE_XZ * cells.Width / 2f, 0, CELL_SIZE_XZ * cells.Y + CELL_SIZE_XZ * cells.Height / 2f) - CellSize;

    /// <summary>Where a ray from the point against the camera's view meets the camera's height.</summary>
    public static Vector3 CameraPositionOver(Vector3 point, Vector3 cameraPosition, Vector3 cameraForward)
    {
        var back = -cameraForward;
        if (MathF.Abs(back.Y) < 1e-5f) return cameraPosition;
        float t = (cameraPosition.Y - point.Y) / back.Y;
        return point + back * t;
    }
}

/// <summary>
/// The settings screen's controls: the four toggles, the language arrows with the language's own name, and
/// the version. The chosen language is remembered in the preferences.
/// </summary>
public class SettingsScreen : MonoBehaviour
{
    public const string LanguagePrefKey = Settings.LanguagePrefKey;

    public Settings? m_Settings;
    public Toggle? m_Music;
    public Toggle? m_Effects;
    public Toggle? m_Notifications;
    public Toggle? m_Vibration;
    public Text? m_LanguageName;
    public Text? m_Version;
    private bool _wired;

    protected override void OnEnable()
    {
        m_Settings ??= GetComponent<Settings>();
        if (m_Settings == null) return;
        if (!_wired)
        {
            _wired = true;
            m_Music?.OnValueChanged.AddListener(on => m_Settings.ToggleMusic(on));
            m_Effects?.OnValueChanged.AddListener(on => m_Settings.ToggleSoundFX(on));
            m_Notifications?.OnValueChanged.AddListener(on => m_Settings.ToggleNotification(on));
            m_Vibration?.OnValueChanged.AddListener(on => m_Settings.ToggleVibration(on));
        }
        m_Music?.SetIsOnWithoutNotify(m_Settings.MusicOn);
        m_Effects?.SetIsOnWithoutNotify(m_Settings.SoundFXOn);
        m_Notifications?.SetIsOnWithoutNotify(m_Settings.NotificationsOn);
        m_Vibration?.SetIsOnWithoutNotify(m_Settings.VibrationOn);
        ShowLanguage();
        RefreshVersion();
    }

    /// <summary>Writes the version line in the current language.</summary>
    public void RefreshVersion()
    {
        var version = GetComponent<VersionControl>() is { Text.Length: > 0 } vc ? vc.Text : Application.Version;
        if (m_Version != null) m_Version.Value = LocalizationManager.Format("Shell/Version", version);
    }

    public void Next()
    {
        m_Settings?.NextLanguage();
        Remember();
    }

    public void Previous()
    {
        m_Settings?.PreviousLanguage();
        Remember();
    }

    private void Remember()
    {
        PlayerPrefs.SetString(LanguagePrefKey, LocalizationManager.CurrentLanguage);
        PlayerPrefs.Save();
        ShowLanguage();
        RefreshVersion();
    }

    private void ShowLanguage()
    {
        if (m_LanguageName != null) m_LanguageName.Value = LocalizationManager.GetTranslation("Shell/LanguageName");
    }

    /// <summary>Puts back the language chosen in an earlier run, if any.</summary>
    public static void RestoreLanguage()
    {
        var saved = PlayerPrefs.GetString(LanguagePrefKey, "");
        if (saved.Length > 0 && LocalizationManager.HasLanguage(saved)) LocalizationManager.SetLanguage(saved);
    }
}
