/// <summary>How rare an animal kind is; also the index of its rarity's upgrade price table.</summary>
public enum Rarity
{
    Common = 0,
    Rare = 1,
    Legendary = 2,
}

/// <summary>The look of a habitat's enclosure.</summary>
public enum HabitatType
{
    Plains = 0,
    Water = 1,
    Forest = 2,
    Desert = 3,
    Snow = 4,
}

/// <summary>The three wallet currencies; keys of the pending rewards carried between scenes.</summary>
public enum Currency
{
    COINS = 0,
    TICKET = 1,
    STARDUST = 2,
}
