/*
 * Moves its object to a target position over time; each MoveTo replaces the move in progress, and
 * Move ends by setting the exact target.
 */
using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>The scripted camera move: spherical interpolation of the position vectors, then exactly on the target.</summary>
public class CameraMover : MonoBehaviour
{
    public bool IsMoving { get; private set; }

    public void MoveTo(Vector3 target, float duration)
    {
        StopAllSequences();
        // A stopped Move never reaches its own last line, so the flag is cleared here.
        IsMoving = false;
        if (duration <= 0f)
        {
            Transform.Position = target;
            return;
        }
        StartSequence(Move(target, duration));
    }

    private IEnumerator<Wait?> Move(Vector3 target, float duration)
    {
        IsMoving = true;
        var start = Transform.Position;
        float startTime = Time.time;
        // Within 0.5 units of the target the rest is one jump, so a very short move skips the
        // animation.
        while (Vector3.Distance(Transform.Position, target) > 0.5f)
        {
            float t = Math.Min(1f, (Time.time - startTime) / duration);
            Transform.Position = Vec.Slerp(start, target, t);
            if (t >= 1f) break;
            yield return null;
        }
        Transform.Position = target;
        IsMoving = false;
    }
}
