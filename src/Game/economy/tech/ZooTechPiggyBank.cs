using Menagerie.Engine;

/// <summary>
/// The piggy bank: once its technology is bought it pays coins straight into the wallet every period, and at
/// each zoo start the whole periods that passed while the game was closed.
/// </summary>
public class ZooTechPiggyBank : MonoBehaviour
{
    public ZooTech? m_ZooTech;
    public int m_SecondsToGenerate = 60;
    /// <summary>Paying every period; rebuilt at each scene start.</summary>
    [NonSerialized] public bool m_HasStarted;
    private bool _waiting;

    private static PlayerData Data => EconomyContext.Data;

    /// <summary>Coins one period pays now.</summary>
    public float CoinGenerationAmount => ZooTechRules.PiggyBankAmount(Data, EconomyContext.Config, HappinessController.Multiplier);

    protected override void Start()
    {
        m_ZooTech ??= EconomyContext.Config.FindTech(ZooTech.ZooTechType.PiggyBank);
        if (m_ZooTech is null) return;
        if (m_ZooTech.CurrentLevel == 0)
        {
            m_HasStarted = false;
            _waiting = true;
            m_ZooTech.OnUpgrade += StartGeneration;
            return;
        }
        PayOffline(Clock.UtcNow);
        m_HasStarted = true;
    }

    /// <summary>The technology's first level: the bank starts counting from now.</summary>
    public void StartGeneration()
    {
        StopWaiting();
        Data.LastPiggyBankGeneration = Clock.UtcNow;
        m_HasStarted = true;
    }

    /// <summary>Pays the whole periods since the last payment and moves the stamp on by them.</summary>
    public void PayOffline(DateTime now)
    {
        var data = Data;
        var (periods, stamp, elapsed) = ZooTechRules.OfflinePeriods(data.LastPiggyBankGeneration, now, m_SecondsToGenerate);
        float coins = periods * CoinGenerationAmount;
        data.Coins = data.Coins + coins;
        data.LastPiggyBankGeneration = stamp;
        Debug.Log(string.Format("Piggy Bank generated {0} coins while offline ({1} seconds offline)", coins, elapsed));
    }

    protected override void Update()
    {
        if (!m_HasStarted) return;
        var data = Data;
        var now = Clock.UtcNow;
        var saved = data.LastPiggyBankGeneration;
        var stamp = ClockStamps.StartStamp(saved, now);
        if (stamp != saved)
        {
            // The clock moved back while the game ran: count from now rather than wait for it to catch up.
            data.LastPiggyBankGeneration = stamp;
            return;
        }
        if (!ZooTechRules.PeriodDue(stamp, now, m_SecondsToGenerate)) return;
        data.LastPiggyBankGeneration = now;
        data.Coins = data.Coins + CoinGenerationAmount;
    }

    private void StopWaiting()
    {
        if (!_waiting || m_ZooTech is null) return;
        _waiting = false;
        m_ZooTech.OnUpgrade -= StartGeneration;
    }

    protected override void OnDestroy() => StopWaiting();
}
