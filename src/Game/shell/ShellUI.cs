using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;
using Menagerie.Platform.Localization;

/// <summary>Keeps a label in the current language: a term, optionally used as a format.</summary>
public class LocalizedText : MonoBehaviour
{
    public string m_Term = "";
    public object?[] m_Args = [];
    public string m_Prefix = "";
    public string m_Suffix = "";
    private Text? _text;

    /// <summary>
    /// The term and arguments are stored before the refresh, so they survive even if no Text is
    /// found yet; a later refresh picks them up.
    /// </summary>
    public void Set(string term, params object?[] args)
    {
        m_Term = term;
        m_Args = args;
        Refresh();
    }

    protected override void OnEnable()
    {
        // Subscribed only while enabled. The refresh that follows catches up with a language
        // change that happened while the label was disabled.
        LocalizationManager.OnLocalizeEvent += Refresh;
        Refresh();
    }

    protected override void OnDisable() => LocalizationManager.OnLocalizeEvent -= Refresh;

    public void Refresh()
    {
        _text ??= GetComponent<Text>();
        // An empty term leaves the label's present text alone instead of blanking it.
        if (_text == null || string.IsNullOrEmpty(m_Term)) return;
        // Format is used only when there are arguments, so a plain term goes through
        // GetTranslation. Prefix and suffix are joined on afterwards, untranslated.
        _text.Value = m_Prefix + (m_Args.Length > 0 ? LocalizationManager.Format(m_Term, m_Args) : LocalizationManager.GetTranslation(m_Term)) + m_Suffix;
    }
}

/// <summary>
/// Keeps a one-line label within a width: the font shrinks for long texts (other languages) and grows back.
/// With an icon beside it, a label that would have to shrink below <see cref="m_KeepIconSize"/> gives the
/// icon's room to the text instead (the icon hides), so a long word never ends up far smaller than its
/// neighbours' labels.
/// </summary>
public class ShrinkToWidth : MonoBehaviour
{
    public float m_MaxWidth = 300f;
    public int m_MaxSize = 48;
    public int m_MinSize = 22;
    public GameObject? m_Icon;
    public float m_IconRoom;
    public int m_KeepIconSize;
    private Text? _text;
    /// <summary>
    /// The text last fitted. Only a different text starts a new fit, so changing the width or size
    /// limits alone has no effect until the text changes too.
    /// </summary>
    private string? _fitted;

    protected override void LateUpdate()
    {
        _text ??= GetComponent<Text>();
        if (_text == null || _text.Value == _fitted) return;
        _fitted = _text.Value;
        int size = Fit(m_MaxWidth);
        if (m_Icon == null) return;
        bool keepIcon = size >= m_KeepIconSize;
        m_Icon.SetActive(keepIcon);
        if (!keepIcon) Fit(m_MaxWidth + m_IconRoom);
    }

    private int Fit(float width)
    {
        int size = m_MaxSize;
        _text!.FontSize = size;
        while (size > m_MinSize && _text.PreferredWidth > width)
        {
            size -= 2;
            _text.FontSize = size;
        }
        return size;
    }
}

/// <summary>Grows and fades a ripple, then hides it.</summary>
public class RippleFade : MonoBehaviour
{
    public float m_Duration = 0.45f;
    private float _t;
    private Image? _image;

    protected override void OnEnable()
    {
        // Restarting the clock here lets one ripple object be reused: activating it again replays
        // it from the start.
        _t = 0f;
        _image ??= GetComponent<Image>();
    }

    protected override void Update()
    {
        // Unscaled time keeps the ripple moving when the game's time scale is zero.
        _t += Time.UnscaledDeltaTime;
        // Progress from 0 to 1, capped so a long frame can't overshoot. Halfway, at 0.225 s of
        // 0.45 s, the scale is 0.85 and the opacity 0.275.
        float x = Math.Min(1f, _t / m_Duration);
        float k = 0.4f + x * 0.9f;
        Transform.LocalScale = new Vector3(k, k, 1f);
        if (_image != null) _image.Color = _image.Color.WithAlpha(0.55f * (1f - x));
        if (x >= 1f) GameObject.SetActive(false);
    }
}

/// <summary>
/// Lines up a stack of currency rows: every amount label gets the width of the widest one shown, so the
/// icons sit in one column and the amounts start together, the block centred as a whole.
/// </summary>
public class AlignRowLabels : MonoBehaviour
{
    /// <summary>
    /// The four arrays run in parallel: one index means the same label in each, and Awake sizes
    /// them together.
    /// </summary>
    private Text[] _labels = [];
    private LayoutElement?[] _elements = [];
    private string?[] _seen = [];
    private bool[] _shown = [];

