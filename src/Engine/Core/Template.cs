using System.Numerics;

namespace Menagerie.Engine;

/// <summary>
/// A template (the classic prefab): a builder that fills a fresh root object with components and children.
/// Instantiating runs the builder with Awake held back until the whole tree exists, so builders can wire
/// references first. The copy remembers its template, so a live object can be copied again.
/// </summary>
public sealed class Template : EngineObject
{
    private readonly Action<GameObject> _build;

    public Template(string path, Action<GameObject> build)
    {
        Path = path;
        Name = path.Contains('/') ? path[(path.LastIndexOf('/') + 1)..] : path;
        _build = build;
    }

    /// <summary>The resource path the template is registered under.</summary>
    public string Path { get; }

    /// <summary>Name given to copies; the classic "(Clone)" suffix.</summary>
    public string CopyName => Name + "(Clone)";

    internal GameObject Build(Transform? parent, Vector3? position = null, Quaternion? rotation = null)
    {
        return EngineContext.Current.World.Construct(() =>
        {
            var root = new GameObject(CopyName, parent) { Template = this };
            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
            _build(root);
            return root;
        });
    }
}
