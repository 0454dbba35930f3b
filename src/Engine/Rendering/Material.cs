namespace Menagerie.Engine;

public enum RenderQueue
{
    /// <summary>Drawn first, depth written, batched by mesh and material.</summary>
    Opaque = 0,
    /// <summary>Drawn after the opaque pass, back to front, blended.</summary>
    Transparent = 1,
}

/// <summary>How a surface looks: a colour, an optional texture, lit or unlit, opaque or blended.</summary>
public sealed class Material : EngineObject
{
    private Color _color = Color.White;

    public Material(string name = "Material") => Name = name;

    public Material(Color color, bool lit = true, string name = "Material") : this(name)
    {
        _color = color;
        Lit = lit;
    }

    /// <summary>Multiplies the vertex colours and the texture.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            if (value.A < 0.999f && Queue == RenderQueue.Opaque) Queue = RenderQueue.Transparent;
        }
    }

    public Color color { get => Color; set => Color = value; }
    public Texture2D? Texture { get; set; }
    public Texture2D? mainTexture { get => Texture; set => Texture = value; }
    /// <summary>Shaded by the scene's light; unlit surfaces show their colour as is.</summary>
    public bool Lit { get; set; } = true;
    public RenderQueue Queue { get; set; } = RenderQueue.Opaque;
    /// <summary>Adds light independent of the scene's light (glow), 0..1 per channel.</summary>
    public Color Emission { get; set; } = Color.Black;

    public Material Clone() => new(Name) { _color = _color, Texture = Texture, Lit = Lit, Queue = Queue, Emission = Emission };
}
