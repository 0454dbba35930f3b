/// <summary>The login reward calendar.</summary>
public partial class DailyRewards
{
    /// <summary>One calendar step: coins as a multiple of the soft-currency factor, and tickets.</summary>
    [Serializable]
    public partial class Reward
    {
        public float coinValue;
        public int otherValue;
    }
}
