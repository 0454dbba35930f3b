using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>An object of the zoo that reacts to presses on its collider.</summary>
public interface IWorldPressHandler
{
    /// <summary>A press started on the collider, at a screen point.</summary>
    void OnWorldPressDown(Vector2 screen);
    /// <summary>A press that started on this collider was released over it, at a screen point.</summary>
    void OnWorldPressUp(Vector2 screen);
}

/// <summary>
/// Turns the first touch (the mouse is touch 0) into presses on the zoo's colliders: the main camera's ray
/// picks the nearest collider at the start and at the release; the handler of the collider (on it or on a
/// parent) hears both when they hit the same handler.
/// </summary>
public class WorldPointer : MonoBehaviour
{
    private IWorldPressHandler? _pressed;

    /// <summary>The handler under a screen point, or null.</summary>
    public static IWorldPressHandler? HandlerAt(Vector2 screen)
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        if (!Physics.Raycast(cam.ScreenPointToRay(screen), out var hit)) return null;
        return hit.Collider.GameObject.GetComponentInParent<IWorldPressHandler>();
    }

    protected override void Update()
    {
        var touches = Input.Touches;
        if (touches.Count == 0) return;
        var t = touches[0];
        switch (t.Phase)
        {
            case TouchPhase.Began:
                _pressed = HandlerAt(t.Position);
                _pressed?.OnWorldPressDown(t.Position);
                break;
            case TouchPhase.Ended:
                var pressed = _pressed;
                _pressed = null;
                if (pressed == null) break;
                if (ReferenceEquals(HandlerAt(t.Position), pressed) && !(pressed is Component c && c == null)) pressed.OnWorldPressUp(t.Position);
                break;
            case TouchPhase.Canceled:
                _pressed = null;
                break;
        }
    }

    /// <summary>
    /// True when a screen point is over an element of the interface; the surface that pans the camera (and
    /// whatever else the hover check ignores) does not count.
    /// </summary>
    public static bool OverInterface(Vector2 screen)
    {
        if (UIHoverCheck.Instance is { } check) return UIHoverCheck.IsOverInterface(screen, check.m_IgnoredObjects);
        return EventSystem.Current is { } es && es.IsPointerOverGameObject();
    }

    /// <summary>True when the zoo's router has a menu or popup open.</summary>
    public static bool AnyScreenOpen => ZooMenu.IsAnyOpen;

    public static readonly Vector2 NoPress = new(-1f, -1f);
}

/// <summary>
/// A zoo object tapped through its collider: a press that started while no menu or popup was open and is
/// released over the object, off the interface and less than <see cref="TapSlop"/> pixels from where it
/// began, is a tap. The tap acts one frame later, and not at all if a menu or popup opened meanwhile.
/// </summary>
public abstract class WorldTapTarget : MonoBehaviour, IWorldPressHandler
{
    /// <summary>Where the current press started; <see cref="WorldPointer.NoPress"/> when none.</summary>
    public Vector2 clickPos = WorldPointer.NoPress;

    /// <summary>How far in pixels a press may move and still be a tap.</summary>
    protected abstract float TapSlop { get; }

    /// <summary>What a tap does, a frame after the release.</summary>
    protected abstract void OnTap();

    public void OnWorldPressDown(Vector2 screen)
    {
        if (WorldPointer.AnyScreenOpen) return;
        clickPos = screen;
    }

    public void OnWorldPressUp(Vector2 screen)
    {
        var start = clickPos;
        if (start == WorldPointer.NoPress) return;
        if (WorldPointer.OverInterface(screen) || Vector2.Distance(start, screen) >= TapSlop)
        {
            clickPos = WorldPointer.NoPress;
            return;
        }
        StartSequence(TapNextFrame());
    }

    private IEnumerator<Wait?> TapNextFrame()
    {
        yield return null;
        clickPos = WorldPointer.NoPress;
        if (WorldPointer.AnyScreenOpen) yield break;
        OnTap();
    }
}
