/*
 * Shows which animals the player has owned and the details of each. Opening the screen refreshes
 * its pages; a page passes its continent's animals to its icons in order, and each icon asks the
 * player data whether its kind is owned. Tapping an icon fills the shared details panel and then
 * shows it. Nothing here changes the player data, so a refresh can be repeated freely.
 */
using System.Globalization;
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Platform.Localization;

/// <summary>The look of an animal icon for one rarity: its button sprites and its ring.</summary>
[Serializable]
public class RaritySpriteState
{
    public Rarity m_Rarity;
    public Sprite? m_DefaultSprite;
    public Sprite? m_RingSprite;
    public SpriteState m_SpriteState;
}

/// <summary>One continent's page of the library: its name, the kinds owned, and an icon per animal.</summary>
public class ContinentLibrary : MonoBehaviour
{
    public Continent? m_Continent;
    public Text? m_ContinentName;
    public Text? m_AnimalsUnlocked;
    public AnimalLibrary?[] m_AnimalsLibrary = [];

    protected override void Start()
    {
        // The name is written once at start, whereas the counts and icons are renewed on each
        // Refresh.
        if (m_Continent != null && m_ContinentName != null) m_ContinentName.Value = m_Continent.ContinentName;
    }

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (m_Continent is not { } c) return;
        // Stops at the shorter of the two arrays, so spare icons stay untouched and spare animals
        // go without an icon.
        for (int i = 0; i < m_AnimalsLibrary.Length && i < c.animals.Length; i++) m_AnimalsLibrary[i]?.SetAnimal(c.animals[i]);
        // Gives "3/8" for three owned kinds out of eight.
        if (m_AnimalsUnlocked != null)
            m_AnimalsUnlocked.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", GamePlayer.PlayerDataSource.Data.AnimalsUnlocked(c), c.animals.Length);
    }
}

/// <summary>An animal's icon in the library: coloured and tappable once the kind was ever owned (habitats or ark).</summary>
public class AnimalLibrary : MonoBehaviour
{
    public RaritySpriteState[] m_SpriteStates = [];
    public Animal? m_Animal;
    public Image? m_Icon, m_RingImage, m_ButtonImage;
    public Button? m_Button;
    public Color m_LockedAnimalColor = new(0.12f, 0.1f, 0.2f, 0.85f);
    public LibraryInfo? m_Info;

    public void SetAnimal(Animal animal)
    {
        // The first call binds the icon to its animal and loads the sprites. Later calls renew
        // only the colour and the button, and they go by the bound animal even if another one is
        // passed.
        if (m_Animal is null)
        {
            m_Animal = animal;
            if (m_Icon != null && animal.animalImage.Count > 0) m_Icon.Sprite = Resources.Load<Sprite>(animal.animalImage[0]);
            // The rarity's number is the index into the looks, so the array must be in enum order.
            // A rarity beyond its end leaves the sprites as they were.
            if ((int)animal.rarity < m_SpriteStates.Length && m_SpriteStates[(int)animal.rarity] is { } look)
            {
                if (m_RingImage != null) m_RingImage.Sprite = look.m_RingSprite;
                if (m_ButtonImage != null) m_ButtonImage.Sprite = look.m_DefaultSprite;
                if (m_Button != null) m_Button.SpriteState = look.m_SpriteState;
            }
        }
        bool owned = GamePlayer.PlayerDataSource.Data.HasUnlockedAnimal(m_Animal);
        if (m_Icon != null) m_Icon.Color = owned ? Color.White : m_LockedAnimalColor;
        if (m_Button != null) m_Button.Interactable = owned;
    }

    /// <summary>
    /// Reads the answer SetAnimal last stored in the button instead of asking the player data;
    /// without a button it is false.
    /// </summary>
    public bool IsOwned => m_Button?.Interactable ?? false;

    /// <summary>The icon's tap: the details of the animal.</summary>
    public void ShowInfo()
    {
        if (m_Animal is null) return;
        // The icon's own panel wins; otherwise the one of the enclosing library screen is used,
        // and with neither the tap does nothing.
        var info = m_Info ?? GetComponentInParent<LibraryScreen>()?.m_Info;
        if (info == null) return;
        // Filled before it is shown, so the panel never appears with the previous animal's values.
        info.SetAnimal(m_Animal);
        info.GameObject.SetActive(true);
    }
}