    protected override void Awake()
    {
        // The labels are collected once, hidden ones included, so a row added after Awake takes no
        // part in the alignment.
        _labels = GameObject.GetComponentsInChildren<Text>(true);
        _elements = new LayoutElement?[_labels.Length];
        _seen = new string?[_labels.Length];
        _shown = new bool[_labels.Length];
        for (int i = 0; i < _labels.Length; i++)
            _elements[i] = _labels[i].GetComponent<LayoutElement>() ?? _labels[i].GameObject.AddComponent<LayoutElement>();
    }

    protected override void LateUpdate()
    {
        bool changed = false;
        for (int i = 0; i < _labels.Length; i++)
        {
            bool shown = _labels[i].GameObject.ActiveInHierarchy;
            // Comparing references avoids reading the characters every frame. An equal text in a
            // new string object merely costs one extra pass.
            if (!ReferenceEquals(_seen[i], _labels[i].Value) || _shown[i] != shown) changed = true;
            _seen[i] = _labels[i].Value;
            _shown[i] = shown;
        }
        if (!changed) return;
        float widest = 0f;
        // Hidden rows don't widen the column, but the loop below still gives them the width.
        // Showing or hiding a row counts as a change and measures again.
        for (int i = 0; i < _labels.Length; i++)
            if (_shown[i]) widest = MathF.Max(widest, _labels[i].PreferredWidth);
        for (int i = 0; i < _elements.Length; i++)
            if (_elements[i] is { } e) e.MinWidth = widest;
    }
}

/// <summary>Builders of the shell's friendly interface pieces.</summary>
public static class ShellUI
{
    /// <summary>
    /// With an empty term no LocalizedText is attached, and the caller is free to write the text
    /// itself.
    /// </summary>
    public static Text Label(Transform parent, string term, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = UIBuilder.CreateText(term, parent, "", size, color, align);
        t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        if (!string.IsNullOrEmpty(term)) t.GameObject.AddComponent<LocalizedText>().m_Term = term;
        return t;
    }

    /// <summary>
    /// For text that must not be translated, such as amounts: nothing rewrites it when the language
    /// changes.
    /// </summary>
    public static Text Plain(Transform parent, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var t = UIBuilder.CreateText("Text", parent, text, size, color, align);
        t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        return t;
    }

