using Menagerie.Engine;

namespace Brindle.Admob;

/// <summary>
/// The persistent holder of the rewarded-video slots; hands out a slot with a loaded ad. Made from the
/// resource template "AdmobController" when the scene has none.
/// </summary>
public class AdmobController : MonoBehaviour
{
    public const string ResourcePath = "AdmobController";

    public AdmobRewardedVideo[] m_RewardedVideos = [];

    /// <summary>The live controller; else the first in the scene; else one made from the resource template.</summary>
    public static AdmobController? Instance
    {
        get
        {
            var statics = ServiceStatics.Current;
            if (statics.AdmobController != null) return statics.AdmobController;
            var found = FindFirstObjectOfType<AdmobController>();
            if (found == null)
            {
                var store = EngineContext.Current.Resources;
                // The game's scenes may register their own template; without one the default slot is used.
                if (!store.IsRegistered(ResourcePath)) RegisterTemplate(store);
                var template = Resources.Load<Template>(ResourcePath);
                if (template == null)
                {
                    Debug.LogError($"AdmobController: the resource '{ResourcePath}' is not a template");
                    return null;
                }
                found = Instantiate(template).GetComponent<AdmobController>();
                if (found == null)
                {
                    Debug.LogError($"AdmobController: the template '{ResourcePath}' has no AdmobController");
                    return null;
                }
            }
            statics.AdmobController = found;
            return found;
        }
    }

    protected override void Awake()
    {
        var statics = ServiceStatics.Current;
        if (statics.AdmobController != null && statics.AdmobController != this)
        {
            Destroy(GameObject);
            return;
        }
        statics.AdmobController = this;
        if (m_RewardedVideos.Length == 0) m_RewardedVideos = GetComponentsInChildren<AdmobRewardedVideo>(true);
        if (Transform.Parent == null) DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        var statics = ServiceStatics.Current;
        if (ReferenceEquals(statics.AdmobController, this)) statics.AdmobController = null;
    }

    /// <summary>The first slot whose ad is loaded, or null.</summary>
    public AdmobRewardedVideo? GetRewardedVideo()
    {
        foreach (var v in m_RewardedVideos)
            if (v != null && v.IsReady) return v;
        return null;
    }

    /// <summary>The first slot with this alias, loaded or not.</summary>
    public AdmobRewardedVideo? GetRewardedVideo(string alias)
    {
        foreach (var v in m_RewardedVideos)
            if (v != null && v.Alias == alias) return v;
        return null;
    }

    /// <summary>For each alias in order, the first loaded slot with that alias.</summary>
    public AdmobRewardedVideo? GetRewardedVideo(IEnumerable<string> aliases)
    {
        foreach (var alias in aliases)
            foreach (var v in m_RewardedVideos)
                if (v != null && v.Alias == alias && v.IsReady) return v;
        return null;
    }

    /// <summary>
    /// Registers the default template: one rewarded slot. The ids are the game's own units on the
    /// simulated network.
    /// </summary>
    public static void RegisterTemplate(ResourceStore resources)
    {
        resources.Register(ResourcePath, new Template(ResourcePath, root =>
        {
            var slotObject = new GameObject("Rewarded Video", root.Transform);
            var slot = slotObject.AddComponent<AdmobRewardedVideo>();
            slot.m_Alias = "Rewarded";
            slot.m_AdUnitId = new AdmobPlatform { m_Android = "menagerie-rewarded-android-1", m_iOS = "menagerie-rewarded-ios-1" };
            slot.m_TimeToTryAgain = 5f;
            root.AddComponent<AdmobController>();
        }));
    }
}
