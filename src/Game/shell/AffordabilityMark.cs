using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>
/// Shows on a price, before the tap, whether the wallet can pay it: the price turns red and a small round
/// "cannot pay" badge (a cross) appears beside it, so it does not rest on colour alone. The price is read
/// through <see cref="m_Price"/> every frame; the visuals change only when the answer does.
/// </summary>
public class AffordabilityMark : MonoBehaviour
{
    public static readonly Color ShortColor = Color.Hex("#C4202A");

    /// <summary>Whether the price shown can be paid now (true also when no price is shown).</summary>
    public Func<bool>? m_CanPay;
    public Text? m_Label;
    public GameObject? m_Badge;
    public Color m_NormalColor = Color.White;
    public Color m_ShortColor = ShortColor;

    private int _state = -1;

    /// <summary>True while the wallet holds the price (or no price is shown).</summary>
    public bool Affordable => _state != 0;

    /// <summary>Whether <paramref name="data"/> can pay <paramref name="amount"/> of <paramref name="currency"/>.</summary>
    public static bool CanPay(PlayerData data, Currency currency, double amount) => currency switch
    {
        Currency.COINS => data.Coins >= amount,
        Currency.TICKET => data.Tickets >= amount,
        _ => data.Stardust >= amount,
    };

    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        bool ok = m_CanPay?.Invoke() ?? true;
        int state = ok ? 1 : 0;
        if (state == _state) return;
        _state = state;
        if (m_Label != null) m_Label.Color = ok ? m_NormalColor : m_ShortColor;
        m_Badge?.SetActive(!ok);
    }

    /// <summary>
    /// Marks <paramref name="label"/>: a badge at its <paramref name="corner"/> (anchor, 0..1 each way) and the
    /// label's colour following the wallet.
    /// </summary>
    /// A negative <paramref name="price"/> means no price is shown.
    public static AffordabilityMark Attach(Text label, Func<double> price, Currency currency, Vector2 corner, float badgeSize = 46f) =>
        Attach(label, () => { double p = price(); return p < 0 || CanPay(GamePlayer.PlayerDataSource.Data, currency, p); }, corner, badgeSize);

    /// <summary>Marks <paramref name="label"/> by a test of its own (prices in several currencies).</summary>
    /// <remarks>The badge sits on <paramref name="badgeOn"/> (the price's currency icon, say) when given, else on the label.</remarks>
    public static AffordabilityMark Attach(Text label, Func<bool> canPay, Vector2 corner, float badgeSize = 46f, Transform? badgeOn = null)
    {
        var mark = label.GameObject.AddComponent<AffordabilityMark>();
        mark.m_CanPay = canPay;
        mark.m_Label = label;
        mark.m_NormalColor = label.Color;
        var badge = UIBuilder.CreateImage("Cannot Pay", label.Transform, new Vector2(badgeSize, badgeSize), Color.Hex("#E5484D"), UiSprites.Circle(29));
        if (badgeOn != null) badge.Transform.SetParent(badgeOn, false);
        badge.RectTransform.Set(corner, corner, new Vector2(0.5f), Vector2.Zero, new Vector2(badgeSize, badgeSize));
        badge.RaycastTarget = false;
        var cross = UIBuilder.CreateImage("Cross", badge.Transform, new Vector2(badgeSize * 0.7f, badgeSize * 0.7f), Color.White, UiSprites.Icon("cross"));
        cross.RectTransform.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(badgeSize * 0.7f, badgeSize * 0.7f));
        cross.RaycastTarget = false;
        badge.GameObject.SetActive(false);
        mark.m_Badge = badge.GameObject;
        return mark;
    }
}
