/*
 * Maps an animal's kind name to the proportions, colours and markings its figure is built from.
 * Four base looks hold what animals of one plan share; a table entry either copies a base look
 * with changes or starts from the AnimalLook defaults. For cleans the name and looks it up in the
 * table, and on a miss hands it to Derived, which turns the name into a random seed and varies a
 * base look with it. IsKnown tells these two outcomes apart. The table is filled once during
 * static initialisation and nothing here writes to it later, so the class keeps no other state
 * between calls.
 */
using Menagerie.Engine;

namespace Menagerie.Art;

/// <summary>
/// The look of every kind of animal, by kind name (the part of the name term after "Animals/"). A kind that
/// is not listed gets a look derived from its name, so new catalogue entries still show a figure.
/// </summary>
public static class AnimalLooks
{
    /// <summary>
    /// Runs while the static fields below are being initialised. An exception from a single colour
    /// string would therefore surface as a TypeInitializationException and make the whole class
    /// unusable, not just the animal that colour belongs to.
    /// </summary>
    private static Color H(string hex) => Color.Hex(hex);

    /// <summary>
    /// Sets only the plan, so every other value is the AnimalLook default, such as BodyW 0.32,
    /// LegLength 0.3, round ears and a thin tail. Changing a default there changes each entry that
    /// copies this look without naming that value. This field and the next three must stay above
    /// s_Looks: static fields initialise in textual order, and a base look declared below the table
    /// would still be null when the table copies it.
    /// </summary>
    private static readonly AnimalLook Q = new() { Plan = BodyPlan.Quadruped };
    /// <summary>
    /// Values not named here fall through to the AnimalLook defaults, so a bird that sets no
    /// NeckLength, such as the toucan, has 0.12. Entries override what does not fit them: the snowy
    /// owl turns tufted ears back on and the kiwi drops the tail. The penguin does not copy this
    /// look; it spells out its own values, so an edit here leaves it unchanged.
    /// </summary>
    private static readonly AnimalLook Bird = new()
    {
        Plan = BodyPlan.Bird, BodyW = 0.24f, BodyH = 0.26f, BodyL = 0.3f, LegLength = 0.26f, LegRadius = 0.035f,
        HeadSize = 0.2f, Ears = EarKind.None, Tail = TailKind.Feathers, Horn = H("#FFB347"), Blush = true,
    };
    /// <summary>
    /// The round ears come from the AnimalLook default, which is why the sloth has to switch them
    /// off. The tail is off here, yet TailLength is still the default 0.35, so an entry that wants
    /// a tail must set Tail itself, as the monkey and the meerkat do; a length alone leaves the
    /// kind at None.
    /// </summary>
    private static readonly AnimalLook Primate = new()
    {
        Plan = BodyPlan.Primate, BodyW = 0.26f, BodyH = 0.32f, BodyL = 0.24f, LegLength = 0.16f, LegRadius = 0.07f,
        HeadSize = 0.25f, SnoutLength = 0.04f, SnoutSize = 0.12f, Tail = TailKind.None,
    };
    /// <summary>
    /// LegLength is 0 because the default of 0.3 would otherwise carry over, while LegRadius does
    /// keep its default of 0.08. Walrus, Seal and Narwhal copy this look, and so do unlisted kinds
    /// that draw the aquatic plan, so an edit reaches both groups.
    /// </summary>
    private static readonly AnimalLook Sea = new()
    {
        Plan = BodyPlan.Aquatic, BodyW = 0.3f, BodyH = 0.26f, BodyL = 0.55f, LegLength = 0f, HeadSize = 0.24f,
        SnoutLength = 0.08f, SnoutSize = 0.12f, Ears = EarKind.None, Tail = TailKind.Fan,
    };

