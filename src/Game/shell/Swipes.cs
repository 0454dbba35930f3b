/*
 * Turns touch movement into swipe and tap events. While checking is on, SwipeDetector reads the
 * touches in Update, measures how far a finger has travelled from a stored start point and raises
 * OnSwipe with a SwipeData, or OnTap when the distance is short and the selected control carries
 * the tap tag. BeginCheck switches checking on, and StopCheck switches it off after a short delay.
 * SwipeInvoker subscribes to a detector while enabled and passes left swipes, right swipes and
 * taps on as UIEvents.
 */
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

public enum SwipeDirection
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}

public struct SwipeData
{
    public Vector2 StartPosition;
    public Vector2 EndPosition;
    /// <summary>
    /// Absolute distances, so the sign of the movement survives only in Direction.
    /// </summary>
    public float xLenght;
    public float yLenght;
    public SwipeDirection Direction;
}

/// <summary>Reports left, right, up and down swipes of any touch, and taps on controls tagged "SwipeTap".</summary>
public class SwipeDetector : MonoBehaviour
{
    public const string TapTag = "SwipeTap";

    public bool detectSwipeOnlyAfterRelease;
    public bool alwaysCheckInput;
    public float minDistanceForSwipe = 20f;
    /// <summary>
    /// Holds the point a swipe is measured from; fingerDownPosition holds the latest point.
    /// </summary>
    public Vector2 fingerUpPosition;
    public Vector2 fingerDownPosition;
    public float swipeXLenght;
    public float swipeYLenght;

    public event Action<SwipeData>? OnSwipe;
    public event Action? OnTap;

    private Sequence? _pendingStop;

    public void BeginCheck()
    {
        StopSequence(_pendingStop);
        alwaysCheckInput = true;
    }

    public void StopCheck()
    {
        StopAllSequences();
        _pendingStop = null;
        if (Enabled && GameObject.ActiveInHierarchy) _pendingStop = StartSequence(StopLater());
    }

    private IEnumerator<Wait?> StopLater()
    {
        // Touches are still read during this wait, so a release just after StopCheck can still
        // count.
        yield return Wait.Seconds(0.1f);
        alwaysCheckInput = false;
    }

    protected override void Update()
    {
        if (!alwaysCheckInput) return;
        foreach (var touch in Input.Touches)
        {
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    fingerUpPosition = touch.Position;
                    fingerDownPosition = touch.Position;
                    break;
                // With detectSwipeOnlyAfterRelease set, moves are skipped and the whole distance
                // is judged at Ended.
                case TouchPhase.Moved when !detectSwipeOnlyAfterRelease:
                    fingerDownPosition = touch.Position;
                    Detect();
                    break;
                case TouchPhase.Ended:
                    fingerDownPosition = touch.Position;
                    Detect();
                    break;
            }
        }
    }

    private void Detect()
    {
        float dy = MathF.Abs(fingerDownPosition.Y - fingerUpPosition.Y);
        float dx = MathF.Abs(fingerDownPosition.X - fingerUpPosition.X);
        // The comparison is strict: with the default of 20, a movement of exactly 20 is no swipe.
        if (dy > minDistanceForSwipe || dx > minDistanceForSwipe)
        {
            swipeXLenght = dx;
            swipeYLenght = dy;
            // The longer axis wins and a tie counts as horizontal. From (100, 100) to (130, 90),
            // dx is 30 and dy is 10, giving Right.
            var dir = dy > dx
                ? (fingerDownPosition.Y - fingerUpPosition.Y > 0 ? SwipeDirection.Up : SwipeDirection.Down)
                : (fingerDownPosition.X - fingerUpPosition.X > 0 ? SwipeDirection.Right : SwipeDirection.Left);
            var data = new SwipeData { StartPosition = fingerUpPosition, EndPosition = fingerDownPosition, xLenght = dx, yLenght = dy, Direction = dir };
            StopSequence(_pendingStop);
            OnSwipe?.Invoke(data);
            // Measuring restarts here, so one long drag can report several swipes, each needing
            // the minimum distance again.
            fingerUpPosition = fingerDownPosition;
        }
        else if (EventSystem.Current?.CurrentSelectedGameObject is { } selected && selected.CompareTag(TapTag))
        {
            OnTap?.Invoke();
        }
    }
}

/// <summary>Turns a detector's horizontal swipes and taps into scene events; vertical swipes are ignored.</summary>
public class SwipeInvoker : MonoBehaviour
{
    /// <summary>
    /// Assign before this component is enabled and keep it until it is disabled, because OnDisable
    /// unsubscribes from whichever detector is held then.
    /// </summary>
    public SwipeDetector? swipeDetector;
    public UIEvent onSwipeLeft { get; } = new();
    public UIEvent onSwipeRight { get; } = new();
    public UIEvent onTap { get; } = new();

    protected override void OnEnable()
    {
        if (swipeDetector == null) return;
        swipeDetector.OnSwipe += Swiped;
        swipeDetector.OnTap += Tapped;
    }

    protected override void OnDisable()
    {
        if (swipeDetector == null) return;
        swipeDetector.OnSwipe -= Swiped;
        swipeDetector.OnTap -= Tapped;
    }

    private void Swiped(SwipeData d)
    {
        if (d.Direction == SwipeDirection.Left) onSwipeLeft.Invoke();
        else if (d.Direction == SwipeDirection.Right) onSwipeRight.Invoke();
    }

    private void Tapped() => onTap.Invoke();
}
