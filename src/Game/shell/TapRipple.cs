using System.Numerics;
using Menagerie.Engine;
using Menagerie.Engine.UI;

/// <summary>A ripple where the primary pointer goes down, from a pool that grows when every ripple is busy.</summary>
public class TapRipple : MonoBehaviour
{
    public int ripplePoolSize = 6;
    public Template? ripple;
    public UIEvent onTap { get; } = new();
    public readonly List<GameObject> spawnedRipples = new();

    protected override void Start()
    {
        for (int i = 0; i < ripplePoolSize; i++) Create();
    }

    private GameObject Create()
    {
        var template = ripple ?? throw new InvalidOperationException("TapRipple has no ripple template");
        GameObject? go = null;
        EngineContext.Current.World.Construct(() =>
        {
            go = Instantiate(template, Transform);
            go.SetActive(false);
            return go;
        });
        spawnedRipples.Add(go!);
        return go!;
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0)) Ripple(Input.MousePosition);
        else if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began && !Input.MousePresent) Ripple(Input.GetTouch(0).Position);
    }

    /// <summary>Shows a ripple at a screen point; its own animation ends it.</summary>
    public void Ripple(Vector2 screen)
    {
        GameObject? free = null;
        foreach (var r in spawnedRipples)
            if (r != null && !r.ActiveSelf) { free = r; break; }
        free ??= Create();
        free.Transform.Position = new Vector3(screen, 0);
        free.SetActive(true);
        onTap.Invoke();
    }
}
