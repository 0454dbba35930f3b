using System.Numerics;
using Menagerie.Engine;

namespace Menagerie.Art;

/// <summary>Which scene a model is made for: they share meshes and differ in their animator's first state.</summary>
public enum ModelVariant
{
    Zoo = 0,
    Parade = 1,
    Petting = 2,
}

/// <summary>
/// Animal models as object trees: the root carries the animator and the voice (an audio source), its child
/// "pet" carries the figure's mesh (the animator moves it), a soft shadow lies under it, and the top merge
/// level adds a glow ring with a few sparkles. Meshes are built once per kind, level and rarity and shared
/// by every copy.
/// </summary>
public static class AnimalModels
{
    public const int MaxLevel = 2;

    /// <summary>
    /// The most the zoo enlarges a figure over the parade's and petting's size (the small kinds: meerkats,
    /// penguins), so that at the zoo's starting zoom every kind stands some 80 pixels or more tall in a
    /// 720 × 1280 window.
    /// </summary>
    public const float ZooScale = 3.2f;

    /// <summary>
    /// The size (world units) the zoo brings a merge-level-0 figure up to: its height, its width or 0.7 of its
    /// length (long tails and snouts count less), whichever is largest.
    /// </summary>
    public const float ZooTargetSize = 2.2f;

    /// <summary>
    /// The zoo's scale for a kind: up to <see cref="ZooTargetSize"/>, between 1 (big kinds keep their size)
    /// and <see cref="ZooScale"/>. Taken from the level-0 figure, so every merge level of a kind keeps its
    /// growth over the one before.
    /// </summary>
    public static float ZooScaleOf(string kind)
    {
        var b = Mesh(kind, 0, RarityOf(kind)).Bounds.Size;
        float size = MathF.Max(b.Y, MathF.Max(b.X, 0.7f * b.Z));
        return size <= 0f ? ZooScale : Math.Clamp(ZooTargetSize / size, 1f, ZooScale);
    }

    private static readonly Dictionary<(string kind, int level, int rarity), Mesh> s_Meshes = new();
    private static readonly Lock s_Lock = new();
    private static Mesh? s_Shadow, s_GlowRing;
    private static Material? s_ShadowMaterial;

    internal static void Clear() { lock (s_Lock) s_Meshes.Clear(); }

    /// <summary>Figures built so far (each kind, level and rarity once).</summary>
    public static int MeshesBuilt { get { lock (s_Lock) return s_Meshes.Count; } }

    /// <summary>The shared figure mesh of a kind at a merge level (0..2) for a rarity.</summary>
    public static Mesh Mesh(string kind, int level, int rarity)
    {
        kind = AnimalLooks.KindOf(kind);
        level = Math.Clamp(level, 0, MaxLevel);
        lock (s_Lock)
        {
            if (s_Meshes.TryGetValue((kind, level, rarity), out var m)) return m;
            m = AnimalBuilder.Build(AnimalLooks.For(kind), level, rarity);
            s_Meshes[(kind, level, rarity)] = m;
            return m;
        }
    }

    /// <summary>The rarity of a kind from the loaded catalogue; common when the catalogue is not read or lacks it.</summary>
    public static int RarityOf(string kind)
    {
        kind = AnimalLooks.KindOf(kind);
        try
        {
            if (!GameCatalogue.IsLoaded) return 0;
            foreach (var a in GameCatalogue.Current.Animals)
                if (AnimalLooks.KindOf(a.nameKey.Term) == kind) return (int)a.rarity;
        }
        catch (InvalidOperationException)
        {
            // No engine context: common.
        }
        return 0;
    }

    private static Mesh Shadow => s_Shadow ??= MeshBuilder.Merge(new MeshPart(MeshBuilder.Cylinder(1f, 0.01f, 20), Matrix4x4.Identity, Color.White));
    private static Material ShadowMaterial => s_ShadowMaterial ??= new Material(new Color(0.1f, 0.12f, 0.26f, 0.3f), false, "Art Shadow") { Queue = RenderQueue.Transparent };
    private static Mesh GlowRing => s_GlowRing ??= MeshBuilder.Torus(1f, 0.06f, 28, 6);

    /// <summary>Fills <paramref name="root"/> with the model of a kind at a level.</summary>
    public static void Build(GameObject root, string kind, int level, ModelVariant variant)
    {
        kind = AnimalLooks.KindOf(kind);
        level = Math.Clamp(level, 0, MaxLevel);
        var look = AnimalLooks.For(kind);
        int rarity = RarityOf(kind);
        var mesh = Mesh(kind, level, rarity);

        var pet = new GameObject(AnimalAnimations.PetChild, root.Transform);
        // Each copy gets its own material: the rescue reveal tints the shown animal's material from black to
        // white, and that must not darken every other figure drawn with the shared one.
        MeshRenderer.Attach(pet, mesh, Materials.Lit.Clone());

        var b = mesh.Bounds;
        float footprint = MathF.Max(b.Size.X, b.Size.Z) * 0.5f;
        var shadow = new GameObject("Shadow", root.Transform);
        shadow.Transform.LocalPosition = new Vector3(b.Center.X, 0.02f, b.Center.Z);
        shadow.Transform.LocalScale = new Vector3(MathF.Max(b.Size.X, 0.3f) * 0.48f, 1f, MathF.Max(b.Size.Z, 0.3f) * 0.45f);
        MeshRenderer.Attach(shadow, Shadow, ShadowMaterial);

        if (level >= MaxLevel)
        {
            var glow = new GameObject("Glow", root.Transform);
            glow.Transform.LocalPosition = new Vector3(b.Center.X, 0.05f, b.Center.Z);
            glow.Transform.LocalScale = new Vector3(MathF.Max(b.Size.X, 0.4f) * 0.62f, 1f, MathF.Max(b.Size.Z, 0.4f) * 0.62f);
            var ring = new Material(Palette.Rarity(rarity).WithAlpha(0.7f), false, "Art Glow Ring") { Queue = RenderQueue.Transparent };
            MeshRenderer.Attach(glow, GlowRing, ring);
            var sparkleGo = new GameObject("Sparkles", root.Transform);
            sparkleGo.Transform.LocalPosition = glow.Transform.LocalPosition;
            var sparkles = sparkleGo.AddComponent<ParticleSystem>();
            Effects.SetupSparkle(sparkles, Palette.Rarity(rarity), rate: 3f, radius: footprint);
            sparkles.StartSpeed = new ValueRange(0.3f, 0.6f);
            sparkles.GravityModifier = -0.02f;
        }

        if (variant == ModelVariant.Zoo) root.Transform.LocalScale = new Vector3(ZooScaleOf(kind));

        var animator = root.AddComponent<Animator>();
        animator.Controller = variant switch
        {
            ModelVariant.Parade => AnimalAnimations.Parade,
            ModelVariant.Petting => AnimalAnimations.PettingController,
            _ => AnimalAnimations.Zoo,
        };
        var voice = root.AddComponent<AudioSource>();
        voice.Clip = Sounds.Voice(look.Voice);
        voice.PlayOnAwake = false;
        voice.Volume = 0.6f;
    }
}
