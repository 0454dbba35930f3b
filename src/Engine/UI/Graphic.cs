using System.Numerics;

namespace Menagerie.Engine.UI;

/// <summary>
/// Something drawn on a canvas inside its object's rectangle: a colour, whether it takes raycasts, and a
/// tint that selectables set for their state (multiplied with the colour, so the colour stays the caller's).
/// </summary>
public abstract class Graphic : Behaviour, ILayoutElement
{
    private Color _color = Color.White;

    public Color Color { get => _color; set { _color = value; } }
    public Color color { get => _color; set => _color = value; }

    /// <summary>Takes part in raycasts (a pointer over it is over the interface and stops there).</summary>
    public bool RaycastTarget { get; set; } = true;
    public bool raycastTarget { get => RaycastTarget; set => RaycastTarget = value; }

    /// <summary>Colour multiplier of a selectable's transition; white when none.</summary>
    public Color TintColor { get; set; } = Color.White;

    /// <summary>
    /// Draw only where the nearest enclosing mask is not (an inverted mask): the graphic keeps the clipping
    /// of the masks further up, and raycasts inside the enclosing mask pass through it.
    /// </summary>
    public bool DrawOutsideMask { get; set; }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{Name}' has a graphic but no RectTransform");

    public RectTransform rectTransform => RectTransform;

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();
    public Canvas? canvas => Canvas;

    /// <summary>The colour it is drawn with before group alpha: colour × tint.</summary>
    public Color EffectiveColor => _color * TintColor;

    /// <summary>Finer hit test than the rectangle (a filled image's filled part, for example).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screen) => true;

    /// <summary>The texture the mesh samples; null draws plain colour.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>
    /// Builds the triangles to draw in local space with texture coordinates of <see cref="MainTexture"/>;
    /// the default is the whole rectangle. Text draws glyph runs instead and ignores this.
    /// </summary>
    public virtual void PopulateMesh(UiMesh mesh)
    {
        mesh.Clear();
        var r = RectTransform.Rect;
        mesh.AddQuad(r.Min, r.Max, Vector2.Zero, Vector2.One);
    }

    /// <summary>Tells layout that this graphic's preferred size may have changed.</summary>
    public void SetLayoutDirty() => UISystem.CurrentOrNull?.MarkLayoutDirty();

    protected internal override void Awake()
    {
        if (Transform is not Menagerie.Engine.UI.RectTransform) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => SetLayoutDirty();
    protected internal override void OnDisable() => SetLayoutDirty();

    // Layout: graphics report nothing by default.
    public virtual float MinWidth => 0;
    public virtual float PreferredWidth => -1;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    public virtual float PreferredHeight => -1;
    public virtual float FlexibleHeight => -1;
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
}

/// <summary>Shows a whole texture (or the <see cref="UvRect"/> part of it) stretched over the rectangle; icons rendered at run time use it.</summary>
public sealed class RawImage : Graphic
{
    private Texture2D? _texture;

    public Texture2D? Texture { get => _texture; set { _texture = value; SetLayoutDirty(); } }
    public Texture2D? texture { get => Texture; set => Texture = value; }
    /// <summary>Part of the texture shown, in 0..1 texture coordinates (origin bottom-left).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override Texture2D? MainTexture => _texture;
    public override float PreferredWidth => _texture != null ? _texture.Width * UvRect.Width : 0;
    public override float PreferredHeight => _texture != null ? _texture.Height * UvRect.Height : 0;

    public override void PopulateMesh(UiMesh mesh)
    {
        mesh.Clear();
        var r = RectTransform.Rect;
        mesh.AddQuad(r.Min, r.Max, UvRect.Min, UvRect.Max);
    }
}

/// <summary>
/// Fades and gates a subtree: its alpha multiplies down the tree, and it can make the selectables below
/// non-interactable or let raycasts pass through. <see cref="IgnoreParentGroups"/> starts afresh. An
/// animation's alpha track on its object drives <see cref="Alpha"/> (a colour track sets it from its alpha).
/// </summary>
public sealed class CanvasGroup : Behaviour, IAnimatedColor
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    public float alpha { get => Alpha; set => Alpha = value; }
    public bool Interactable { get; set; } = true;
    public bool interactable { get => Interactable; set => Interactable = value; }
    public bool BlocksRaycasts { get; set; } = true;
    public bool blocksRaycasts { get => BlocksRaycasts; set => BlocksRaycasts = value; }
    public bool IgnoreParentGroups { get; set; }
    public bool ignoreParentGroups { get => IgnoreParentGroups; set => IgnoreParentGroups = value; }

    Color IAnimatedColor.AnimatedColor { get => Color.White.WithAlpha(_alpha); set => Alpha = value.A; }

    /// <summary>Whether the groups on and above <paramref name="t"/> let its selectables be used.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var comps = p.GameObject.ComponentList;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.Live) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) stop = true;
            }
            if (stop) return true;
        }
        return true;
    }
}

/// <summary>Something that clips the graphics below it to a screen rectangle.</summary>
public interface IMaskLike
{
    /// <summary>Whether the object's own graphic is drawn.</summary>
    bool ShowsOwnGraphic { get; }
    Rect ClipRect(RectTransform rt);
}

/// <summary>Clips the children to its rectangle (its graphic's shape is taken as the rectangle).</summary>
public sealed class Mask : Behaviour, IMaskLike
{
    public bool ShowMaskGraphic { get; set; } = true;
    public bool showMaskGraphic { get => ShowMaskGraphic; set => ShowMaskGraphic = value; }
    public bool ShowsOwnGraphic => ShowMaskGraphic;
    public Rect ClipRect(RectTransform rt) => rt.ScreenRect;
    public RectTransform RectTransform => (RectTransform)Transform;
}

/// <summary>Clips the children to its rectangle, with optional insets (left, bottom, right, top) in canvas units.</summary>
public sealed class RectMask2D : Behaviour, IMaskLike
{
    public Vector4 Padding { get; set; }
    public bool ShowsOwnGraphic => true;

    public Rect ClipRect(RectTransform rt)
    {
        var r = rt.ScreenRect;
        if (Padding == Vector4.Zero) return r;
        var s = rt.LossyScale;
        return Rect.MinMax(r.XMin + Padding.X * s.X, r.YMin + Padding.Y * s.Y, r.XMax - Padding.Z * s.X, r.YMax - Padding.W * s.Y);
    }
}
