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

    private static readonly ScopedValue<CurrenciesIcon?> s_Instance = new(Lifetime.Host, (CurrenciesIcon?)null);

    /// <summary>The asset, loaded on first use from the miscellaneous assets and kept (code defaults when the file is absent).</summary>
    public static CurrenciesIcon Instance
    {
        get
        {
            return s_Instance.Value ??= Resources.Load<CurrenciesIcon>(ResourcePath) ?? new CurrenciesIcon { Name = "CurrenciesIcon" };
        }
    }

    public static string Coin => Instance.m_Coin;
    public static string Ticket => Instance.m_Ticket;
    public static string Stardust => Instance.m_Stardust;
}
