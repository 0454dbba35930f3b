using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>Tells world taps whether the first touch is over an interface element that counts.</summary>
public class UIHoverCheck : MonoBehaviour
{
    public List<GameObject> m_IgnoredObjects = new();
    public GraphicRaycaster? m_Raycaster;

    private static readonly ScopedInstance<UIHoverCheck> s_Instance = new(Lifetime.Scene);
    private static readonly List<RaycastResult> s_Hits = new();

    public static UIHoverCheck? Instance
    {
        get
        {
            if (s_Instance.Value is { } h) return h;
            var found = FindFirstObjectOfType<UIHoverCheck>();
            s_Instance.Set(found);
            return found;
        }
    }

    protected override void Awake() => s_Instance.Set(this);

    protected override void OnDestroy() => s_Instance.ClearIf(this);

    /// <summary>The first touch is over an element on the "UI" layer that is not ignored.</summary>
    public static bool IsUIOverride => Input.TouchCount > 0 && IsOverInterface(Input.GetTouch(0).Position, Instance?.m_IgnoredObjects);

    public static bool IsOverInterface(Vector2 screen, IReadOnlyList<GameObject>? ignored)
    {
        int uiLayer = LayerMask.NameToLayer("UI");
        s_Hits.Clear();
        UISystem.Current.RaycastInterface(screen, s_Hits);
        foreach (var hit in s_Hits)
        {
            if (hit.GameObject.Layer != uiLayer) continue;
            if (ignored != null && ignored.Contains(hit.GameObject)) continue;
            return true;
        }
        return false;
    }
}
