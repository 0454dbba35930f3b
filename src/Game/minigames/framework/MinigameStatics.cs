using Menagerie.Engine;

/// <summary>
/// What the minigame screens keep across a scene switch, once per host: the listeners of the prize counts'
/// end and the currencies collected by a sequence of reward screens. Kept on the engine context, so a second
/// host (a test, a tool) starts clean.
/// </summary>
internal sealed class MinigameStatics
{
    public Action? CountFinished;
    public Dictionary<Currency, double> CurrenciesCollected = RewardScreenManager.NewCurrencyTable();

    public static MinigameStatics Current
    {
        get
        {
            var ctx = EngineContext.Current;
            var s = ctx.GetService<MinigameStatics>();
            if (s == null)
            {
                s = new MinigameStatics();
                ctx.SetService(s);
            }
            return s;
        }
    }
}
