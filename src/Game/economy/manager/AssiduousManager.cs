using Menagerie.Engine;
using Quorvane.Analytics;

public partial class AssiduousManagerParameters
{
    /// <summary>The ladder is past its last time step (the next step is the final reward, or nothing).</summary>
    public static bool IsMaxBonus => IsMaxBonusFor(EconomyContext.Data, Instance);

    /// <summary>The seconds of the whole ladder.</summary>
    public static int MaxSeconds
    {
        get
        {
            long sum = 0;
            foreach (int s in SecondsPerActivation) sum += s;
            return (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        }
    }

    internal static bool IsMaxBonusFor(PlayerData data, AssiduousManagerParameters p) =>
        data.AssiduousManagerBonusIndex > p.m_SecondsPerActivation.Count - 1;
}

/// <summary>The zoo manager's ladder as a plain rule over the player record.</summary>
public static class ManagerLadder
{
    public enum StepResult
    {
        /// <summary>The step's minutes were added to the active time.</summary>
        TimeAdded,
        /// <summary>The ladder is done: the final ticket reward is to be offered.</summary>
        OfferReward,
        /// <summary>The ladder is done and its reward already collected.</summary>
        Nothing,
    }

    /// <summary>
    /// One ladder step at <paramref name="now"/>. The active time is read first, so a manager that ran out starts
    /// the ladder over from its first step. A time step adds its seconds to the stored end while the manager
    /// runs, and to now once it has run out; past the last time step the final reward is offered once. The
    /// step index moves on in every case.
    /// </summary>
    public static StepResult Step(PlayerData data, AssiduousManagerParameters p, DateTime now)
    {
        int left = Math.Max((int)(data.AssiduousManagerActiveUntil - now).TotalSeconds, 0);
        if (left == 0)
        {
            data.AssiduousManagerBonusIndex = 0;
            data.ManagerBonusCollected = false;
        }
        StepResult result;
        int index = data.AssiduousManagerBonusIndex;
        if (index >= 0 && index < p.m_SecondsPerActivation.Count)
        {
            var start = left <= 0 ? now : data.AssiduousManagerActiveUntil;
            // Never more than the whole ladder ahead: after a clock that went back the stored end was already
            // brought to that limit, and a step must not push it past it again.
            long ladder = 0;
            foreach (int s in p.m_SecondsPerActivation) ladder += Math.Max(0, s);
            data.AssiduousManagerActiveUntil = ClockStamps.EndStamp(start.AddSeconds(p.m_SecondsPerActivation[index]), now, TimeSpan.FromSeconds(ladder));
            result = StepResult.TimeAdded;
        }
        else result = data.ManagerBonusCollected ? StepResult.Nothing : StepResult.OfferReward;
        data.AssiduousManagerBonusIndex = index + 1;
        return result;
    }

    /// <summary>The final reward collected: its tickets into the wallet, once per ladder.</summary>
    public static void CollectReward(PlayerData data, AssiduousManagerParameters p)
    {
        if (data.ManagerBonusCollected) return;
        data.Tickets = data.Tickets + p.m_BonusReward;
        data.ManagerBonusCollected = true;
    }
}

/// <summary>
/// The zoo manager: a timed production boost the player extends one ladder step per rewarded video, with a
/// ticket reward at the end of the ladder.
/// </summary>
public class AssiduousManager : MonoBehaviour
{
    public PopUpAssiduousManager? m_Popup;

    /// <summary>Raised after every ladder step (the popup refreshes).</summary>
    public event Action? OnTimeAdded;

    public static bool IsActive => EconomyContext.Data.AssiduousManagerDuration > 0;

    /// <summary>The production factor now: the configured bonus while active, else 1.</summary>
    public static float Bonus => IsActive ? AssiduousManagerParameters.Bonus : 1f;

    /// <summary>One ladder step, after the add-time video was watched.</summary>
    public void AddTime()
    {
        var data = EconomyContext.Data;
        var p = AssiduousManagerParameters.Instance;
        var result = ManagerLadder.Step(data, p, Clock.UtcNow);
        if (result == ManagerLadder.StepResult.OfferReward)
        {
            void Collect()
            {
                ManagerLadder.CollectReward(data, p);
                m_Popup?.UpdateInfo();
            }
            if (!PopupReward.ShowInZooMenu(0, p.m_BonusReward, 0, Collect)) Collect();
        }
        AnalyticsHelper.Manager(data.AssiduousManagerBonusIndex);
        // The manager's end moved: the reminders (the manager's among them) are scheduled again.
        if (GamePlayer.HasInstance) GameEvents.IfRunning?.RaiseReschedulingNotifications(GamePlayer.Instance);
        OnTimeAdded?.Invoke();
        m_Popup?.UpdateInfo();
    }
}
