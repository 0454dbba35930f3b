namespace Menagerie.Engine;

/// <summary>Named layers 0–31 and bit masks of them. The classic built-in layers are predefined.</summary>
public struct LayerMask
{
    private static readonly string?[] s_Names = new string?[32];

    static LayerMask()
    {
        s_Names[0] = "Default";
        s_Names[1] = "TransparentFX";
        s_Names[2] = "Ignore Raycast";
        s_Names[4] = "Water";
        s_Names[5] = "UI";
    }

    public int Value;

    public LayerMask(int value) => Value = value;

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    public static int Everything => ~0;

    /// <summary>Gives a name to a free layer (or returns the layer that already has it).</summary>
    public static int Define(string name)
    {
        lock (s_Names)
        {
            int existing = Array.IndexOf(s_Names, name);
            if (existing >= 0) return existing;
            for (int i = 8; i < 32; i++)
                if (s_Names[i] == null) { s_Names[i] = name; return i; }
        }
        throw new InvalidOperationException("no free layer left");
    }

    /// <summary>The layer with this name, or −1.</summary>
    public static int NameToLayer(string name)
    {
        lock (s_Names) return Array.IndexOf(s_Names, name);
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? s_Names[layer] ?? "" : "";

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public bool Contains(int layer) => (Value & (1 << layer)) != 0;
}
