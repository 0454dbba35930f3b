using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>A tappable world object: a press and release over its collider close together clicks it.</summary>
public class Button3D : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float acceptedDisplacement = 100.0f;

    public Vector2 clickPos = new(-1, -1);
    public UIEvent m_OnClick { get; } = new();

    public void OnPointerDown(PointerEventData e)
    {
        if (ZooMenu.IsAnyOpen) return;
        clickPos = e.Position;
    }

    public void OnPointerUp(PointerEventData e)
    {
        var over = e.PointerCurrentRaycast.GameObject;
        if (over == null || !(over == GameObject || over.Transform.IsChildOf(Transform))) return;
        Release(e.Position);
    }

    /// <summary>A release at a screen point over this object.</summary>
    public void Release(Vector2 position)
    {
        if (clickPos.X < 0 && clickPos.Y < 0) return;
        var start = clickPos;
        clickPos = new Vector2(-1, -1);
        if (UIHoverCheck.IsUIOverride) return;
        if (Vector2.Distance(position, start) < acceptedDisplacement) m_OnClick.Invoke();
    }
}
