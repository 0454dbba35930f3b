using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>Shared steps of the popups that sell slots and areas.</summary>
internal static class Shop
{
    public static PlayerData Data => GamePlayer.PlayerDataSource.Data;

    public static void ShowPrice(CurrencyCost cost, Text? label, Image? icon)
    {
        if (label != null) label.Value = PriceDisplay.Text(cost);
        if (icon != null) icon.Sprite = PriceDisplay.Sprite(PriceDisplay.Icon(cost));
    }

    /// <summary>Opens the out-of-money popup for a price, with the purchase to run again once the money is there.</summary>
    public static void OutOfMoney(CurrencyCost cost, Action retry)
    {
        var menu = ZooMenu.Instance;
        if (menu?.Get<PopupOutOfMoney>(PopupEnum.OutOfMoney) is not { } popup)
        {
            Debug.LogWarning("Shop: no out-of-money popup; the purchase is not made");
            return;
        }
        menu.Popup(PopupEnum.OutOfMoney);
        popup.Show(cost.Coin, cost.Ticket, cost.Stardust, retry);
    }
}

/// <summary>Sells the next area (from its bridge).</summary>
public class PopupUnlockArea : MonoBehaviour
{
    public Action? onBuyCallback;
    public ZooArea? m_ZooArea;
    public GameObject? m_CurrencyOption;
    public GameObject? m_RebornOption;
    /// <summary>Said instead of the reborn offer while no reborn can be started yet: the island comes with it.</summary>
    public GameObject? m_ComingOption;
    public GameObject? m_BuyButton;
    /// <summary>Closes the popup when there is nothing to buy.</summary>
    public GameObject? m_OkButton;
    public Text? m_ValueLabel;
    public Image? m_IconCurrency;

    public void Show(ZooArea area) => Show(area, null);

    /// <summary>Whether the wallet holds the price shown (a reborn price asks for no currency).</summary>
    public bool CanPayShown => m_ZooArea is not { } a || a.UnlockCost.Reborn || PriceDisplay.CanPay(Shop.Data, a.UnlockCost);

    public void Show(ZooArea area, Action? onBuy)
    {
        m_ZooArea = area;
        onBuyCallback = onBuy;
        bool reborn = area.UnlockCost.Reborn;
        // Until the reborn can be started its island is only announced: no control that would do nothing.
        bool coming = reborn && !GamePlayer.RebornAvailable;
        m_RebornOption?.SetActive(reborn && !coming);
        m_ComingOption?.SetActive(coming);
        m_CurrencyOption?.SetActive(!reborn);
        m_BuyButton?.SetActive(!coming);
        m_OkButton?.SetActive(coming);
        Shop.ShowPrice(area.UnlockCost, m_ValueLabel, m_IconCurrency);
        GameObject.SetActive(true);
    }

    public void Buy()
    {
        if (m_ZooArea is not { } area) return;
        var cost = area.UnlockCost;
        if (cost.Reborn && !GamePlayer.RebornAvailable) return;
        if (!cost.Reborn && !PriceDisplay.CanPay(Shop.Data, cost))
        {
            Shop.OutOfMoney(cost, Buy);
            return;
        }
        PriceDisplay.Pay(Shop.Data, cost);
        if (cost.Reborn) GamePlayer.Instance.StartReborn();
        else area.ExpandArea();
        onBuyCallback?.Invoke();
        GameObject.SetActive(false);
    }
}

/// <summary>Sells a locked habitat slot (from its padlock board).</summary>
public class PopupUnlockHabitat : MonoBehaviour
{
    public Action? m_BuyCallback;
    public Text? m_ValueLabel;
    public Image? m_IconCurrency;
    public AreaBuilding? m_AreaBuilding;

    public void Show(AreaBuilding slot) => Show(slot, null);

    /// <summary>Whether the wallet holds the price shown.</summary>
    public bool CanPayShown => m_AreaBuilding is not { } s || PriceDisplay.CanPay(Shop.Data, s.UnlockCost);

    public void Show(AreaBuilding slot, Action? onBuy)
    {
        m_AreaBuilding = slot;
        m_BuyCallback = onBuy;
        Shop.ShowPrice(slot.UnlockCost, m_ValueLabel, m_IconCurrency);
        GameObject.SetActive(true);
    }

