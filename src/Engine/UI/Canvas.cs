using System.Numerics;

namespace Menagerie.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything, in screen pixels.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>Laid out in screen pixels like an overlay, but drawn with the world of a camera (before overlays).</summary>
    ScreenSpaceCamera = 1,
}

/// <summary>
/// The root of an interface tree. A root canvas covers the screen: its rectangle is the screen size divided
/// by <see cref="ScaleFactor"/>, and its world space is screen pixels (origin bottom-left, y up). Canvases
/// are drawn and hit-tested in <see cref="SortingOrder"/> order (higher on top); camera canvases sit below
/// every overlay. A nested canvas with <see cref="OverrideSorting"/> sorts on its own.
/// </summary>
public sealed class Canvas : Behaviour
{
    private float _scaleFactor = 1f;
    private int _sortingOrder;
    private bool _overrideSorting;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public RenderMode renderMode { get => RenderMode; set => RenderMode = value; }

    /// <summary>The camera of a <see cref="RenderMode.ScreenSpaceCamera"/> canvas.</summary>
    public Camera? WorldCamera { get; set; }
    public Camera? worldCamera { get => WorldCamera; set => WorldCamera = value; }

    public float PlaneDistance { get; set; } = 100f;

    public int SortingOrder
    {
        get => _sortingOrder;
        set { _sortingOrder = value; UISystem.CurrentOrNull?.CanvasOrderChanged(); }
    }

    public int sortingOrder { get => SortingOrder; set => SortingOrder = value; }

    /// <summary>For a nested canvas: sort by its own order instead of drawing inside its parent canvas.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set { _overrideSorting = value; UISystem.CurrentOrNull?.CanvasOrderChanged(); }
    }

    public bool overrideSorting { get => OverrideSorting; set => OverrideSorting = value; }

    /// <summary>Screen pixels per canvas unit; set by a <see cref="CanvasScaler"/> or by hand.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set => _scaleFactor = Math.Max(1e-4f, value);
    }

    public float scaleFactor { get => ScaleFactor; set => ScaleFactor = value; }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"canvas '{Name}' needs a RectTransform");

    /// <summary>No canvas above this one.</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>(true) == null;
    public bool isRootCanvas => IsRootCanvas;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } up) c = up;
            return c;
        }
    }

    public Canvas rootCanvas => RootCanvas;

    /// <summary>Sorts separately from its parent canvas (root canvases always do).</summary>
    public bool SortsOnItsOwn => IsRootCanvas || _overrideSorting;

    /// <summary>The order used to sort: overlays above camera canvases, then the sorting order.</summary>
    internal long SortKey
    {
        get
        {
            var root = RootCanvas;
            long mode = root.RenderMode == RenderMode.ScreenSpaceOverlay ? 1L : 0L;
            return (mode << 40) + _sortingOrder + (1L << 32);
        }
    }

    internal int Registration;

    /// <summary>Fits the canvases and runs pending layout now, so rectangles are current (the classic ForceUpdateCanvases).</summary>
    public static void ForceUpdateCanvases() => UISystem.Current.Refresh();

    protected internal override void Awake()
    {
        if (Transform is not Menagerie.Engine.UI.RectTransform) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        UISystem.Current.Register(this);
        FitToScreen();
    }

    protected internal override void OnDisable() => UISystem.CurrentOrNull?.Unregister(this);

    /// <summary>Sizes a root canvas to the screen at its scale; nested canvases are left alone. Does nothing when already fitted.</summary>
    public void FitToScreen()
    {
        if (!IsRootCanvas || Transform is not Menagerie.Engine.UI.RectTransform rt) return;
        var screen = EngineContext.Current.Screen;
        var scaler = GameObject.GetComponent<CanvasScaler>();
        if (scaler != null && scaler.Enabled) _scaleFactor = scaler.ComputeScaleFactor(screen.Width, screen.Height);
        float s = _scaleFactor;
        var size = new Vector2(screen.Width / s, screen.Height / s);
        var scale = new Vector3(s, s, 1f);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        if (rt.Parent != null) return;
        var half = new Vector2(0.5f);
        var centre = new Vector2(screen.Width / 2f, screen.Height / 2f);
        if (rt.AnchorMin == half && rt.AnchorMax == half && rt.Pivot == half && rt.AnchoredPosition == centre && rt.SizeDelta == size) return;
        rt.Set(half, half, half, centre, size);
    }
}

public enum ScaleMode
{
    ConstantPixelSize = 0,
    ScaleWithScreenSize = 1,
}

public enum ScreenMatchMode
{
    MatchWidthOrHeight = 0,
    Expand = 1,
    Shrink = 2,
}

/// <summary>
/// Sets its canvas's scale so a layout made for <see cref="ReferenceResolution"/> fits the screen.
/// With <see cref="ScreenMatchMode.MatchWidthOrHeight"/> the scale is the geometric blend of the width and
/// height ratios by <see cref="MatchWidthOrHeight"/> (0 = match width, 1 = match height).
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1080, 1920);
    public ScreenMatchMode ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>Scale used with <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor = 1f;

    public float matchWidthOrHeight { get => MatchWidthOrHeight; set => MatchWidthOrHeight = value; }
    public Vector2 referenceResolution { get => ReferenceResolution; set => ReferenceResolution = value; }

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor;
        float w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        float rx = w / Math.Max(1f, ReferenceResolution.X), ry = h / Math.Max(1f, ReferenceResolution.Y);
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(rx, ry),
            ScreenMatchMode.Shrink => Math.Max(rx, ry),
            _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(rx), MathF.Log2(ry), Mathf.Clamp01(MatchWidthOrHeight))),
        };
    }

    protected internal override void OnEnable() => GameObject.GetComponent<Canvas>()?.FitToScreen();
}
