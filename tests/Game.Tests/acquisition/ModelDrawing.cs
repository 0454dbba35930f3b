using System.Numerics;
using Menagerie.Engine;

namespace Menagerie.Game.Tests.Acquisition;

/// <summary>What keeps the zoo camera from drawing a placed animal model, as readable reasons.</summary>
internal static class ModelDrawing
{
    /// <summary>Empty when every renderer of the model is live, full size, above the ground and in the main camera's view, and the figure is opaque.</summary>
    public static List<string> WhyNotDrawn(GameObject model, float groundY, GameObject? habitat = null)
    {
        var problems = new List<string>();
        var cam = Camera.Main;
        if (cam == null) return ["no main camera"];
        var renderers = model.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        if (renderers.Length == 0) problems.Add(model.Name + " has no mesh renderer");
        foreach (var r in renderers)
        {
            string n = r.GameObject.Name;
            if (!r.IsActiveAndEnabled) { problems.Add(n + " is inactive or disabled"); continue; }
            if (!r.VisibleTo(cam)) problems.Add($"{n} is on layer {r.GameObject.Layer}, culled by the zoo camera");
            if (r.Material is not { } m) { problems.Add(n + " has no material"); continue; }
            // The shadow blob and the glow ring are blended on purpose; the figure itself is opaque.
            if (n == Menagerie.Art.AnimalAnimations.PetChild)
            {
                if (m.Color.A < 0.999f) problems.Add($"{n} colour alpha {m.Color.A}");
                if (m.Queue != RenderQueue.Opaque) problems.Add($"{n} is in the {m.Queue} queue");
            }
            var w = r.Transform.LocalToWorldMatrix;
            float scale = new Vector3(w.M11, w.M12, w.M13).Length();
            if (scale < 0.01f) problems.Add($"{n} world scale {scale}");
            var b = r.Bounds;
            if (b.Max.Y <= groundY) problems.Add($"{n} top {b.Max.Y} is under the ground at {groundY}");
            var v = cam.WorldToViewportPoint(b.Center);
            if (!(v.Z > 0 && v.X is > 0 and < 1 && v.Y is > 0 and < 1)) problems.Add($"{n} is outside the view at {v}");
            if (habitat != null && n == Menagerie.Art.AnimalAnimations.PetChild) problems.AddRange(Covers(cam, habitat, model, b.Center));
        }
        return problems;
    }

    /// <summary>The habitat's upright pieces (boards, signs) that stand between the camera and a point of the figure.</summary>
    private static IEnumerable<string> Covers(Camera cam, GameObject habitat, GameObject model, Vector3 point)
    {
        var from = cam.Transform.Position;
        float distance = Vector3.Distance(from, point);
        var ray = new Ray(from, Vector3.Normalize(point - from));
        foreach (var r in habitat.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Transform.IsChildOf(model.Transform) || r.Material?.Queue == RenderQueue.Transparent) continue;
            var b = r.Bounds;
            // Flat pieces lie under the figure, and the floor and fence ring enclose it (their boxes are the whole
            // lot); what stands apart from it and rises above its middle can hide it.
            if (b.Max.Y < point.Y) continue;
            if (point.X > b.Min.X && point.X < b.Max.X && point.Z > b.Min.Z && point.Z < b.Max.Z) continue;
            if (b.IntersectRay(ray, out float d) && d < distance - 0.05f) yield return $"{r.GameObject.Name} under {r.Transform.Parent?.GameObject.Name} hides the figure";
        }
    }
}