    /// <summary>
    /// Keys are bare kind names compared ordinally, so case matters: "lion" misses the "Lion" entry
    /// and gets a derived look without an exception. The indexer form of the initialiser lets a
    /// repeated key silently replace the earlier entry, where Add would throw. Entries leave Kind
    /// unset, since For fills it in from the key that was asked for. A `with` copies the base look,
    /// so no entry can alter another.
    /// </summary>
    private static readonly Dictionary<string, AnimalLook> s_Looks = new(StringComparer.Ordinal)
    {
        // ---- the Americas ----
        ["Raccoon"] = Q with
        {
            Main = H("#A8A4B4"), Belly = H("#EDEAF2"), Accent = H("#4A4558"), Size = 0.85f, BodyL = 0.4f, LegLength = 0.2f,
            Ears = EarKind.Pointy, Tail = TailKind.Ringed, TailLength = 0.45f, Mask = true, SnoutLength = 0.12f, SnoutSize = 0.1f,
        },
        ["Capybara"] = Q with
        {
            Main = H("#C99A6B"), Belly = H("#E2BE92"), Accent = H("#8A6242"), BodyW = 0.34f, BodyH = 0.32f, BodyL = 0.5f, LegLength = 0.16f,
            HeadSize = 0.26f, SnoutLength = 0.2f, SnoutSize = 0.17f, Ears = EarKind.Small, Tail = TailKind.None, NeckLength = 0.05f,
        },
        ["Moose"] = Q with
        {
            Main = H("#9C7454"), Belly = H("#C9A584"), Accent = H("#5E4331"), Size = 1.2f, BodyH = 0.32f, BodyL = 0.5f, LegLength = 0.5f,
            LegRadius = 0.07f, HeadSize = 0.24f, SnoutLength = 0.24f, SnoutSize = 0.13f, Horns = HornKind.Antlers, Horn = H("#F2DDB3"),
            Ears = EarKind.Floppy, Tail = TailKind.Short, Hump = true,
        },
        ["Llama"] = new AnimalLook
        {
            Plan = BodyPlan.LongNeck, Main = H("#F6EBDD"), Belly = H("#FFFFFF"), Accent = H("#D9B99A"), Size = 1f, BodyW = 0.28f, BodyH = 0.28f,
            BodyL = 0.42f, LegLength = 0.42f, LegRadius = 0.07f, NeckLength = 0.5f, HeadSize = 0.2f, SnoutLength = 0.12f, SnoutSize = 0.1f,
            Ears = EarKind.Long, Tail = TailKind.Bushy, TailLength = 0.2f,
        },
        ["Armadillo"] = new AnimalLook
        {
            Plan = BodyPlan.Reptile, Main = H("#C7B3A0"), Belly = H("#EBDCCB"), Accent = H("#9C8470"), Size = 0.75f, BodyW = 0.32f, BodyH = 0.3f,
            BodyL = 0.45f, LegLength = 0.1f, HeadSize = 0.16f, SnoutLength = 0.2f, SnoutSize = 0.08f, Ears = EarKind.Pointy, EarSize = 0.8f,
            Tail = TailKind.Thin, TailLength = 0.4f, Marks = Marking.Bands, MarkCount = 5,
        },
        ["Toucan"] = Bird with
        {
            Main = H("#3F3D56"), Belly = H("#FFF1B8"), Accent = H("#FF6B6B"), Horn = H("#FF9E3D"), Beak = BeakKind.Big, Size = 0.8f, LegLength = 0.16f,
            FaceColor = H("#FFF1B8"),
        },
        ["Sloth"] = Primate with
        {
            Main = H("#B8A08A"), Belly = H("#D9C7B3"), Accent = H("#6E5A4A"), Size = 0.85f, EyePatches = true, FaceColor = H("#F2E6D8"),
            Ears = EarKind.None, SnoutLength = 0.02f, LegRadius = 0.06f,
        },
        ["Jaguar"] = Q with
        {
            Main = H("#F5C26B"), Belly = H("#FFF3DA"), Accent = H("#6B4A3A"), Size = 1.1f, BodyW = 0.28f, BodyL = 0.5f, LegLength = 0.28f,
            Ears = EarKind.Round, EarSize = 0.8f, Tail = TailKind.Thin, TailLength = 0.55f, Marks = Marking.Spots, MarkCount = 14,
            SnoutLength = 0.08f, SnoutSize = 0.13f, Nose = H("#E98A8A"),
        },
        // ---- Africa ----
        ["Zebra"] = Q with
        {
            Main = H("#FBFBFF"), Belly = H("#FFFFFF"), Accent = H("#3A3550"), Size = 1f, BodyW = 0.28f, BodyL = 0.48f, LegLength = 0.42f,
            LegRadius = 0.065f, NeckLength = 0.22f, HeadSize = 0.2f, SnoutLength = 0.2f, SnoutSize = 0.12f, Ears = EarKind.Pointy,
            Tail = TailKind.Tuft, Marks = Marking.Stripes, MarkCount = 7, Mane = true, Nose = H("#3A3550"),
        },
        ["Meerkat"] = Primate with
        {
            Main = H("#E3C49A"), Belly = H("#F6E6CC"), Accent = H("#7A5C45"), Size = 0.7f, BodyW = 0.18f, BodyH = 0.34f, BodyL = 0.18f,
            HeadSize = 0.18f, SnoutLength = 0.1f, SnoutSize = 0.08f, Ears = EarKind.Small, Tail = TailKind.Thin, TailLength = 0.35f,
            EyePatches = true, LegRadius = 0.05f,
        },
        ["Warthog"] = Q with
        {
            Main = H("#B9968C"), Belly = H("#D8BFB6"), Accent = H("#6E5148"), Size = 0.9f, BodyW = 0.3f, BodyH = 0.3f, BodyL = 0.46f,
            LegLength = 0.2f, HeadSize = 0.26f, SnoutLength = 0.2f, SnoutSize = 0.15f, Ears = EarKind.Pointy, Tail = TailKind.Tuft,
            Horns = HornKind.Tusks, Mane = true, Nose = H("#E69A9A"),
        },
        ["Flamingo"] = Bird with
        {
            Main = H("#FF9EBB"), Belly = H("#FFC2D4"), Accent = H("#FF7AA2"), Horn = H("#3A3550"), Beak = BeakKind.Hooked, Size = 0.95f,
            LegLength = 0.55f, NeckLength = 0.4f, BodyL = 0.3f, BodyH = 0.2f,
        },
        ["Monkey"] = Primate with
        {
            Main = H("#B5835A"), Belly = H("#F2D2B0"), Accent = H("#7A5238"), FaceColor = H("#F6D9B8"), Size = 0.85f, Ears = EarKind.Round,
            EarSize = 1.2f, Tail = TailKind.Thin, TailLength = 0.55f,
        },
        ["Giraffe"] = new AnimalLook
        {
            Plan = BodyPlan.LongNeck, Main = H("#FFD27A"), Belly = H("#FFF0C8"), Accent = H("#C9824A"), Size = 1.3f, BodyW = 0.26f, BodyH = 0.28f,
            BodyL = 0.42f, LegLength = 0.55f, LegRadius = 0.06f, NeckLength = 0.85f, HeadSize = 0.18f, SnoutLength = 0.14f, SnoutSize = 0.1f,
            Ears = EarKind.Pointy, Tail = TailKind.Tuft, Horns = HornKind.Ossicones, Marks = Marking.Patches, MarkCount = 16, Mane = true,
        },
        ["Hippo"] = Q with
        {
            Main = H("#B9A8D6"), Belly = H("#E7C9E0"), Accent = H("#8D7BB0"), Size = 1.2f, BodyW = 0.42f, BodyH = 0.36f, BodyL = 0.56f,
            LegLength = 0.14f, LegRadius = 0.12f, HeadSize = 0.3f, SnoutLength = 0.22f, SnoutSize = 0.24f, Ears = EarKind.Small,
            Tail = TailKind.Short, NeckLength = 0.02f, Nose = H("#7A6A9A"),
        },
        ["Lion"] = Q with
        {
            Main = H("#F5C77E"), Belly = H("#FFEBC8"), Accent = H("#C97B3A"), Size = 1.1f, BodyW = 0.3f, BodyL = 0.5f, LegLength = 0.28f,
            Ears = EarKind.Round, EarSize = 0.8f, Tail = TailKind.Tuft, TailLength = 0.5f, Mane = true, SnoutLength = 0.08f, SnoutSize = 0.14f,
            Nose = H("#C9786A"),
        },
        // ---- Eurasia ----
        ["Horse"] = Q with
        {
            Main = H("#C9916A"), Belly = H("#E8C4A6"), Accent = H("#5E3F2E"), Size = 1.1f, BodyW = 0.28f, BodyL = 0.5f, LegLength = 0.45f,
            LegRadius = 0.07f, NeckLength = 0.25f, HeadSize = 0.2f, SnoutLength = 0.22f, SnoutSize = 0.13f, Ears = EarKind.Pointy,
            Tail = TailKind.Bushy, TailLength = 0.4f, Mane = true, Socks = true,
        },
        ["Cow"] = Q with
        {
            Main = H("#FFFFFF"), Belly = H("#FFE3EA"), Accent = H("#4A4558"), Size = 1.1f, BodyW = 0.34f, BodyH = 0.32f, BodyL = 0.52f,
            LegLength = 0.3f, HeadSize = 0.24f, SnoutLength = 0.14f, SnoutSize = 0.16f, Ears = EarKind.Floppy, Tail = TailKind.Tuft,
            Horns = HornKind.Horns, Marks = Marking.Patches, MarkCount = 7, Nose = H("#FFB3C4"),
        },
        ["RedFox"] = Q with
        {
            Main = H("#FF9A5A"), Belly = H("#FFF4EA"), Accent = H("#4A3A3A"), Size = 0.8f, BodyW = 0.24f, BodyL = 0.42f, LegLength = 0.24f,
            LegRadius = 0.06f, HeadSize = 0.22f, SnoutLength = 0.18f, SnoutSize = 0.09f, Ears = EarKind.Pointy, EarSize = 1.3f,
            Tail = TailKind.Bushy, TailLength = 0.5f, Socks = true,
        },
        ["Hedgehog"] = Q with
        {
            Main = H("#E9D3B8"), Belly = H("#FFF4E2"), Accent = H("#8E6E58"), Size = 0.65f, BodyW = 0.32f, BodyH = 0.26f, BodyL = 0.38f,
            LegLength = 0.06f, HeadSize = 0.18f, SnoutLength = 0.14f, SnoutSize = 0.08f, Ears = EarKind.Small, Tail = TailKind.None,
            Spikes = true, NeckLength = 0f,
        },
        ["Camel"] = new AnimalLook
        {
            Plan = BodyPlan.LongNeck, Main = H("#E6BE86"), Belly = H("#F6DDB6"), Accent = H("#B88A55"), Size = 1.2f, BodyW = 0.3f, BodyH = 0.3f,
            BodyL = 0.48f, LegLength = 0.5f, LegRadius = 0.065f, NeckLength = 0.4f, HeadSize = 0.19f, SnoutLength = 0.2f, SnoutSize = 0.11f,
            Ears = EarKind.Small, Tail = TailKind.Tuft, Hump = true,
        },
        ["RedPanda"] = Q with
        {
            Main = H("#E8824F"), Belly = H("#4A3A3A"), Accent = H("#9C4A2A"), FaceColor = H("#FFF4EA"), LimbColor = H("#4A3A3A"), Size = 0.8f,
            BodyW = 0.26f, BodyL = 0.4f, LegLength = 0.18f, HeadSize = 0.25f, SnoutLength = 0.06f, SnoutSize = 0.1f, Ears = EarKind.Pointy,
            Tail = TailKind.Ringed, TailLength = 0.45f,
        },
        ["Tiger"] = Q with
        {
            Main = H("#FF9F4A"), Belly = H("#FFF4EA"), Accent = H("#3A3550"), Size = 1.1f, BodyW = 0.3f, BodyL = 0.52f, LegLength = 0.28f,
            Ears = EarKind.Round, EarSize = 0.8f, Tail = TailKind.Ringed, TailLength = 0.5f, Marks = Marking.Stripes, MarkCount = 7,
            SnoutLength = 0.08f, SnoutSize = 0.14f, Nose = H("#E98A8A"),
        },
        ["GiantPanda"] = Q with
        {
            Main = H("#FFFFFF"), Belly = H("#FFFFFF"), Accent = H("#3A3550"), LimbColor = H("#3A3550"), Size = 1.1f, BodyW = 0.38f, BodyH = 0.36f,
            BodyL = 0.46f, LegLength = 0.18f, LegRadius = 0.11f, HeadSize = 0.3f, SnoutLength = 0.06f, SnoutSize = 0.13f, Ears = EarKind.Round,
            Tail = TailKind.Short, EyePatches = true, NeckLength = 0.04f, Blush = true,
        },
        // ---- Oceania ----
        ["Emu"] = Bird with
        {
            Main = H("#8E7A6A"), Belly = H("#B5A293"), Accent = H("#5E4E44"), Horn = H("#3A3550"), FaceColor = H("#9FC4E8"), Beak = BeakKind.Short,
            Size = 1f, BodyW = 0.28f, BodyH = 0.28f, BodyL = 0.34f, LegLength = 0.5f, NeckLength = 0.35f, HeadSize = 0.15f,
        },
        ["Kangaroo"] = new AnimalLook
        {
            Plan = BodyPlan.Hopper, Main = H("#D9A174"), Belly = H("#F4D8BE"), Accent = H("#9C6A4A"), Size = 1f, BodyW = 0.24f, BodyH = 0.36f,
            BodyL = 0.24f, LegLength = 0.2f, LegRadius = 0.08f, HeadSize = 0.19f, SnoutLength = 0.14f, SnoutSize = 0.09f, Ears = EarKind.Long,
            Tail = TailKind.Thin, TailLength = 0.6f,
        },
        ["Wombat"] = Q with
        {
            Main = H("#A08C7A"), Belly = H("#C7B4A2"), Accent = H("#6E5C4E"), Size = 0.8f, BodyW = 0.34f, BodyH = 0.3f, BodyL = 0.42f,
            LegLength = 0.1f, LegRadius = 0.09f, HeadSize = 0.26f, SnoutLength = 0.07f, SnoutSize = 0.15f, Ears = EarKind.Small,
            Tail = TailKind.None, NeckLength = 0.02f,
        },
        ["Platypus"] = new AnimalLook
        {
            Plan = BodyPlan.Reptile, Main = H("#9C7A5E"), Belly = H("#C7A384"), Accent = H("#6E5240"), Horn = H("#4A4558"), Size = 0.75f,
            BodyW = 0.26f, BodyH = 0.18f, BodyL = 0.4f, LegLength = 0.08f, HeadSize = 0.17f, SnoutLength = 0.22f, SnoutSize = 0.11f,
            Ears = EarKind.None, Tail = TailKind.Flat, TailLength = 0.32f, Beak = BeakKind.Bill,
        },
        ["Kiwi"] = Bird with
        {
            Main = H("#B08D6A"), Belly = H("#C9A684"), Accent = H("#7A5E44"), Horn = H("#F2DDB3"), Beak = BeakKind.Long, Size = 0.65f,
            BodyW = 0.3f, BodyH = 0.28f, BodyL = 0.32f, LegLength = 0.14f, HeadSize = 0.15f, NeckLength = 0f, Tail = TailKind.None,
        },
        ["Koala"] = Primate with
        {
            Main = H("#B8B8C8"), Belly = H("#EDEDF4"), Accent = H("#6E6E82"), Nose = H("#3A3550"), Size = 0.85f, Ears = EarKind.Tufted,
            EarSize = 1.5f, SnoutLength = 0.05f, SnoutSize = 0.1f,
        },
        ["Cassowary"] = Bird with
        {
            Main = H("#3F3D56"), Belly = H("#5A5872"), Accent = H("#FF6B6B"), Horn = H("#FFD27A"), FaceColor = H("#6EC6FF"), Beak = BeakKind.Short,
            Horns = HornKind.Casque, Size = 1f, BodyW = 0.3f, BodyH = 0.3f, BodyL = 0.34f, LegLength = 0.45f, NeckLength = 0.28f, HeadSize = 0.15f,
        },
        ["TasmanianDevil"] = Q with
        {
            Main = H("#4A4558"), Belly = H("#FFFFFF"), Accent = H("#FFFFFF"), Nose = H("#FF9FB2"), Size = 0.85f, BodyW = 0.28f, BodyL = 0.38f,
            LegLength = 0.16f, HeadSize = 0.26f, SnoutLength = 0.1f, SnoutSize = 0.13f, Ears = EarKind.Round, EarSize = 1.1f,
            Tail = TailKind.Short, TailLength = 0.3f, Marks = Marking.Bands, MarkCount = 1,
        },
        // ---- the Poles ----
        ["Walrus"] = Sea with
        {
            Main = H("#C99A7A"), Belly = H("#E2BE9F"), Accent = H("#9C6E52"), Horn = H("#FFF8E8"), Size = 1.2f, BodyW = 0.4f, BodyH = 0.34f,
            BodyL = 0.6f, HeadSize = 0.27f, SnoutSize = 0.17f, Horns = HornKind.Tusks, Mane = false,
        },
        ["Penguin"] = new AnimalLook
        {
            Plan = BodyPlan.Bird, Main = H("#3F3D56"), Belly = H("#FFFFFF"), Accent = H("#3F3D56"), Horn = H("#FFB347"), Size = 0.75f,
            BodyW = 0.26f, BodyH = 0.36f, BodyL = 0.24f, LegLength = 0.04f, LegRadius = 0.04f, HeadSize = 0.2f, Ears = EarKind.None,
            Tail = TailKind.None, Beak = BeakKind.Short, NeckLength = -0.1f, FaceColor = H("#FFFFFF"),
        },
        ["ArcticFox"] = Q with
        {
            Main = H("#F4F8FF"), Belly = H("#FFFFFF"), Accent = H("#C9D3E6"), Size = 0.75f, BodyW = 0.24f, BodyL = 0.4f, LegLength = 0.2f,
            LegRadius = 0.06f, HeadSize = 0.22f, SnoutLength = 0.15f, SnoutSize = 0.09f, Ears = EarKind.Pointy, EarSize = 1f,
            Tail = TailKind.Bushy, TailLength = 0.5f, Nose = H("#3A3550"),
        },
        ["Seal"] = Sea with
        {
            Main = H("#B8C4D8"), Belly = H("#E4EAF4"), Accent = H("#8C97B3"), Size = 0.9f, Marks = Marking.Spots, MarkCount = 8,
        },
        ["Puffin"] = Bird with
        {
            Main = H("#3F3D56"), Belly = H("#FFFFFF"), Accent = H("#3F3D56"), Horn = H("#FF8A3D"), FaceColor = H("#FFFFFF"), Beak = BeakKind.Big,
            Size = 0.65f, LegLength = 0.1f, Tail = TailKind.Short,
        },
        ["PolarBear"] = Q with
        {
            Main = H("#FFFDF4"), Belly = H("#FFFFFF"), Accent = H("#E8E2D0"), Size = 1.2f, BodyW = 0.38f, BodyH = 0.34f, BodyL = 0.54f,
            LegLength = 0.22f, LegRadius = 0.11f, HeadSize = 0.25f, SnoutLength = 0.14f, SnoutSize = 0.13f, Ears = EarKind.Round, EarSize = 0.7f,
            Tail = TailKind.Short, NeckLength = 0.1f,
        },
        ["SnowyOwl"] = Bird with
        {
            Main = H("#FFFFFF"), Belly = H("#F4F8FF"), Accent = H("#8C97B3"), Horn = H("#3A3550"), Beak = BeakKind.Hooked, Size = 0.75f,
            BodyW = 0.3f, BodyH = 0.34f, BodyL = 0.28f, LegLength = 0.06f, HeadSize = 0.26f, NeckLength = -0.08f, Ears = EarKind.Tufted,
            EarSize = 0.6f, Marks = Marking.Spots, MarkCount = 10, Tail = TailKind.Short,
        },
        ["Narwhal"] = Sea with
        {
            Main = H("#9FB8E8"), Belly = H("#E4EEFF"), Accent = H("#6E86C0"), Horn = H("#FFF8E8"), Size = 1.2f, BodyW = 0.32f, BodyH = 0.3f,
            BodyL = 0.7f, HeadSize = 0.28f, SnoutLength = 0.02f, Horns = HornKind.LongTusk, Marks = Marking.Spots, MarkCount = 10,
        },
    };

