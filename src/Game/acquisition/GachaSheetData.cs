/// <summary>Where one continent's rescue tuning sits in the tuning sheet (row of its first saucer).</summary>
public readonly struct GachaSheetData
{
    public readonly int BaseRow;

    public GachaSheetData(int baseRow) => BaseRow = baseRow;

    public (int row, int column) AnimalsToUnlockCell => (BaseRow, 2);
    public RescueSheet Normal => new(BaseRow, 0);
    public RescueSheet Best => new(BaseRow, 1);
    public RescueSheet Legendary => new(BaseRow, 2);
    /// <summary>The three saucers, levels 1, 2, 3.</summary>
    public RescueSheet[] AllRescue => [Normal, Best, Legendary];
}

/// <summary>The cells of one saucer's tuning in the sheet.</summary>
public readonly struct RescueSheet
{
    public readonly int m_BaseRow;
    public readonly int m_RowOffset;
    public readonly int m_Row;

    public RescueSheet(int baseRow, int rowOffset)
    {
        m_BaseRow = baseRow;
        m_RowOffset = rowOffset;
        m_Row = baseRow + rowOffset;
    }

    public (int row, int column) CoinCostCell => (m_Row, 3);
    public (int row, int column) CoinMultiplierCell => (m_Row, 4);
    public (int row, int column) RewardedVideoCell => (m_Row, 5);
    public (int row, int column) TicketCostCell => (m_Row, 6);
    public (int row, int column) StardustCostCell => (m_Row, 7);
    public (int row, int column) StardustMultiplierCell => (m_Row, 8);
    public (int row, int column) NormalAnimalChanceCell => (m_Row, 9);
    public (int row, int column) RareAnimalChanceCell => (m_Row, 10);
    public (int row, int column) LegendaryAnimalChanceCell => (m_Row, 11);
}
