using System.Numerics;
using Menagerie.Engine;

/// <summary>
/// A live area: its habitat objects, its four bridge sockets, its floor tiles and its visitors. New areas
/// build themselves tile by tile.
/// </summary>
public class ZooAreaObject : MonoBehaviour
{
    public ZooArea? ZooAreaRecord;
    public InteractiveBuilding[] m_Habitats = [];
    /// <summary>Indexed by <see cref="ZooArea.AttachPointDirection"/>.</summary>
    public Bridge[] m_Bridges = [];
    public Transform[] m_AttachAnchors = [];
    public ParticleSystem? m_SpawnDust;
    public GameObject? m_Visitors;
    /// <summary>Raised for every tile that lands during the spawn sequence.</summary>
    public Action? m_OnSpawnTile;
    public AudioClip? m_BuildingAreaLoopSound;
    /// <summary>Floor tiles in spawn order.</summary>
    public List<ZooTile> m_Tiles = new();

    public ZooArea? ZooArea => ZooAreaRecord;
    public InteractiveBuilding[] Habitats => m_Habitats;
    public Bridge[] Bridges => m_Bridges;
    public Transform[] AttachAnchors => m_AttachAnchors;

    /// <summary>True while the tile spawn sequence runs.</summary>
    public bool IsSpawning { get; private set; }

    public void Init(ZooArea zooArea, bool animate)
    {
        ZooAreaRecord = zooArea;
        for (int b = 0; b < m_Habitats.Length; b++) m_Habitats[b].AssignSlot(new BuildingReference(zooArea.AreaIndex, b));
        foreach (var next in zooArea.NextAreas)
        {
            if (next is null) continue;
            foreach (var p in next.PreviousAreas)
                if (ReferenceEquals(p.Area, zooArea)) m_Bridges[(int)p.PreviousAreaAttachPoint].Init(zooArea, next);
        }
        foreach (var p in zooArea.PreviousAreas)
            if (p.Area is { IsUnlocked: true }) m_Bridges[((int)p.PreviousAreaAttachPoint + 2) % 4].RemoveWalls();
        if (animate)
        {
            StartSequence(SpawnTileOneAfterAnother());
            m_Visitors?.SetActive(false);
        }
        else m_Visitors?.SetActive(true);
    }

    /// <summary>The tiles drop in one after another with dust, then the habitats rise one by one.</summary>
    public IEnumerator<Wait?> SpawnTileOneAfterAnother()
    {
        IsSpawning = true;
        if (m_BuildingAreaLoopSound != null) AudioClipPlayer.Instance?.PlayClip(m_BuildingAreaLoopSound);
        foreach (var tile in m_Tiles) tile.Shrink();
        foreach (var h in m_Habitats)
            if (h.Animator != null) h.Animator.SetTrigger("Shrink");
        foreach (var tile in m_Tiles)
        {
            yield return Wait.Seconds(0.05f);
            tile.Spawn();
            if (m_SpawnDust != null)
            {
                m_SpawnDust.Transform.Position = tile.Transform.Position - new Vector3(0f, 1f, 0f);
                m_SpawnDust.Play();
            }
            m_OnSpawnTile?.Invoke();
        }
        foreach (var h in m_Habitats)
        {
            yield return Wait.Seconds(0.5f);
            if (h.Animator != null) h.Animator.SetTrigger("Rise");
            if (h.LockedBoard != null) h.LockedBoard.Rise();
            yield return Wait.Seconds(0.5f);
        }
        IsSpawning = false;
    }
}

/// <summary>One floor tile of an area; drops into place when a new area is built.</summary>
public class ZooTile : MonoBehaviour
{
    public float m_RotationSpeed = 5f;
    public float m_TranlationSpeed = 5f;
    public Quaternion m_InitialRotation = Quaternion.Identity;
    public Vector3 m_InitialPosition;

    public void Shrink() => Transform.LocalScale = Vector3.Zero;

    public void Spawn()
    {
        m_InitialRotation = Transform.Rotation;
        m_InitialPosition = Transform.Position;
        StartSequence(SpawnAnimation());
    }

    // The classic approximate equality: within 1e-5 units, or rotations whose dot product is within 1e-6 of one.
    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-6f;

    private IEnumerator<Wait?> SpawnAnimation()
    {
        Transform.Rotation = Quat.Euler(0f, 0f, 90f);
        Transform.Position += new Vector3(0f, 5f, 0f);
        StartSequence(ScaleLerp());
        StartSequence(RotationLerp());
        while (!Near(Transform.Position, m_InitialPosition))
        {
            Transform.Position = Vector3.Lerp(Transform.Position, m_InitialPosition, Time.DeltaTime * m_TranlationSpeed);
            yield return null;
        }
        Transform.Position = m_InitialPosition;
    }

    private IEnumerator<Wait?> ScaleLerp()
    {
        while (!Near(Transform.LocalScale, Vector3.One))
        {
            Transform.LocalScale = Vector3.Lerp(Transform.LocalScale, Vector3.One, Time.DeltaTime * 5f);
            yield return null;
        }
        Transform.LocalScale = Vector3.One;
    }

    private IEnumerator<Wait?> RotationLerp()
    {
        while (!Near(Transform.Rotation, m_InitialRotation))
        {
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, m_InitialRotation, Time.DeltaTime * m_RotationSpeed);
            yield return null;
        }
        Transform.Rotation = m_InitialRotation;
    }
}

/// <summary>The zoo's entrance; tells the camera where to stand to see it.</summary>
public class ZooEntrance : MonoBehaviour
{
    public Transform? m_FocusPoint;

    /// <summary>The point on the camera's horizontal plane from which the camera looks at the entrance.</summary>
    public Vector3 FocusPoint
    {
        get
        {
            var cam = Camera.Main;
            if (cam == null) return m_FocusPoint != null ? m_FocusPoint.Position : Transform.Position;
            var camPos = cam.Transform.Position;
            var plane = new Menagerie.Engine.Plane(Vector3.UnitY, camPos);
            var from = m_FocusPoint != null ? m_FocusPoint.Position : Transform.Position;
            var ray = new Ray(from, -cam.Transform.Forward);
            return plane.Raycast(ray, out float enter) ? ray.GetPoint(enter) : camPos;
        }
    }
}