/// <summary>The details of one animal: rarity, home, base income and how many live in the habitats and the ark per merge level.</summary>
public class LibraryInfo : MonoBehaviour
{
    public ScrollRect? m_ScrollView;
    public Text? m_AnimalName, m_Rarity, m_Habitat, m_Continent, m_BaseGold, m_InHabitat, m_InHabitatMerge0, m_InHabitatMerge1,
        m_InHabitatMerge2, m_InArk, m_InArkMerge0, m_InArkMerge1, m_InArkMerge2;
    public Image? m_AnimalIcon;

    protected override void OnEnable()
    {
        // Returns the text to the top each time the panel opens and keeps its horizontal position.
        if (m_ScrollView?.Content is { } content) content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, 0);
    }

    /// <summary>
    /// Takes a snapshot of the counts, so an open panel does not follow later changes until it is
    /// called again. Merge levels 0, 1 and 2 are listed separately for the habitats and the ark.
    /// </summary>
    public void SetAnimal(Animal animal)
    {
        var data = GamePlayer.PlayerDataSource.Data;
        static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
        Set(m_AnimalName, animal.Name);
        string rarityTerm = animal.rarity switch { Rarity.Common => "General/Common", Rarity.Rare => "General/Rare", Rarity.Legendary => "General/Legendary", _ => "" };
        // The term is checked first, so an unknown rarity or missing translation logs an error and
        // leaves the line blank.
        if (rarityTerm.Length == 0 || !LocalizationManager.HasTerm(rarityTerm))
        {
            Debug.LogError($"no localized name for the rarity {animal.rarity}");
            Set(m_Rarity, "");
        }
        else Set(m_Rarity, LocalizationManager.GetTranslation(rarityTerm));
        Set(m_Habitat, RescueScreenController.Localized("Habitat Types/" + animal.habitatType));
        Set(m_Continent, animal.continent?.ContinentName ?? "");
        Set(m_BaseGold, N(animal.CoinGeneration));
        Set(m_InHabitat, N(data.AnimalsInHabitats(animal)));
        Set(m_InHabitatMerge0, N(data.AnimalsMergedInHabitat(animal, 0)));
        Set(m_InHabitatMerge1, N(data.AnimalsMergedInHabitat(animal, 1)));
        Set(m_InHabitatMerge2, N(data.AnimalsMergedInHabitat(animal, 2)));
        Set(m_InArk, N(data.AnimalsInArk(animal)));
        Set(m_InArkMerge0, N(data.AnimalsMergeInArk(animal, 0)));
        Set(m_InArkMerge1, N(data.AnimalsMergeInArk(animal, 1)));
        Set(m_InArkMerge2, N(data.AnimalsMergeInArk(animal, 2)));
        if (m_AnimalIcon != null && animal.animalImage.Count > 0) m_AnimalIcon.Sprite = Resources.Load<Sprite>(animal.animalImage[0]);
    }

    private static void Set(Text? t, string v)
    {
        // Labels are optional, and a missing one is passed over.
        if (t != null) t.Value = v;
    }
}

/// <summary>A drag on a library icon remembers where it started; it turns nothing.</summary>
public class LibraryAnimalRotation : MonoBehaviour, IBeginDragHandler
{
    public AnimalLibrary? library;
    public float startAngle;
    public Vector2 clickStart;

    /// <summary>
    /// Only the start position is recorded; no rotation follows from it.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) => clickStart = e.Position;
}

/// <summary>The library screen: the continent pages and the details panel.</summary>
public class LibraryScreen : MonoBehaviour
{
    public LibraryInfo? m_Info;
    public ContinentLibrary[] m_Pages = [];

    protected override void OnEnable()
    {
        // Closes details left open from the last visit. Inactive pages are skipped below because
        // each refreshes itself in its own OnEnable.
        m_Info?.GameObject.SetActive(false);
        foreach (var p in m_Pages) if (p != null && p.GameObject.ActiveInHierarchy) p.Refresh();
    }

    public void Close() => GameObject.SetActive(false);
}
