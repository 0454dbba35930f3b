using Menagerie.Engine;

/// <summary>
/// The pictures of the three currencies, as resource paths of sprites the art layer serves.
/// </summary>
public partial class CurrenciesIcon : Asset
{
    [SerializeField] private string m_Coin = "UI/Icons/Coin";
    [SerializeField] private string m_Ticket = "UI/Icons/Ticket";
    [SerializeField] private string m_Stardust = "UI/Icons/Stardust";

    /// <summary>Content path of the asset.</summary>
    public const string ResourcePath = "misc/CurrenciesIcon";

    private static CurrenciesIcon? s_Instance;
    private static ResourceStore? s_Store;

    /// <summary>The asset, loaded on first use from the miscellaneous assets and kept (code defaults when the file is absent).</summary>
    public static CurrenciesIcon Instance
    {
        get
        {
            var store = EngineContext.Current.Resources;
            if (s_Instance is null || !ReferenceEquals(s_Store, store))
            {
                s_Instance = Resources.Load<CurrenciesIcon>(ResourcePath) ?? new CurrenciesIcon { Name = "CurrenciesIcon" };
                s_Store = store;
            }
            return s_Instance;
        }
    }

    public static string Coin => Instance.m_Coin;
    public static string Ticket => Instance.m_Ticket;
    public static string Stardust => Instance.m_Stardust;
}