    /// <summary>Every kind with a hand-made look, in table order.</summary>
    public static IEnumerable<string> Kinds => s_Looks.Keys;

    /// <summary>The kind name of a name term ("Animals/Lion" → "Lion").</summary>
    public static string KindOf(string nameOrTerm) => nameOrTerm.Replace("Animals/", "", StringComparison.Ordinal).Trim();

    /// <summary>The look of a kind: the table's, or one derived from the name (the same name gives the same look).</summary>
    public static AnimalLook For(string kind)
    {
        // Must come before both the lookup and the hash. The table has no prefixed keys, so
        // "Animals/Lion" would miss its entry, and an unlisted kind would get one look with the
        // prefix and another without it, because the hash covers each character. A null name
        // throws here.
        kind = KindOf(kind);
        // The copy carries the cleaned name while the table's entry stays as it was. Each call
        // returns a new object, so two looks of one kind are equal by record value but are not the
        // same reference.
        if (s_Looks.TryGetValue(kind, out var look)) return look with { Kind = kind };
        // Reached for unlisted names, including misspelt ones, so a typing error shows up as an
        // odd figure and not as an exception. The result is not stored; it is worked out again
        // from the name on each call.
        return Derived(kind);
    }

    /// <summary>
    /// Cleans the name the same way as For, so it is true exactly when For would answer from the
    /// table. The warm-up uses it to log a warning for catalogue kinds that would get a derived
    /// look.
    /// </summary>
    public static bool IsKnown(string kind) => s_Looks.ContainsKey(KindOf(kind));