    /// <summary>A big rounded button with a lip; its content sinks onto the lip while it is held.</summary>
    public static ExtendedButton Button(Transform parent, string term, Color color, Vector2 size, Action? onClick, int fontSize = 50, Sprite? icon = null)
    {
        var img = UIBuilder.CreateImage(string.IsNullOrEmpty(term) ? "Button" : term, parent, size, color, UiSprites.Button(false));
        var button = img.GameObject.AddComponent<ExtendedButton>();
        button.TargetGraphic = img;
        button.Transition = SelectableTransition.SpriteSwap;
        button.SpriteState = new SpriteState { PressedSprite = UiSprites.Button(true) };
        button.OnClick.AddListener(() => AudioClipPlayer.Instance?.PlayClipByIndex(0));
        if (onClick != null) button.OnClick.AddListener(onClick);
        var content = UIBuilder.CreateRect("Content", img.Transform);
        content.Stretch(bottom: 12);
        content.GameObject.AddComponent<ExtendedButtonReceiver>().m_YMove = -9;
        if (icon != null && !string.IsNullOrEmpty(term))
        {
            // Icon and label side by side, centred together.
            var row = content.GameObject.AddComponent<HorizontalLayoutGroup>();
            row.ChildAlignment = TextAnchor.MiddleCenter;
            row.Spacing = 16;
            row.ChildControlWidth = true;
            row.ChildControlHeight = false;
            row.ChildForceExpandWidth = false;
            row.ChildForceExpandHeight = false;
            float s = size.Y * 0.5f;
            var ic = UIBuilder.CreateImage("Icon", content, new Vector2(s, s), Color.White, icon);
            ic.RaycastTarget = false;
            var el = ic.GameObject.AddComponent<LayoutElement>();
            el.PreferredWidth = s;
            el.MinWidth = s;
            var label = Label(content, term, fontSize, Color.White, TextAnchor.MiddleCenter, bold: true);
            label.RectTransform.SizeDelta = new Vector2(0, size.Y - 24);
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            var fit = label.GameObject.AddComponent<ShrinkToWidth>();
            fit.m_MaxWidth = size.X - s - 16 - 44;
            fit.m_MaxSize = fontSize;
            fit.m_Icon = ic.GameObject;
            fit.m_IconRoom = s + 16;
            fit.m_KeepIconSize = (int)(fontSize * 0.8f);
            return button;
        }
        if (icon != null)
        {
            float s = size.Y * 0.5f;
            var ic = UIBuilder.CreateImage("Icon", content, new Vector2(s, s), Color.White, icon);
            ic.RaycastTarget = false;
            ic.RectTransform.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(s, s));
        }
        if (!string.IsNullOrEmpty(term))
        {
            var label = Label(content, term, fontSize, Color.White, TextAnchor.MiddleCenter, bold: true);
            label.RectTransform.Stretch(left: 12, right: 12);
            label.ResizeTextForBestFit = true;
            label.ResizeTextMinSize = 24;
            label.ResizeTextMaxSize = fontSize;
        }
        return button;
    }

    /// <summary>A round icon button (settings, close).</summary>
    public static ExtendedButton RoundButton(Transform parent, string name, Sprite icon, Color color, float size, Action? onClick)
    {
        // The extra 12 of height is the lip, so the face stays as tall as it is wide. The empty
        // term selects the icon-only layout.
        var b = Button(parent, "", color, new Vector2(size, size + 12), onClick, icon: icon);
        b.GameObject.Name = name;
        return b;
    }

    /// <summary>
    /// A popup: a dimmed screen that takes every touch, a rounded card with a title ribbon, and optionally a
    /// close control, opening and closing with the shell's popup animation (<see cref="PopupMotion"/>).
    /// Returns the root (to activate) and the card's body rectangle.
    /// </summary>
    public static (GameObject root, RectTransform body, Button? close) Popup(Transform canvas, string name, string titleTerm, Vector2 size, Color ribbon, bool closeButton = true)
    {
        var dim = UIBuilder.CreateImage(name, canvas, Vector2.Zero, ShellArt.Dim);
        dim.RectTransform.Stretch();
        var card = UIBuilder.CreateImage("Card", dim.Transform, size, ShellArt.Paper, UiSprites.Panel(44, 0, 16));
        card.RectTransform.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(PopupAnimations.CardRest.X, PopupAnimations.CardRest.Y), size);
        var body = UIBuilder.CreateRect("Body", card.Transform);
        body.Stretch(left: 50, bottom: 50, right: 50, top: 120);

        var rib = UIBuilder.CreateImage("Ribbon", card.Transform, new Vector2(640, 124), ribbon, UiSprites.Button(false, 40, 12));
        rib.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(Math.Min(640, size.X - 120), 124));
        rib.RaycastTarget = false;
        var title = Label(rib.Transform, titleTerm, 56, Color.White, bold: true);
        title.RectTransform.Stretch(left: 20, bottom: 14, right: 20);
        title.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var fit = title.GameObject.AddComponent<ShrinkToWidth>();
        fit.m_MaxWidth = Math.Min(640, size.X - 120) - 50;
        fit.m_MaxSize = 56;
        fit.m_MinSize = 28;

        Button? close = null;
        if (closeButton)
        {
            close = RoundButton(card.Transform, "Close", UiSprites.Icon("cross", 64), ShellArt.Pink, 96, () => PopupMotion.Hide(dim.GameObject));
            close.GetComponent<RectTransform>()!.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f), new Vector2(-26, -26), new Vector2(96, 108));
            close.GameObject.AddComponent<EscapeButton>();
        }
        // Scales in with a little overshoot and fades in each time it shows; closes with a quick shrink and fade.
        PopupMotion.Attach(dim.GameObject).m_ComesToFront = true;
        dim.GameObject.SetActive(false);
        return (dim.GameObject, body, close);
    }

    /// <summary>A row of a currency icon and an amount label, the pair centred in the row whatever the amount's width.</summary>
    public static GameObject CurrencyRow(Transform parent, Currency currency, int fontSize = 64, float iconSize = 96)
    {
        var row = UIBuilder.CreateRect(currency + " Row", parent, new Vector2(520, iconSize + 8));
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.Spacing = 24;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        var icon = UIBuilder.CreateImage("Icon", row, new Vector2(iconSize, iconSize), Color.White, ShellArt.CurrencyIcon(currency));
        icon.RaycastTarget = false;
        var el = icon.GameObject.AddComponent<LayoutElement>();
        el.PreferredWidth = iconSize;
        el.MinWidth = iconSize;
        // The "0" holds the place until the caller writes the real amount.
        var label = Plain(row, "0", fontSize, ShellArt.Ink, TextAnchor.MiddleLeft, bold: true);
        label.RectTransform.SizeDelta = new Vector2(0, iconSize + 8);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return row.GameObject;
    }

    /// <summary>
    /// One anchor point serves as both minimum and maximum, so the size doesn't follow the parent.
    /// With the pivot in the middle, position places the centre: anchor (1, 1) with (-26, -26) puts
    /// it 26 in from the top right corner on both axes. The component's object must have a
    /// RectTransform.
    /// </summary>
    public static void Place(Component c, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = c.GameObject.GetComponent<RectTransform>()!;
        rt.Set(anchor, anchor, new Vector2(0.5f), position, size);
    }
}
