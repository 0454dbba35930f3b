using System.Collections.Concurrent;
using Menagerie.Engine;

/// <summary>
/// Hands work from the ad network's callback thread to the main thread, and hosts the rewarded-video
/// button's timed sequences so that they keep running while the button's own object is hidden.
/// The component sits on an object named "Rewarded Video Safe Thread" made on first use; the queue is
/// drained once per frame, after Update, by a small engine system, so work posted while no scene holds
/// the host object (between two scenes) still runs.
/// </summary>
public class RewardedAdsSafeThread : MonoBehaviour
{
    public const string ObjectName = "Rewarded Video Safe Thread";

    /// <summary>The host of the current scene, made when none is there.</summary>
    public static RewardedAdsSafeThread Instance
    {
        get
        {
            var statics = ServiceStatics.Current;
            if (statics.SafeThread != null) return statics.SafeThread;
            var found = FindFirstObjectOfType<RewardedAdsSafeThread>();
            if (found == null)
            {
                var go = new GameObject(ObjectName);
                found = go.AddComponent<RewardedAdsSafeThread>();
            }
            statics.SafeThread = found;
            return found;
        }
    }

    /// <summary>The queue of the current context; call on the main thread and keep the result for other threads.</summary>
    public static MainThreadQueue Queue => EngineContext.Current.GetSystem<MainThreadQueue>();

    protected override void OnDestroy()
    {
        var statics = ServiceStatics.Current;
        if (ReferenceEquals(statics.SafeThread, this)) statics.SafeThread = null;
    }
}

/// <summary>Work posted from any thread, run on the main thread once per frame, after Update, in posting order.</summary>
public sealed class MainThreadQueue : IEngineSystem
{
    private readonly ConcurrentQueue<Action> _work = new();

    public int Order => -100;

    public int Pending => _work.Count;

    /// <summary>Safe from any thread.</summary>
    public void Post(Action action) => _work.Enqueue(action);

    public void AfterUpdate() => Drain();

    /// <summary>Runs what is queued now; work posted while draining waits for the next frame.</summary>
    public void Drain()
    {
        int n = _work.Count;
        for (int i = 0; i < n && _work.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e)
            {
                if (EngineContext.Current.World.RethrowExceptions) throw;
                Debug.LogException(e);
            }
        }
    }
}
