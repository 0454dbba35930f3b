using System.Numerics;

namespace Menagerie.Engine.UI;

/// <summary>Shortcuts for building interface trees in scene builders.</summary>
public static class UIBuilder
{
    /// <summary>A root canvas with a scaler (1080 × 1920 reference, half width half height) and a raycaster; also makes sure an event system exists.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, float match = 0.5f, RenderMode mode = RenderMode.ScreenSpaceOverlay)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.Layer = 5;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = mode;
        canvas.SortingOrder = sortingOrder;
        go.AddComponent<GraphicRaycaster>();
        canvas.FitToScreen();
        EnsureEventSystem();
        return canvas;
    }

    /// <summary>The current event system, made in the active scene when there is none.</summary>
    public static EventSystem EnsureEventSystem()
    {
        var existing = EventSystem.Current ?? EngineObject.FindFirstObjectOfType<EventSystem>();
        if (existing != null) return existing;
        return new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>An empty rectangle under a parent, centred, of a size.</summary>
    public static RectTransform CreateRect(string name, Transform parent, Vector2? size = null)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = size ?? new Vector2(100, 100);
        rt.LocalScale = Vector3.One;
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>A rectangle stretched over its parent with insets (left, bottom, right, top).</summary>
    public static RectTransform CreateStretched(string name, Transform parent, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var rt = CreateRect(name, parent);
        rt.Stretch(left, bottom, right, top);
        return rt;
    }

    public static Image CreateImage(string name, Transform parent, Vector2 size, Color color, Sprite? sprite = null, ImageType type = ImageType.Simple)
    {
        var rt = CreateRect(name, parent, size);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        img.Type = sprite != null && sprite.Border != Vector4.Zero && type == ImageType.Simple ? ImageType.Sliced : type;
        return img;
    }

    public static Text CreateText(string name, Transform parent, string text, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? size = null)
    {
        var rt = CreateRect(name, parent, size ?? new Vector2(400, fontSize * 1.4f));
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>
    /// Makes a viewport scroll up and down: it clips its children and gets a scroll rect over a content
    /// rectangle as wide as the viewport, pinned to its top, of a height (0 for content a layout sizes).
    /// </summary>
    public static (ScrollRect scroll, RectTransform content) AddVerticalScroll(RectTransform view, float contentHeight = 0)
    {
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = CreateRect("Content", view);
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, contentHeight));
        scroll.Content = content;
        return (scroll, content);
    }

    /// <summary>A button: an image (the target graphic) with a centred label stretched over it.</summary>
    public static Button CreateButton(string name, Transform parent, Vector2 size, string label, Sprite? sprite = null, Color? color = null, int fontSize = 44, Color? labelColor = null)
    {
        var img = CreateImage(name, parent, size, color ?? Color.White, sprite);
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        var text = CreateText("Label", img.Transform, label, fontSize, labelColor ?? Color.White);
        text.RectTransform.Stretch();
        return button;
    }
}
