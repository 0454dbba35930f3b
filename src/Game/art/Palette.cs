using Menagerie.Engine;

namespace Menagerie.Art;

/// <summary>
/// The house colours: a pastel diorama on a deep-blue starfield. Every model, sprite and effect takes its
/// colours from here, and each rarity has one accent used wherever that rarity shows.
/// </summary>
public static class Palette
{
    // Sky and space
    public static readonly Color SpaceDeep = Color.Hex("#141A33");
    public static readonly Color SpaceMid = Color.Hex("#23295A");
    public static readonly Color SpaceGlow = Color.Hex("#4B3F8F");
    public static readonly Color Star = Color.Hex("#FFF6D8");
    public static readonly Color Sky = Color.Hex("#BFE6FF");

    // Ground
    public static readonly Color Grass = Color.Hex("#8FD694");
    public static readonly Color GrassDark = Color.Hex("#6FBF7E");
    public static readonly Color GrassLight = Color.Hex("#B5E8A6");
    public static readonly Color Path = Color.Hex("#F3E3C3");
    public static readonly Color PathEdge = Color.Hex("#DCC49C");
    public static readonly Color Soil = Color.Hex("#B59A86");
    public static readonly Color SoilDark = Color.Hex("#8E7664");
    public static readonly Color Water = Color.Hex("#7CCBEA");
    public static readonly Color WaterDeep = Color.Hex("#4FA8D8");
    public static readonly Color Foam = Color.Hex("#E8F8FF");
    public static readonly Color Sand = Color.Hex("#F6D79C");
    public static readonly Color SandDark = Color.Hex("#E3B877");
    public static readonly Color Snow = Color.Hex("#F4F8FF");
    public static readonly Color Ice = Color.Hex("#CDEBFA");
    public static readonly Color Wood = Color.Hex("#C98E5E");
    public static readonly Color WoodDark = Color.Hex("#9C6A44");
    public static readonly Color Stone = Color.Hex("#B8B8C8");
    public static readonly Color StoneDark = Color.Hex("#8E8FA6");
    public static readonly Color Leaf = Color.Hex("#63B77A");
    public static readonly Color LeafLight = Color.Hex("#92D58A");
    public static readonly Color Pine = Color.Hex("#4E9E7A");
    public static readonly Color Cactus = Color.Hex("#7DBE7A");
    public static readonly Color Flower1 = Color.Hex("#FF9EBB");
    public static readonly Color Flower2 = Color.Hex("#FFE07A");
    public static readonly Color Flower3 = Color.Hex("#C7A6FF");

    // Things
    public static readonly Color White = Color.Hex("#FFFDF8");
    public static readonly Color Ink = Color.Hex("#2B2D42");
    public static readonly Color Blush = Color.Hex("#FF9FB2");
    public static readonly Color Gold = Color.Hex("#FFCF4A");
    public static readonly Color GoldDark = Color.Hex("#E3A52B");
    public static readonly Color Metal = Color.Hex("#C9D3E6");
    public static readonly Color MetalDark = Color.Hex("#8C97B3");
    public static readonly Color Glass = Color.Hex("#9FE8FF");
    public static readonly Color Hologram = Color.Hex("#7FF0FF");
    public static readonly Color Danger = Color.Hex("#FF6B6B");

    // Rarity accents: common, rare, legendary
    public static readonly Color Common = Color.Hex("#7CC6FE");
    public static readonly Color Rare = Color.Hex("#C38BFF");
    public static readonly Color Legendary = Color.Hex("#FFC83D");

    /// <summary>The accent of a rarity (0 common, 1 rare, 2 legendary; anything else reads as common).</summary>
    public static Color Rarity(int rarity) => rarity switch { 1 => Rare, 2 => Legendary, _ => Common };

    /// <summary>A colour moved toward white by <paramref name="t"/>.</summary>
    public static Color Lighter(Color c, float t = 0.25f) => Color.Lerp(c, Color.White, t).WithAlpha(c.A);

    /// <summary>A colour moved toward a dark ink by <paramref name="t"/>.</summary>
    public static Color Darker(Color c, float t = 0.25f) => Color.Lerp(c, Color.Hex("#3A2E39"), t).WithAlpha(c.A);
}

/// <summary>
/// The shared materials. Models carry their colours in their vertices, so nearly everything draws with one
/// white lit material and batches together.
/// </summary>
public static class Materials
{
    private static Material? s_Lit, s_Unlit, s_Glow, s_Hologram, s_Water, s_Beam;

    /// <summary>White, lit: vertex colours under the scene's light.</summary>
    public static Material Lit => s_Lit ??= new Material(Color.White, true, "Art Lit");

    /// <summary>White, unlit: vertex colours as they are (stars, backdrops).</summary>
    public static Material Unlit => s_Unlit ??= new Material(Color.White, false, "Art Unlit");

    /// <summary>Lit with a warm glow added (crowns, legendary trims, saucer lights).</summary>
    public static Material Glow => s_Glow ??= new Material(Color.White, true, "Art Glow") { Emission = new Color(0.35f, 0.3f, 0.2f) };

    /// <summary>See-through cyan, unlit, for the merge hologram.</summary>
    public static Material Hologram => s_Hologram ??= new Material(Palette.Hologram.WithAlpha(0.55f), false, "Art Hologram") { Queue = RenderQueue.Transparent };

    /// <summary>Slightly see-through, lit, for water surfaces.</summary>
    public static Material Water => s_Water ??= new Material(Color.White.WithAlpha(0.85f), true, "Art Water") { Queue = RenderQueue.Transparent };

    /// <summary>Unlit and blended, for the saucer's tractor beam.</summary>
    public static Material Beam => s_Beam ??= new Material(Color.White.WithAlpha(0.45f), false, "Art Beam") { Queue = RenderQueue.Transparent };
}