    /// <summary>
    /// Expects a name already cleaned by KindOf. Four values are drawn from one seeded source, in
    /// this order: plan, hue, size, markings. The order is part of the result: an extra draw, or
    /// two draws swapped, changes the look of unlisted kinds even though their names stay the same.
    /// </summary>
    private static AnimalLook Derived(string kind)
    {
        // A stable hash (string.GetHashCode is randomised per process).
        uint h = 2166136261;
        // This is the 32-bit FNV-1a step, xor first and then multiply, applied to whole UTF-16
        // characters, so letter order matters. It relies on uint multiplication wrapping on
        // overflow; in a checked context it would throw. For the one-letter name "A" the result is
        // 0xC40BF6CC.
        foreach (char c in kind) h = (h ^ c) * 16777619;
        // The mask clears the top bit so that the seed is never negative: 0xC40BF6CC becomes
        // 0x440BF6CC. Two names whose hashes differ only in that bit share a seed, and with it a
        // derived look.
        var r = new RandomSource((int)(h & 0x7FFFFFFF));
        // Quadruped is listed twice to take two of the six slots, against one for each other plan
        // here. LongNeck and Hopper are absent, so no unlisted kind gets them. Adding, removing or
        // reordering slots can change the plan of existing unlisted kinds.
        var plans = new[] { BodyPlan.Quadruped, BodyPlan.Quadruped, BodyPlan.Bird, BodyPlan.Primate, BodyPlan.Aquatic, BodyPlan.Reptile };
        // Relies on the integer Range leaving out its upper bound: the index runs from 0 to 5, and
        // a 6 would fall outside the array.
        var plan = plans[r.Range(0, plans.Length)];
        // Reptile has no base look of its own, so it takes the last arm: quadruped proportions,
        // such as a LegLength of 0.3, with the plan replaced. Without that replacement a drawn
        // reptile would come out as a quadruped. For Quadruped itself the replacement changes
        // nothing.
        var baseLook = plan switch { BodyPlan.Bird => Bird, BodyPlan.Primate => Primate, BodyPlan.Aquatic => Sea, _ => Q with { Plan = plan } };
        // Only the hue is drawn. Saturation and brightness are fixed, so derived animals differ in
        // tint but stay equally soft, in keeping with the pastel table colours.
        var main = Color.HSV(r.Value, 0.35f, 0.95f);
        // Initialisers run in written order, so Size takes the third draw and Marks the fourth;
        // swapping the two lines would change both. Belly and Accent are computed from the main
        // colour, so they match whatever hue came up. With the upper bound left out, markings run
        // from None (0) to Patches (3), and Bands (4) is not drawn. Whatever is not named keeps
        // the base look's value, such as a MarkCount of 6 or the bird's orange Horn colour.
        return baseLook with
        {
            Kind = kind,
            Main = main,
            Belly = Palette.Lighter(main, 0.6f),
            Accent = Palette.Darker(main, 0.35f),
            Size = r.Range(0.75f, 1.1f),
            Marks = (Marking)r.Range(0, 4),
        };
    }
}
