using System.Globalization;
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>
/// The wallet on screen: one row per currency with its label refreshed every frame, fading in and out
/// as a whole. A fade asked for while the counter already is (or is becoming) that way does not restart.
/// </summary>
public class CurrencyCounter : MonoBehaviour
{
    public CanvasGroup? m_Coin;
    public CanvasGroup? m_Ticket;
    public CanvasGroup? m_Stardust;
    public Text? m_CoinLabel;
    public Text? m_TicketLabel;
    public Text? m_StardustLabel;
    public Image? m_CoinIcon;
    public Image? m_TicketIcon;
    public Image? m_StardustIcon;
    /// <summary>Triggers "FadeIn" and "FadeOut"; without one the counter's own group is faded in code.</summary>
    public Animator? m_Animator;
    public bool m_IsShown;
    /// <summary>Seconds of a fade done in code.</summary>
    public float m_FadeDuration = 0.25f;

    private static readonly ScopedInstance<CurrencyCounter> s_Instance = new(Lifetime.Scene);
    private bool _fadingIn, _fadingOut;
    private CanvasGroup? _group;

    /// <summary>Fades started (each call that did not find the counter already that way).</summary>
    public int FadesStarted { get; private set; }

    public static CurrencyCounter? Instance
    {
        get
        {
            if (s_Instance.Value is { } c) return c;
            var found = FindFirstObjectOfType<CurrencyCounter>();
            s_Instance.Set(found);
            return found;
        }
    }

    public Image? CoinIcon => m_CoinIcon;
    public Image? TicketIcon => m_TicketIcon;
    public Image? StardustIcon => m_StardustIcon;

    public Image? Icon(Currency c) => c switch
    {
        Currency.COINS => m_CoinIcon,
        Currency.TICKET => m_TicketIcon,
        _ => m_StardustIcon,
    };

    protected override void Awake()
    {
        if (s_Instance.Value == null) s_Instance.Set(this);
        _group = GetComponent<CanvasGroup>();
        if (m_Animator == null && _group != null && !m_IsShown) _group.Alpha = 0f;
    }

    protected override void OnDestroy() => s_Instance.ClearIf(this);

    protected override void Update() => Refresh();

    /// <summary>Writes the wallet into the three labels.</summary>
    public void Refresh()
    {
        var data = Wallet.Data;
        if (m_CoinLabel != null) m_CoinLabel.Value = InfinityCurrency.Format(data.Coins);
        if (m_TicketLabel != null) m_TicketLabel.Value = data.Tickets.ToString(CultureInfo.InvariantCulture);
        if (m_StardustLabel != null) m_StardustLabel.Value = data.Stardust.ToString(CultureInfo.InvariantCulture);
    }

    public void FadeIn()
    {
        if (m_IsShown || _fadingIn) return;
        _fadingIn = true;
        _fadingOut = false;
        FadesStarted++;
        if (m_Animator != null) m_Animator.SetTrigger("FadeIn");
        else RunFade(1f, FinishFadeIn);
    }

    public void FadeOut()
    {
        if (!m_IsShown || _fadingOut) return;
        _fadingOut = true;
        _fadingIn = false;
        FadesStarted++;
        if (m_Animator != null) m_Animator.SetTrigger("FadeOut");
        else RunFade(0f, FinishFadeOut);
    }

    public void FinishFadeIn()
    {
        _fadingIn = false;
        m_IsShown = true;
    }

    public void FinishFadeOut()
    {
        _fadingOut = false;
        m_IsShown = false;
    }

    private void RunFade(float to, Action done)
    {
        StopAllSequences();
        if (_group == null || !GameObject.ActiveInHierarchy || m_FadeDuration <= 0f)
        {
            if (_group != null) _group.Alpha = to;
            done();
            return;
        }
        StartSequence(FadeSteps(_group, to, done));
    }

    private IEnumerator<Wait?> FadeSteps(CanvasGroup group, float to, Action done)
    {
        float from = group.Alpha, t = 0f;
        while (t < m_FadeDuration)
        {
            group.Alpha = Mathf.Lerp(from, to, t / m_FadeDuration);
            yield return null;
            t += Time.UnscaledDeltaTime;
        }
        group.Alpha = to;
        done();
    }

    public void ShowCoin() => SetRow(m_Coin, 1);
    public void HideCoin() => SetRow(m_Coin, 0);
    public void ShowTicket() => SetRow(m_Ticket, 1);
    public void HideTicket() => SetRow(m_Ticket, 0);
    public void ShowStardust() => SetRow(m_Stardust, 1);
    public void HideStardust() => SetRow(m_Stardust, 0);

    private static void SetRow(CanvasGroup? row, float alpha)
    {
        if (row != null) row.Alpha = alpha;
    }
}

/// <summary>A counter that flying currency can head for, and how the icons look on the way.</summary>
[Serializable]
public class CurrencyCounterRef
{
    public string Name = "";
    public CurrencyCounter? Counter;
    public RectTransform? Canvas;
    public Vector2 CurrencyScale = Vector2.One;
    public Vector3 RotationCorrection;
}

/// <summary>
/// Flies currency icons from a screen point to a counter's icon. Icons come from a pool that grows when a
/// payout needs more than are free; the first icon's arrival can credit the wallet.
/// </summary>
public class FloatingCurrencySpawner : MonoBehaviour
{
    public int m_CurrencyPoolSize = 10;
    public int m_MaxCurrencyPerCollect = 10;
    public List<CurrencyCounterRef> m_CurrencyCounters = new();
    public Template? m_FloatingCoin;
    public Template? m_FloatingTicket;
    public Template? m_FloatingStardust;
    public readonly List<FloatingCurrency> m_SpawnedFloatingCurrency = new();
    public int m_CurrencyCounterIndex;

