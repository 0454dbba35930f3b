/*
 * Controls the bridge between two zoo areas, from its locked look to its open one. Init chooses
 * the padlock variant from the next area's price and subscribes to the events that can open the
 * bridge. A press on a locked bridge leads to the ark menu for a reborn price, or else to the
 * purchase popup. The opening events end in Unlocked, which hides the signs and turns off the
 * collider, and the flags record which handlers OnDestroy still has to remove.
 */
using System.Numerics;
using Menagerie.Engine;

/// <summary>
/// The link from an area to the next: while the next area is locked it carries a padlock and its price
/// (or the reborn sign) and a press opens the way to buy it; once the next area is owned it is a plain
/// bridge.
/// </summary>
public class Bridge : MonoBehaviour, IWorldPressHandler
{
    public ZooArea? PreviousZooArea;
    public ZooArea? NextZooArea;
    /// <summary>
    /// Holds the position of the current press, or NoPress when there is none, so a release without
    /// a press here can be recognised.
    /// </summary>
    public Vector2 clickPos = WorldPointer.NoPress;
    public const float acceptedDisplacement = 50.0f;
    public ZooArea.AttachPointDirection m_Direction;
    /// <summary>The fence pieces that close the area edge where the bridge attaches.</summary>
    public GameObject[] m_Walls = [];
    public Transform? m_AttachPoint;
    public GameObject? m_LockObject;
    public GameObject? m_RebornOption;
    public GameObject? m_CostOption;
    public TextMesh? m_UnlockValue;
    public SpriteRenderer? m_UnlockIcon;
    public Sprite? m_CoinIcon;
    public Sprite? m_TicketIcon;
    public Sprite? m_StardustIcon;

    private bool _listeningExpanded;
    private bool _listeningReborn;
    private bool _listeningUnlocked;

    public Transform? AttachPoint => m_AttachPoint;

    /// <summary>True once the next area is owned (padlock gone, no more presses).</summary>
    public bool IsUnlockedState { get; private set; }

    /// <summary>
    /// Expects one call per bridge, since each call with a locked area attaches its handlers. The
    /// object is activated only at the end, when the right sign is already chosen.
    /// </summary>
    public void Init(ZooArea previousZooArea, ZooArea nextArea)
    {
        PreviousZooArea = previousZooArea;
        NextZooArea = nextArea;
        if (nextArea.IsUnlocked) Unlocked();
        else
        {
            bool reborn = nextArea.UnlockCost.Reborn;
            m_RebornOption?.SetActive(reborn);
            m_CostOption?.SetActive(!reborn);
            if (reborn)
            {
                GamePlayer.Instance.OnAfterReborn += ExpandArea;
                _listeningReborn = true;
            }
            else
            {
                if (m_UnlockValue != null) m_UnlockValue.Text = PriceDisplay.Text(nextArea.UnlockCost);
                if (m_UnlockIcon != null)
                {
                    var cost = nextArea.UnlockCost;
                    // The first positive amount wins, in the order coin, ticket, stardust. A cost
                    // of 0 coins and 5 tickets shows the ticket, and stardust is what remains when
                    // both are zero.
                    m_UnlockIcon.Sprite = cost.Coin > 0 ? m_CoinIcon : cost.Ticket > 0 ? m_TicketIcon : m_StardustIcon;
                    ZooWorldTemplates.FitSprite(m_UnlockIcon, 0.8f);
                }
            }
            // Attached for reborn prices as well, so the bridge opens whenever the area reports
            // itself unlocked, whichever way that came about.
            nextArea.OnUnlocked += Unlocked;
            _listeningUnlocked = true;
        }
        GameObject.SetActive(true);
    }

    protected override void Start()
    {
        // The fence goes as soon as the bridge starts, locked or not, because the bridge itself
        // now fills that gap in the edge.
        RemoveWalls();
        StartSequence(ListenForExpansion());
    }

    private IEnumerator<Wait?> ListenForExpansion()
    {
        var area = GetComponentInParent<ZooAreaObject>();
        while (area != null && area.ZooArea is null) yield return null;
        GamePlayer.Instance.OnZooExpanded += Unlocked;
        _listeningExpanded = true;
    }

    /// <summary>
    /// May be reached from Init and from several events, possibly more than once. Repeating it only
    /// hides what is already hidden, and the flag keeps the removal to a single time. Turning off
    /// the collider is what ends the presses, because OnWorldPressUp does not look at
    /// IsUnlockedState.
    /// </summary>
    public void Unlocked()
    {
        IsUnlockedState = true;
        m_LockObject?.SetActive(false);
        m_CostOption?.SetActive(false);
        m_RebornOption?.SetActive(false);
        if (GetComponent<Collider>() is { } c) c.Enabled = false;
        if (NextZooArea is not null && _listeningUnlocked)
        {
            NextZooArea.OnUnlocked -= Unlocked;
            _listeningUnlocked = false;
        }
    }

    public void RemoveWalls()
    {
        foreach (var w in m_Walls)
            if (w != null) w.SetActive(false);
    }

    /// <summary>After a reborn: the reborn-priced next area opens.</summary>
    public void ExpandArea()
    {
        Unlocked();
        // The handler is removed so that a later reborn does not expand the previous area a second
        // time through this bridge.
        if (GamePlayer.HasInstance) GamePlayer.Instance.OnAfterReborn -= ExpandArea;
        _listeningReborn = false;
        PreviousZooArea?.ExpandArea();
    }

    public void OnWorldPressDown(Vector2 screen) => clickPos = screen;

    public void OnWorldPressUp(Vector2 screen)
    {
        var start = clickPos;
        // Cleared before any of the checks, so an abandoned or rejected press cannot be completed
        // by a later release.
        clickPos = WorldPointer.NoPress;
        if (start == WorldPointer.NoPress) return;
        // Movement of 50 or more is a camera drag, not a press. From (100, 100) to (130, 140) is
        // exactly 50 and is refused, while (129, 140) is about 49.4 and passes.
        if (Vector2.Distance(start, screen) >= acceptedDisplacement) return;
        if (WorldPointer.OverInterface(screen)) return;
        if (NextZooArea is null) return;
        AudioClipPlayer.Instance?.PlayClipByIndex(0);
        var menu = ZooMenu.Instance;
        if (NextZooArea.UnlockCost.Reborn)
        {
            if (menu?.Menu(MenuEnum.Ark) is { } ark) ark.SetActive(true);
            else Debug.Log("Bridge: the next area opens with a reborn");
            return;
        }
        if (menu?.Get<PopupUnlockArea>(PopupEnum.UnlockArea) is { } popup)
        {
            menu.Popup(PopupEnum.UnlockArea);
            popup.Show(NextZooArea);
        }
    }

    protected override void OnDestroy()
    {
        // HasInstance is asked first so that teardown does not reach for a player that no longer
        // exists.
        if (GamePlayer.HasInstance)
        {
            var player = GamePlayer.Instance;
            if (_listeningExpanded) player.OnZooExpanded -= Unlocked;
            if (_listeningReborn) player.OnAfterReborn -= ExpandArea;
        }
        if (NextZooArea is not null && _listeningUnlocked) NextZooArea.OnUnlocked -= Unlocked;
    }
}
