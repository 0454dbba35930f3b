using Menagerie.Engine;

/// <summary>
/// The game's typed events, one set per running host: the things a feature counts or reacts to (a habitat
/// collected, cleaned, upgraded or merged, an animal rescued) and the zoo start-up steps of subsystems that
/// are not built yet. A feature plugs in by subscribing here (see <see cref="GameFeatures"/>); the code that
/// raises an event never learns who listens.
/// <para>
/// Without a running host nothing can have subscribed, so raising is then a no-op; subscribing needs a host
/// (<see cref="Current"/> throws without one).
/// </para>
/// </summary>
public sealed class GameEvents
{
    public GameEvents() => GameFeatures.Plug(this);

    /// <summary>The running host's events.</summary>
    public static GameEvents Current => EngineContext.Host.Get<GameEvents>();

    /// <summary>The running host's events; null when no host runs (nothing to tell).</summary>
    internal static GameEvents? IfRunning => EngineContext.HasCurrent ? EngineContext.Host.Get<GameEvents>() : null;

    // ---- things a feature counts ----

    /// <summary>A habitat's coins went into the wallet: the habitat and the amount.</summary>
    public event Action<BuildingReference, double>? HabitatCollected;
    /// <summary>A habitat was cleaned (a counted maintenance, not the cleaning relief).</summary>
    public event Action<AreaBuilding>? HabitatCleaned;
    /// <summary>A habitat went up one level (raised before its own upgrade events).</summary>
    public event Action<AreaBuilding>? HabitatUpgraded;
    /// <summary>Five animals of a habitat became one of the next merge level (raised before its merge events).</summary>
    public event Action<AreaBuilding>? HabitatMerged;
    /// <summary>The player kept a rescued animal (before it is placed).</summary>
    public event Action<Animal>? AnimalRescued;

    // ---- zoo start-up steps and driver operations whose subsystems are not built yet ----
    // Each has no subscriber today: the reborn, petting, daily missions and notifications subscribe when
    // they land. The driver raises them at their place in its start-up order.

    /// <summary>Start-up, returning from a reborn: its second half (habitats reset, the kept animal placed).</summary>
    public event Action<GamePlayer>? FinishingReborn;
    /// <summary>Start-up, back from petting: camera to the habitat and its petting bonus window.</summary>
    public event Action<GamePlayer, BuildingReference>? OpeningPettingBonusWindow;
    /// <summary>Start-up: the daily missions' day change.</summary>
    public event Action<GamePlayer>? CheckingDailyMissions;
    /// <summary>Start-up (permission asked) and after an arrival: cancel and schedule the reminder notifications again.</summary>
    public event Action<GamePlayer>? ReschedulingNotifications;
    /// <summary>The tutorial was completed by a player never asked about notifications: the habitat and reminder notifications.</summary>
    public event Action<GamePlayer>? SchedulingFirstNotifications;
    /// <summary>A reborn-priced area asks for a reborn (its first half).</summary>
    public event Action<GamePlayer>? StartingReborn;

    /// <summary>Whether a reborn can be started from the zoo (the reborn has subscribed to <see cref="StartingReborn"/>).</summary>
    public bool CanStartReborn => StartingReborn != null;

    internal void RaiseHabitatCollected(BuildingReference reference, double amount) => HabitatCollected?.Invoke(reference, amount);
    internal void RaiseHabitatCleaned(AreaBuilding habitat) => HabitatCleaned?.Invoke(habitat);
    internal void RaiseHabitatUpgraded(AreaBuilding habitat) => HabitatUpgraded?.Invoke(habitat);
    internal void RaiseHabitatMerged(AreaBuilding habitat) => HabitatMerged?.Invoke(habitat);
    internal void RaiseAnimalRescued(Animal animal) => AnimalRescued?.Invoke(animal);
    internal void RaiseFinishingReborn(GamePlayer player) => FinishingReborn?.Invoke(player);
    internal void RaiseOpeningPettingBonusWindow(GamePlayer player, BuildingReference reference) => OpeningPettingBonusWindow?.Invoke(player, reference);
    internal void RaiseCheckingDailyMissions(GamePlayer player) => CheckingDailyMissions?.Invoke(player);
    internal void RaiseReschedulingNotifications(GamePlayer player) => ReschedulingNotifications?.Invoke(player);
    internal void RaiseSchedulingFirstNotifications(GamePlayer player) => SchedulingFirstNotifications?.Invoke(player);
    internal void RaiseStartingReborn(GamePlayer player) => StartingReborn?.Invoke(player);
}