    public void Buy()
    {
        if (m_AreaBuilding is not { } slot) return;
        var cost = slot.UnlockCost;
        if (!PriceDisplay.CanPay(Shop.Data, cost))
        {
            Shop.OutOfMoney(cost, Buy);
            return;
        }
        ZooExpansionRules.BuySlot(Shop.Data, slot);
        m_BuyCallback?.Invoke();
        GameObject.SetActive(false);
    }
}

/// <summary>
/// What the rescue screen offers when no slot can take the rescued animal: its picture and the price of
/// the room that would take it. Buying pays and opens the room when the wallet holds the price, else asks
/// for the missing money with this purchase to run again; either way the buy callback follows.
/// </summary>
public abstract class PopupRoomOffer : MonoBehaviour
{
    public Action? OnBuy;
    public Action? OnCancel;
    public Image? m_AnimalImage;
    public Text? m_UpgradeValueLabel;
    public Image? m_UpgradeCurrencyIcon;

    /// <summary>The price of the offered room; null while nothing is offered.</summary>
    protected abstract CurrencyCost? Price { get; }

    /// <summary>Whether the wallet holds the price shown.</summary>
    public bool CanPayShown => Price is not { } c || PriceDisplay.CanPay(Shop.Data, c);

    /// <summary>Opens the room once it is paid.</summary>
    protected abstract void OpenRoom();

    protected void ShowOffer(Animal animal, CurrencyCost price, Action? onBuy, Action? onCancel)
    {
        if (m_AnimalImage != null && animal.animalImage.Count > 0) m_AnimalImage.Sprite = Resources.Load<Sprite>(animal.animalImage[0]);
        Shop.ShowPrice(price, m_UpgradeValueLabel, m_UpgradeCurrencyIcon);
        OnBuy = onBuy;
        OnCancel = onCancel;
        GameObject.SetActive(true);
    }

    public void Buy()
    {
        if (Price is { } cost)
        {
            if (PriceDisplay.CanPay(Shop.Data, cost))
            {
                PriceDisplay.Pay(Shop.Data, cost);
                OpenRoom();
                GameObject.SetActive(false);
            }
            else Shop.OutOfMoney(cost, Buy);
        }
        OnBuy?.Invoke();
    }

    public void No() => OnCancel?.Invoke();
}

/// <summary>Offered by the rescue screen when no slot can take the animal but the next area can be bought.</summary>
public class PopupAreaFull : PopupRoomOffer
{
    public ZooArea? m_ZooArea;

    public void Show(Animal animal, ZooArea area, Action? onBuy, Action? onCancel)
    {
        m_ZooArea = area;
        ShowOffer(animal, area.UnlockCost, onBuy, onCancel);
    }

    protected override CurrencyCost? Price => m_ZooArea?.UnlockCost;

    protected override void OpenRoom() => GamePlayer.Instance.ExpandArea();
}

/// <summary>Offered by the rescue screen when no slot can take the animal but a locked slot can be bought.</summary>
public class PopupHabitatFull : PopupRoomOffer
{
    public AreaBuilding? m_AreaBuilding;

    public void Show(Animal animal, AreaBuilding slot, Action? onBuy, Action? onCancel)
    {
        m_AreaBuilding = slot;
        ShowOffer(animal, slot.UnlockCost, onBuy, onCancel);
    }

    protected override CurrencyCost? Price => m_AreaBuilding?.UnlockCost;

    protected override void OpenRoom() => m_AreaBuilding?.Unlock();
}

/// <summary>Lists ready-made buildings with their names, pictures, descriptions and prices.</summary>
public class PopupConstruct : MonoBehaviour
{
    public BuildingReference buildingReference = BuildingReference.None;
    public FixedBuilding[] buildings = [];
    public GameObject[] buildingDetails = [];

    protected override void OnEnable()
    {
        for (int i = 0; i < buildings.Length && i < buildingDetails.Length; i++)
        {
            var b = buildings[i];
            var row = buildingDetails[i].Transform;
            if (row.Find("Titulo")?.GameObject.GetComponent<Text>() is { } title) title.Value = b.nameKey;
            if (row.Find("Descricao/fotoProduto")?.GameObject.GetComponent<Image>() is { } photo) photo.Sprite = b.icon;
            if (row.Find("Descricao/valor")?.GameObject.GetComponent<Text>() is { } text) text.Value = Menagerie.Platform.Localization.LocalizationManager.GetTranslation(b.description);
            if (row.Find("botao_comprar/valor")?.GameObject.GetComponent<Text>() is { } price) price.Value = b.price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
