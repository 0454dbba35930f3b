/*
 * Starts the ad network with the scene's settings and publishes the result in ServiceStatics for
 * the ad slots. Start hands over the request configuration before it calls Initialize, whose
 * callback later raises the initialised flag. AdmobRewardedVideo waits for that flag before its
 * first load, and reads the test-ad and child-directed values when it builds a request.
 */
using Menagerie.Engine;
using Menagerie.Platform.Ads;

namespace Brindle.Admob;

/// <summary>Configures and initialises the ad network once per application, at its Start.</summary>
public class AdmobInitializer : MonoBehaviour
{
    public enum MaxAdContentRating
    {
        G = 0,
        MA = 1,
        PG = 2,
        T = 3,
        Unspecified = 4,
    }

    public bool m_UseTestAds = true;
    public bool m_UseTestDevices;
    public ChildDirectedTreatment m_TagForChildren = ChildDirectedTreatment.Unspecified;
    public MaxAdContentRating m_MaxAdContentRating = MaxAdContentRating.Unspecified;

    /// <summary>Set once the network reported the end of its initialisation (from its callback thread).</summary>
    public static bool IsInitialized
    {
        get => ServiceStatics.Current.AdmobIsInitialized;
        internal set => ServiceStatics.Current.AdmobIsInitialized = value;
    }

    public static bool UseTestAds => ServiceStatics.Current.AdmobUseTestAds;

    public static bool TagForChildren => ServiceStatics.Current.AdmobTagForChildren;

    protected override void Start()
    {
        // Once the network has finished initialising, a later initializer returns here and the
        // settings already applied stay.
        if (IsInitialized) return;
        // Captured on the main thread, so the callback writes to this same object without looking
        // up Current from its own thread.
        var statics = ServiceStatics.Current;
        var network = AdNetwork.Current;

        var testIds = Array.Empty<string>();
        // A missing asset gives an empty list, after Load has logged the error.
        if (m_UseTestDevices) testIds = AdmobTestDevices.Load()?.DeviceIDs ?? Array.Empty<string>();
        network.SetRequestConfiguration(new RequestConfiguration
        {
            ChildDirected = m_TagForChildren,
            TestDeviceIds = testIds,
            MaxContentRating = ToRating(m_MaxAdContentRating),
        });

        network.Initialize(status =>
        {
            // Runs on the network's callback thread: log and set the flag only.
            Debug.Log("Admob Init Callback");
            foreach (var (name, adapter) in status.Adapters)
                Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} - {1} - {2}", name, adapter.State, adapter.LatencyMillis));
            statics.AdmobIsInitialized = true;
        });

        statics.AdmobUseTestAds = m_UseTestAds;
        // Three states become two: Unspecified counts as false, just like an explicit no.
        statics.AdmobTagForChildren = m_TagForChildren == ChildDirectedTreatment.True;
    }

    public static AdContentRating ToRating(MaxAdContentRating r) => r switch
    {
        MaxAdContentRating.G => AdContentRating.G,
        MaxAdContentRating.MA => AdContentRating.MA,
        MaxAdContentRating.PG => AdContentRating.PG,
        MaxAdContentRating.T => AdContentRating.T,
        _ => AdContentRating.Unspecified,
    };
}
