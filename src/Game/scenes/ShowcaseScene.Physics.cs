using System.Numerics;
using Menagerie.Engine;

public static partial class ShowcaseScene
{
    /// <summary>
    /// Colliders for the island and its standing shapes, and a dropper that lets crates, balls and capsules
    /// fall onto them, tumble and roll off; bodies that fall into space come back from the sky. Right-click a
    /// body to flick it (a ray cast from the camera), P to pop them all.
    /// </summary>
    private static void AddPhysicsBodies(Scene scene)
    {
        var island = new GameObject("Island Collider");
        island.Transform.Position = new Vector3(0, -0.3f, 0);
        island.AddComponent<BoxCollider>().Size = new Vector3(8f, 0.6f, 8f);

        // The standing shapes become static obstacles where the showcase placed them.
        AddStaticCollider("Box", go => go.AddComponent<BoxCollider>().Size = new Vector3(1.1f));
        AddStaticCollider("Sphere", go => go.AddComponent<SphereCollider>().Radius = 0.6f);
        AddStaticCollider("Cylinder", go => { var c = go.AddComponent<CapsuleCollider>(); c.Radius = 0.45f; c.Height = 1.3f; });
        AddStaticCollider("Capsule", go => { var c = go.AddComponent<CapsuleCollider>(); c.Radius = 0.4f; c.Height = 1.6f; });
        AddStaticCollider("Dome", go =>
        {
            var c = go.AddComponent<SphereCollider>();
            c.Radius = 1f;
            c.Center = new Vector3(0, -0.25f, 0); // the dome is squashed; keep its top where it shows
        });

        var dropper = new GameObject("Physics Dropper");
        dropper.AddComponent<ShowcaseDropper>();
    }

    private static void AddStaticCollider(string name, Action<GameObject> add)
    {
        var go = GameObject.Find(name);
        if (go != null) add(go);
    }
}

/// <summary>Drops a handful of bodies one by one, recycles the ones that fall off, flicks what is right-clicked.</summary>
public sealed class ShowcaseDropper : Behaviour
{
    private static readonly Color[] s_Colors =
    [
        Color.Hex("#F7A8B8"), Color.Hex("#A8D8F7"), Color.Hex("#FFE08A"), Color.Hex("#C9B6F2"), Color.Hex("#9EE6B8"), Color.Hex("#FFB38A"),
    ];

    private readonly List<Rigidbody> _bodies = new();
    private float _nextDrop;
    private int _made;

    /// <summary>How many bodies the dropper keeps in play.</summary>
    public int Count = 14;

    /// <summary>Seconds between drops while filling up.</summary>
    public float Interval = 0.6f;

    protected override void Update()
    {
        if (_made < Count && Time.GameTime >= _nextDrop)
        {
            _bodies.Add(Make(_made++));
            _nextDrop = Time.GameTime + Interval;
        }

        foreach (var rb in _bodies)
            if (rb.transform.Position.Y < -12f) Respawn(rb);

        if (Input.GetKeyDown(KeyCode.P))
            foreach (var rb in _bodies) rb.AddForce(new Vector3(GameRandom.Range(-1.5f, 1.5f), 6f, GameRandom.Range(-1.5f, 1.5f)), ForceMode.VelocityChange);

        if (Input.GetMouseButtonDown(1) && Camera.Main is { } cam
            && Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var hit, 100f)
            && hit.Rigidbody is { IsKinematic: false } body)
        {
            body.AddForceAtPosition((Vector3.UnitY * 4f - hit.Normal * 2f) * body.Mass, hit.Point, ForceMode.Impulse);
        }
    }

    private static Rigidbody Make(int index)
    {
        return EngineContext.Current.World.Construct(() =>
        {
            var go = new GameObject($"Body {index}");
            var color = s_Colors[index % s_Colors.Length];
            var material = new Material(color, true, go.Name);
            switch (index % 3)
            {
                case 0:
                    MeshRenderer.Attach(go, MeshBuilder.Box(0.6f), material);
                    go.AddComponent<BoxCollider>().Size = new Vector3(0.6f);
                    break;
                case 1:
                    MeshRenderer.Attach(go, MeshBuilder.Sphere(0.35f, 16, 10), material);
                    go.AddComponent<SphereCollider>().Radius = 0.35f;
                    break;
                default:
                    MeshRenderer.Attach(go, MeshBuilder.Capsule(0.22f, 0.9f, 12, 6), material);
                    var cap = go.AddComponent<CapsuleCollider>();
                    cap.Radius = 0.22f;
                    cap.Height = 0.9f;
                    break;
            }
            var col = go.GetComponent<Collider>()!;
            col.Bounciness = index % 3 == 1 ? 0.5f : 0.1f;
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 1f;
            rb.Interpolation = RigidbodyInterpolation.Interpolate;
            Place(rb, index);
            return rb;
        });
    }

    private static void Place(Rigidbody rb, int index)
    {
        float a = index * 2.4f;
        float r = 0.6f + (index % 4) * 0.7f;
        rb.transform.Position = new Vector3(MathF.Cos(a) * r, 6f + (index % 3), MathF.Sin(a) * r);
        rb.transform.Rotation = Quat.Euler(index * 37f, index * 53f, index * 11f);
    }

    private void Respawn(Rigidbody rb)
    {
        Place(rb, _bodies.IndexOf(rb) + _made);
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }
}