    private static readonly ScopedInstance<FloatingCurrencySpawner> s_Instance = new(Lifetime.Scene);

    public static FloatingCurrencySpawner? Instance => s_Instance.Value;

    /// <summary>Raised each time a target icon pops (an icon arrived).</summary>
    public event Action<Image>? Popped;

    protected override void Awake() => s_Instance.Set(this);

    protected override void OnDestroy() => s_Instance.ClearIf(this);

    protected override void Start()
    {
        foreach (var c in new[] { Currency.COINS, Currency.TICKET, Currency.STARDUST })
            for (int i = 0; i < m_CurrencyPoolSize; i++) Create(c);
    }

    private Template? TemplateFor(Currency c) => c switch
    {
        Currency.COINS => m_FloatingCoin,
        Currency.TICKET => m_FloatingTicket,
        _ => m_FloatingStardust,
    };

    private FloatingCurrency Create(Currency c)
    {
        var template = TemplateFor(c) ?? throw new InvalidOperationException($"No floating icon template for {c}");
        FloatingCurrency? icon = null;
        EngineContext.Current.World.Construct(() =>
        {
            var go = Instantiate(template, Transform);
            go.SetActive(false);
            icon = go.GetComponent<FloatingCurrency>() ?? go.AddComponent<FloatingCurrency>();
            icon.CurrencyType = c;
            return go;
        });
        m_SpawnedFloatingCurrency.Add(icon!);
        return icon!;
    }

    /// <summary>The first inactive icon of the currency, or a new one when none is free.</summary>
    public FloatingCurrency Take(Currency c)
    {
        foreach (var f in m_SpawnedFloatingCurrency)
            if (f != null && f.CurrencyType == c && !f.GameObject.ActiveSelf) return f;
        return Create(c);
    }

    public void Spawn(Vector2 screenPosition, int counterIndex, Currency currency, double amount, Action? onReachIcon)
    {
        m_CurrencyCounterIndex = counterIndex;
        var reference = m_CurrencyCounters[counterIndex];
        if (reference.Canvas != null && Transform.Parent != reference.Canvas) Transform.SetParent(reference.Canvas, false);
        var target = reference.Counter?.Icon(currency);
        if (target == null)
        {
            // Nowhere to fly to: pay at once.
            onReachIcon?.Invoke();
            return;
        }
        int count = (int)Math.Min(m_MaxCurrencyPerCollect, Math.Ceiling(amount));
        for (int i = 0; i < count; i++)
        {
            var icon = Take(currency);
            icon.Transform.LocalScale = new Vector3(reference.CurrencyScale, 1f);
            icon.Transform.Rotation = Quat.Euler(reference.RotationCorrection);
            icon.GameObject.SetActive(true);
            Action arrive = i == 0 && onReachIcon != null ? () => { onReachIcon(); Pop(target); } : () => Pop(target);
            icon.Fly(screenPosition, target.RectTransform, arrive);
        }
    }

    private void Pop(Image target)
    {
        var animator = target.GameObject.GetComponentInParent<Animator>();
        if (animator != null) animator.SetTrigger("Pop");
        else
        {
            var punch = target.GameObject.GetComponent<TweenPunchScale>() ?? target.GameObject.AddComponent<TweenPunchScale>();
            punch.PunchScale(new Vector3(0.35f, 0.35f, 0f), 0.35f);
        }
        // The counter's pill pops with it, so the amount reads as what grew.
        if (target.Transform.Parent is { } pill && pill.GameObject.GetComponent<CanvasGroup>() != null)
        {
            var pop = pill.GameObject.GetComponent<TweenPunchScale>() ?? pill.GameObject.AddComponent<TweenPunchScale>();
            pop.PunchScale(new Vector3(0.12f, 0.18f, 0f), 0.3f);
        }
        AudioClipPlayer.Instance?.PlayClipByIndex(1);
        Popped?.Invoke(target);
    }
}

/// <summary>One flying currency icon: waits a moment, then eases towards its target and reports its arrival.</summary>
public class FloatingCurrency : MonoBehaviour
{
    public float m_Speed = 6f;
    public float m_MinDistanceToCollect = 0.1f;
    public Currency CurrencyType;
    public Image? m_Image;

    /// <summary>Distance in screen pixels under which an icon counts as arrived, besides the exact rule.</summary>
    public float m_ArrivalPixels = 6f;

    public void Fly(Vector2 from, RectTransform target, Action onArrive)
    {
        m_Image ??= GetComponent<Image>();
        StopAllSequences();
        StartSequence(Flight(from, target, onArrive));
    }

    private IEnumerator<Wait?> Flight(Vector2 from, RectTransform target, Action onArrive)
    {
        if (m_Image != null) m_Image.Enabled = false;
        Transform.Position = new Vector3(from, 0);
        yield return Wait.Seconds(GameRandom.Range(0f, 0.2f));
        if (m_Image != null) m_Image.Enabled = true;
        while (true)
        {
            var goal = TargetPoint(target);
            float d = Vector3.Distance(Transform.Position, goal);
            if (d <= MathF.Max(m_MinDistanceToCollect, m_ArrivalPixels)) break;
            Transform.Position = Vector3.Lerp(Transform.Position, goal, Math.Min(1f, Time.DeltaTime * m_Speed));
            yield return null;
        }
        onArrive();
        GameObject.SetActive(false);
    }

    private static Vector3 TargetPoint(RectTransform target)
    {
        var r = target.ScreenRect;
        return new Vector3(r.Center, 0);
    }
}
