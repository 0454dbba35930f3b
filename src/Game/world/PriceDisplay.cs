using Menagerie.Art;
using Menagerie.Engine;

/// <summary>
/// How a price is shown everywhere in the zoo: the largest of its three amounts in the number display
/// format, with the picture of the first currency above zero among coins and tickets, else stardust.
/// </summary>
public static class PriceDisplay
{
    public static string Text(CurrencyCost cost) =>
        InfinityCurrency.Format(Math.Max(cost.Coin, Math.Max((double)cost.Ticket, (double)cost.Stardust)));

    public static Currency Icon(CurrencyCost cost) =>
        cost.Coin > 0 ? Currency.COINS : cost.Ticket > 0 ? Currency.TICKET : Currency.STARDUST;

    /// <summary>The sprite of the price's currency (world signs and interface alike).</summary>
    public static Sprite Sprite(Currency c) => c switch
    {
        Currency.COINS => UiSkin.Coin,
        Currency.TICKET => UiSkin.Ticket,
        _ => UiSkin.Stardust,
    };

    /// <summary>True when the wallet holds every amount of the price.</summary>
    public static bool CanPay(PlayerData data, CurrencyCost cost) =>
        data.Coins >= cost.Coin && data.Tickets >= cost.Ticket && data.Stardust >= cost.Stardust;

    /// <summary>Takes the three amounts out of the wallet: coins, tickets, stardust.</summary>
    public static void Pay(PlayerData data, CurrencyCost cost)
    {
        data.Coins -= cost.Coin;
        data.Tickets -= cost.Ticket;
        data.Stardust -= cost.Stardust;
    }
}
