using Menagerie.Engine;

namespace Menagerie.Art;

/// <summary>The shape family an animal is built from.</summary>
public enum BodyPlan
{
    /// <summary>Four legs under a level body: cats, horses, bears, pigs.</summary>
    Quadruped = 0,
    /// <summary>A quadruped with a tall neck: giraffe, llama, camel.</summary>
    LongNeck = 1,
    /// <summary>Two legs, wings and a beak.</summary>
    Bird = 2,
    /// <summary>Flippers and a tapering body lying on the ground or in water: seals, whales.</summary>
    Aquatic = 3,
    /// <summary>Sitting upright with arms: monkeys, koalas, sloths, meerkats.</summary>
    Primate = 4,
    /// <summary>Low and long with short legs and a long tail.</summary>
    Reptile = 5,
    /// <summary>Standing on big hind legs with a heavy tail: kangaroos.</summary>
    Hopper = 6,
}

public enum EarKind { None, Round, Pointy, Long, Floppy, Small, Tufted }
public enum TailKind { None, Thin, Tuft, Bushy, Ringed, Short, Flat, Feathers, Fan }
public enum HornKind { None, Antlers, Horns, Ossicones, Tusks, Casque, Horn, LongTusk }
public enum BeakKind { Short, Big, Long, Flat, Hooked, Bill }
public enum Marking { None, Stripes, Spots, Patches, Bands }

/// <summary>
/// How one kind of animal looks: its body plan, proportions, colours and markings. Lengths are in world
/// units at merge level 0 (body radii, leg length and so on); colours are the palette's pastels.
/// </summary>
public sealed record AnimalLook
{
    public string Kind { get; init; } = "";
    public BodyPlan Plan { get; init; }
    /// <summary>Overall scale of the figure.</summary>
    public float Size { get; init; } = 1f;

    public Color Main { get; init; } = Color.Hex("#E8C9A0");
    /// <summary>Belly, muzzle and inner ears.</summary>
    public Color Belly { get; init; } = Color.Hex("#FFF3E0");
    /// <summary>Markings, mane, hooves.</summary>
    public Color Accent { get; init; } = Color.Hex("#8E6A4E");
    public Color Nose { get; init; } = Color.Hex("#3A2E39");
    /// <summary>Beaks, horns, tusks.</summary>
    public Color Horn { get; init; } = Color.Hex("#FFF0C8");

    // body radii (x half width, y half height, z half length)
    public float BodyW { get; init; } = 0.32f;
    public float BodyH { get; init; } = 0.3f;
    public float BodyL { get; init; } = 0.45f;
    public float LegLength { get; init; } = 0.3f;
    public float LegRadius { get; init; } = 0.08f;
    public float NeckLength { get; init; } = 0.12f;
    public float HeadSize { get; init; } = 0.26f;
    public float SnoutLength { get; init; } = 0.12f;
    public float SnoutSize { get; init; } = 0.12f;

    public EarKind Ears { get; init; } = EarKind.Round;
    public float EarSize { get; init; } = 1f;
    public TailKind Tail { get; init; } = TailKind.Thin;
    public float TailLength { get; init; } = 0.35f;
    public HornKind Horns { get; init; }
    public BeakKind Beak { get; init; }
    public Marking Marks { get; init; }
    /// <summary>How many stripes, spots or bands.</summary>
    public int MarkCount { get; init; } = 6;

    public bool Mane { get; init; }
    public bool Mask { get; init; }
    public bool EyePatches { get; init; }
    public bool Hump { get; init; }
    public bool Spikes { get; init; }
    public bool Socks { get; init; }
    /// <summary>A different colour for the legs and arms (panda), else the main colour.</summary>
    public Color? LimbColor { get; init; }
    /// <summary>A coloured face (mandrill-style or a light face), else the main colour.</summary>
    public Color? FaceColor { get; init; }
    /// <summary>Cheek blush: most animals get a touch of pink.</summary>
    public bool Blush { get; init; } = true;
    /// <summary>The voice family used for its sound.</summary>
    public string Voice => Plan switch
    {
        BodyPlan.Bird => "Bird",
        BodyPlan.Aquatic => "Aquatic",
        BodyPlan.Primate => "Primate",
        BodyPlan.Reptile => "Reptile",
        BodyPlan.Hopper => "Hopper",
        _ => Size >= 1.1f ? "Big" : "Small",
    };
}
