using Menagerie.Engine;

namespace Brindle.Admob;

/// <summary>The test ad unit ids of one platform.</summary>
[Serializable]
public sealed class AdmobDefaultAdsPlatform
{
    public string m_Banner = "";
    public string m_Interstitial = "";
    public string m_InterstitialVideo = "";
    public string m_RewardedVideo = "";
    public string m_NativeAdvanced = "";
    public string m_NativeAdvancedVideo = "";
}

/// <summary>The ad network's test ad units, read from the resource "AdmobDefaultAds"; the Android set is used.</summary>
public sealed class AdmobDefaultAds : Asset
{
    public const string ResourcePath = "AdmobDefaultAds";

    public AdmobDefaultAdsPlatform m_Android = new();
    public AdmobDefaultAdsPlatform m_iOS = new();

    /// <summary>The asset, or null (with an error) when the resource is missing.</summary>
    public static AdmobDefaultAds? Load()
    {
        var a = Resources.Load<AdmobDefaultAds>(ResourcePath);
        if (a == null) Debug.LogError($"Admob default ads asset '{ResourcePath}' is missing");
        return a;
    }

    public AdmobDefaultAdsPlatform Current => m_Android;
}
