using System.Numerics;
using Menagerie.Engine;

/// <summary>
/// Switches off the renderers of areas the main camera cannot see, and back on when they come into view:
/// the camera frames about one island of a row of many, so most of the zoo need not be drawn. Only
/// renderers are touched; the areas' behaviours and sequences keep running.
/// </summary>
public class ZooVisibility : MonoBehaviour
{
    /// <summary>Half the footprint checked around an area's origin (the island and its bridges), and its height range.</summary>
    public float m_HalfExtent = 24f;
    public float m_Bottom = -28f;
    public float m_Top = 8f;

    private readonly Dictionary<Transform, List<Renderer>> _hidden = new();

    /// <summary>Areas currently hidden (for tests and the benchmark).</summary>
    public int HiddenAreas => _hidden.Count;

    protected override void LateUpdate()
    {
        var zoo = GetComponent<Zoo>();
        var cam = Camera.Main;
        if (zoo == null || zoo.areasRoot == null || cam == null) return;
        var root = zoo.areasRoot;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var area = root.GetChild(i);
            bool visible = InView(cam, area.Position);
            bool hidden = _hidden.ContainsKey(area);
            if (!visible && !hidden) Hide(area);
            else if (visible && hidden) Show(area);
        }
        if (_hidden.Count > 0)
        {
            // Areas destroyed while hidden are forgotten.
            List<Transform>? gone = null;
            foreach (var t in _hidden.Keys) if (t == null) (gone ??= new()).Add(t!);
            if (gone != null) foreach (var t in gone) _hidden.Remove(t);
        }
    }

    /// <summary>True unless every corner of the area's box lies beyond the same edge of the view.</summary>
    public bool InView(Camera cam, Vector3 origin)
    {
        bool allLeft = true, allRight = true, allBelow = true, allAbove = true;
        for (int k = 0; k < 8; k++)
        {
            var corner = origin + new Vector3((k & 1) == 0 ? -m_HalfExtent : m_HalfExtent, (k & 2) == 0 ? m_Bottom : m_Top, (k & 4) == 0 ? -m_HalfExtent : m_HalfExtent);
            var v = cam.WorldToViewportPoint(corner);
            allLeft &= v.X < 0f;
            allRight &= v.X > 1f;
            allBelow &= v.Y < 0f;
            allAbove &= v.Y > 1f;
        }
        return !(allLeft || allRight || allBelow || allAbove);
    }

    private void Hide(Transform area)
    {
        var list = new List<Renderer>();
        foreach (var r in area.GameObject.GetComponentsInChildren<Renderer>())
        {
            if (!r.Enabled) continue;
            r.Enabled = false;
            list.Add(r);
        }
        _hidden[area] = list;
    }

    private void Show(Transform area)
    {
        foreach (var r in _hidden[area])
            if (r != null) r.Enabled = true;
        _hidden.Remove(area);
    }
}
