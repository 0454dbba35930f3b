using System.Globalization;
using System.Numerics;
using System.Text;
using Menagerie.Engine;

/// <summary>
/// The short display of coin amounts (<see cref="Format"/>: up to 9999 in full, then thousands suffixes
/// k, M, B, T, aa, bb, …), and an unbounded non-negative integer kept as base-1000 groups, least
/// significant first. The arithmetic operators change their left operand in place and return it.
/// </summary>
[Serializable]
public sealed class InfinityCurrency : IComparable<InfinityCurrency>, IEquatable<InfinityCurrency>
{
    private static readonly string[] m_ThousandsHouses = ["", "k", "M", "B", "T"];

    private static readonly string[] m_ThousandsInfinityHouses =
        ["a", "b", "c", "d", "e", "gg", "f", "g", "h", "i", "j", "k", "l", "m", "n", "o", "p", "q", "r", "s", "t", "u", "v", "w", "x", "y", "z"];

    private const int startRepetition = 2;

    // Every suffix a finite double can need (1000^102 is past double.MaxValue), made once so that
    // Format allocates nothing but its result.
    private static readonly string[] s_SuffixCache = BuildSuffixCache(110);

    [SerializeField] private List<int> m_Thousands = new();

    // ---- display ----

    /// <summary>
    /// The display text of an amount: its floor in full up to 9999, otherwise divided by 1000 until below
    /// 1000 with the matching suffix and up to two (≤ 10), one (≤ 99) or no decimals, in the current culture.
    /// </summary>
    public static string Format(double amount)
    {
        double a = Math.Floor(amount) + 0.0; // + 0.0 turns -0 into 0
        var culture = CultureInfo.CurrentCulture;
        if (!(a > 9999))
        {
            if (double.IsNaN(a)) return culture.NumberFormat.NaNSymbol;
            if (double.IsNegativeInfinity(a)) return culture.NumberFormat.NegativeInfinitySymbol;
            return a.ToString("0", culture);
        }
        if (double.IsPositiveInfinity(a)) return culture.NumberFormat.PositiveInfinitySymbol;
        int house = 0;
        while (a >= 1000)
        {
            house++;
            a /= 1000;
        }
        string suffix = house < s_SuffixCache.Length ? s_SuffixCache[house] : GetThousand(house);
        string pattern = a <= 10 ? "0.##" : a <= 99 ? "0.#" : "0";
        Span<char> buffer = stackalloc char[64];
        if (!a.TryFormat(buffer, out int written, pattern, culture) || written + suffix.Length > buffer.Length)
            return a.ToString(pattern, culture) + suffix;
        suffix.AsSpan().CopyTo(buffer[written..]);
        return new string(buffer[..(written + suffix.Length)]);
    }

    /// <summary>The suffix of a power of 1000: "", k, M, B, T, then a letter repeated (aa … zz, aaa, …).</summary>
    public static string GetThousand(int house)
    {
        if (house < 0) throw new ArgumentOutOfRangeException(nameof(house), house, "a power of 1000 is never negative");
        if (house < m_ThousandsHouses.Length) return m_ThousandsHouses[house];
        if (s_SuffixCache != null && house < s_SuffixCache.Length) return s_SuffixCache[house];
        int h = house - m_ThousandsHouses.Length;
        string letter = m_ThousandsInfinityHouses[h % m_ThousandsInfinityHouses.Length];
        int repeat = h / m_ThousandsInfinityHouses.Length + startRepetition;
        var sb = new StringBuilder(letter.Length * repeat);
        for (int i = 0; i < repeat; i++) sb.Append(letter);
        return sb.ToString();
    }

    /// <summary>The power of 1000 a suffix stands for; -1 when it is none of the table's.</summary>
    public static int HouseOfSuffix(string suffix)
    {
        for (int i = 0; i < m_ThousandsHouses.Length; i++)
            if (m_ThousandsHouses[i] == suffix) return i;
        for (int i = 0; i < m_ThousandsInfinityHouses.Length; i++)
        {
            var letter = m_ThousandsInfinityHouses[i];
            if (suffix.Length < letter.Length * startRepetition || suffix.Length % letter.Length != 0) continue;
            bool all = true;
            for (int p = 0; p < suffix.Length && all; p += letter.Length)
                all = string.CompareOrdinal(suffix, p, letter, 0, letter.Length) == 0;
            if (!all) continue;
            int repeat = suffix.Length / letter.Length;
            // "gggg" is both the "gg" entry twice and the "g" entry four times; the "gg" entry comes first
            // in the table, so the smaller power wins.
            return m_ThousandsHouses.Length + (repeat - startRepetition) * m_ThousandsInfinityHouses.Length + i;
        }
        return -1;
    }

    private static string[] BuildSuffixCache(int count)
    {
        var cache = new string[count];
        for (int i = 0; i < count; i++) cache[i] = i < m_ThousandsHouses.Length ? m_ThousandsHouses[i] : BuildInfinitySuffix(i);
        return cache;
    }

    private static string BuildInfinitySuffix(int house)
    {
        int h = house - m_ThousandsHouses.Length;
        return string.Concat(Enumerable.Repeat(m_ThousandsInfinityHouses[h % m_ThousandsInfinityHouses.Length], h / m_ThousandsInfinityHouses.Length + startRepetition));
    }

    // ---- construction ----

    public InfinityCurrency() { }

    /// <summary>From groups, least significant first (copied, then normalised).</summary>
    public InfinityCurrency(IEnumerable<int> thousands)
    {
        m_Thousands = new List<int>(thousands);
        AdjustThousands();
    }

    public InfinityCurrency(int[] thousands) : this((IEnumerable<int>)thousands) { }

    /// <summary>From the integer part of a non-negative double (negative values and NaN give 0).</summary>
    public InfinityCurrency(double value)
    {
        if (double.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "InfinityCurrency: an infinite amount has no groups");
        if (!(value >= 1)) return;
        SetFrom(new BigInteger(Math.Floor(value)));
    }

    /// <summary>
    /// From text: a plain integer ("1234567", fractions dropped) or a number with a suffix of the tables
    /// ("12.3k", "4aa"). Unreadable text is an error.
    /// </summary>
    public InfinityCurrency(string text)
    {
        SetFrom(ParseText(text, out _));
    }

    private void SetFrom(BigInteger v)
    {
        m_Thousands.Clear();
        var thousand = new BigInteger(1000);
        while (v > 0)
        {
            v = BigInteger.DivRem(v, thousand, out var rem);
            m_Thousands.Add((int)rem);
        }
    }

    /// <summary>Parses the text form; <paramref name="hasFraction"/> tells whether a fraction was dropped.</summary>
    private static BigInteger ParseText(string text, out bool hasFraction)
    {
        ArgumentNullException.ThrowIfNull(text);
        var s = text.Trim().Replace(",", "").Replace("_", "");
        int end = s.Length;
        while (end > 0 && char.IsLetter(s[end - 1])) end--;
        string number = s[..end], suffix = s[end..];
        int house = suffix.Length == 0 ? 0 : HouseOfSuffix(suffix);
        if (house < 0) throw new FormatException($"InfinityCurrency: unknown suffix \"{suffix}\" in \"{text}\"");
        int dot = number.IndexOf('.');
        string whole = dot < 0 ? number : number[..dot];
        string fraction = dot < 0 ? "" : number[(dot + 1)..];
        if (whole.Length == 0 && fraction.Length == 0) throw new FormatException($"InfinityCurrency: \"{text}\" is not a number");
        foreach (char ch in whole) if (!char.IsAsciiDigit(ch)) throw new FormatException($"InfinityCurrency: \"{text}\" is not a non-negative number");
        foreach (char ch in fraction) if (!char.IsAsciiDigit(ch)) throw new FormatException($"InfinityCurrency: \"{text}\" is not a non-negative number");
        // Shift the decimal point 3 places per power of 1000.
        int shift = house * 3;
        string moved = fraction.Length >= shift ? fraction[..shift] : fraction + new string('0', shift - fraction.Length);
        string rest = fraction.Length > shift ? fraction[shift..] : "";
        hasFraction = rest.Any(ch => ch != '0');
        var digits = (whole + moved).TrimStart('0');
        return digits.Length == 0 ? BigInteger.Zero : BigInteger.Parse(digits, CultureInfo.InvariantCulture);
    }

    // ---- state ----

    /// <summary>Number of groups (0 for the value 0).</summary>
    public int Thousands => m_Thousands.Count;

    /// <summary>The groups, least significant first.</summary>
    public IReadOnlyList<int> Groups => m_Thousands;

    /// <summary>The two leading groups without their power: 0, group[0], or top × 1000 + next.</summary>
    public float Value => m_Thousands.Count switch
    {
        0 => 0f,
        1 => m_Thousands[0],
        _ => m_Thousands[^1] * 1000f + m_Thousands[^2],
    };

    /// <summary>
    /// Normal form: every group in 0…999, the top group not 0, no groups for 0. Carries overflowing groups
    /// upward, borrows for negative groups from the next one, then drops top zeros.
    /// </summary>
    public void AdjustThousands()
    {
        var g = m_Thousands;
        for (int i = 0; i < g.Count; i++)
        {
            if (g[i] > 999)
            {
                int carry = g[i] / 1000;
                g[i] %= 1000;
                if (i + 1 < g.Count) g[i + 1] += carry;
                else g.Add(carry);
            }
            else if (g[i] < 0 && i + 1 < g.Count)
            {
                int borrow = (-g[i] + 999) / 1000;
                g[i] += borrow * 1000;
                g[i + 1] -= borrow;
            }
        }
        while (g.Count > 0 && g[^1] == 0) g.RemoveAt(g.Count - 1);
        if (g.Count > 0 && g[^1] < 0)
        {
            Debug.LogWarning("InfinityCurrency: Negative values not supported");
            g.Clear();
        }
    }

    public BigInteger ToBigInteger()
    {
        var v = BigInteger.Zero;
        for (int i = m_Thousands.Count - 1; i >= 0; i--) v = v * 1000 + m_Thousands[i];
        return v;
    }

    /// <summary>All digits, no separators ("0" for zero).</summary>
    public override string ToString()
    {
        if (m_Thousands.Count == 0) return "0";
        var sb = new StringBuilder(m_Thousands.Count * 3);
        sb.Append(m_Thousands[^1].ToString(CultureInfo.InvariantCulture));
        for (int i = m_Thousands.Count - 2; i >= 0; i--) sb.Append(m_Thousands[i].ToString("000", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    public InfinityCurrency Clone() => new(m_Thousands);

    // ---- arithmetic (in place on the left operand, which is returned) ----

    private InfinityCurrency Add(InfinityCurrency b)
    {
        for (int i = 0; i < b.m_Thousands.Count; i++)
        {
            if (i < m_Thousands.Count) m_Thousands[i] += b.m_Thousands[i];
            else m_Thousands.Add(b.m_Thousands[i]);
        }
        AdjustThousands();
        return this;
    }

    private InfinityCurrency Subtract(InfinityCurrency b)
    {
        if (b > this)
        {
            Debug.LogWarning("InfinityCurrency: Negative values not supported");
            return this;
        }
        for (int i = 0; i < b.m_Thousands.Count; i++)
        {
            if (m_Thousands[i] < b.m_Thousands[i])
            {
                m_Thousands[i] += 1000;
                m_Thousands[i + 1] -= 1;
            }
            m_Thousands[i] -= b.m_Thousands[i];
        }
        AdjustThousands();
        return this;
    }

    private InfinityCurrency Multiply(InfinityCurrency b)
    {
        int na = m_Thousands.Count, nb = b.m_Thousands.Count;
        // Convolution of the groups, summed and carried in 64 bits so long numbers cannot overflow a group.
        var sums = new long[na + nb];
        for (int i = 0; i < na; i++)
            for (int j = 0; j < nb; j++)
                sums[i + j] += (long)m_Thousands[i] * b.m_Thousands[j];
        var r = new List<int>(na + nb);
        long carry = 0;
        for (int i = 0; i < sums.Length; i++)
        {
            long v = sums[i] + carry;
            r.Add((int)(v % 1000));
            carry = v / 1000;
        }
        while (carry > 0)
        {
            r.Add((int)(carry % 1000));
            carry /= 1000;
        }
        return new InfinityCurrency(r);
    }

    private static bool HasFraction(double v) => Math.Abs(v - Math.Truncate(v)) > float.Epsilon;

    private const string FractionWarning = "Multiply don't support decimal values. Please use MultiplyDecimal instead";

    /// <summary>
    /// Multiplies by a float in place: fractions of a group move down as thousandths of the group below;
    /// what falls below the lowest group is dropped.
    /// </summary>
    public InfinityCurrency MultiplyDecimal(float m)
    {
        int n = m_Thousands.Count;
        var f = new double[n];
        for (int i = 0; i < n; i++) f[i] = m_Thousands[i] * (double)m;
        for (int i = 0; i < n; i++)
        {
            double next = i + 1 < n ? f[i + 1] : 0;
            double frac = next - Math.Floor(next);
            f[i] = Math.Floor(f[i]) + Math.Round(frac * 1000, MidpointRounding.AwayFromZero);
        }
        for (int i = 0; i < n; i++) m_Thousands[i] = (int)Math.Min(f[i], int.MaxValue);
        AdjustThousands();
        return this;
    }

    public static InfinityCurrency operator +(InfinityCurrency a, InfinityCurrency b) => a.Add(b);
    public static InfinityCurrency operator +(InfinityCurrency a, double b) => a.Add(new InfinityCurrency(b));
    public static InfinityCurrency operator +(InfinityCurrency a, string b) => a.Add(new InfinityCurrency(b));

    public static InfinityCurrency operator -(InfinityCurrency a, InfinityCurrency b) => a.Subtract(b);
    public static InfinityCurrency operator -(InfinityCurrency a, double b) => a.Subtract(new InfinityCurrency(b));
    public static InfinityCurrency operator -(InfinityCurrency a, string b) => a.Subtract(new InfinityCurrency(b));

    public static InfinityCurrency operator *(InfinityCurrency a, InfinityCurrency b) => a.Multiply(b);

    public static InfinityCurrency operator *(InfinityCurrency a, double b)
    {
        if (HasFraction(b))
        {
            Debug.LogWarning(FractionWarning);
            return a;
        }
        return a.Multiply(new InfinityCurrency(b));
    }

    public static InfinityCurrency operator *(InfinityCurrency a, string b)
    {
        var v = ParseText(b, out bool fraction);
        if (fraction)
        {
            Debug.LogWarning(FractionWarning);
            return a;
        }
        var other = new InfinityCurrency();
        other.SetFrom(v);
        return a.Multiply(other);
    }

    public static InfinityCurrency operator ++(InfinityCurrency a) => a.Add(new InfinityCurrency([1]));
    public static InfinityCurrency operator --(InfinityCurrency a) => a.Subtract(new InfinityCurrency([1]));

    // ---- comparison ----

    public int CompareTo(InfinityCurrency? other)
    {
        if (other is null) return 1;
        if (m_Thousands.Count != other.m_Thousands.Count) return m_Thousands.Count > other.m_Thousands.Count ? 1 : -1;
        for (int i = m_Thousands.Count - 1; i >= 0; i--)
            if (m_Thousands[i] != other.m_Thousands[i]) return m_Thousands[i] > other.m_Thousands[i] ? 1 : -1;
        return 0;
    }

    public bool Equals(InfinityCurrency? other) => other is not null && CompareTo(other) == 0;
    public override bool Equals(object? obj) => obj is InfinityCurrency o && Equals(o);

    public override int GetHashCode()
    {
        var h = new HashCode();
        foreach (var g in m_Thousands) h.Add(g);
        return h.ToHashCode();
    }

    private static int Cmp(InfinityCurrency? a, InfinityCurrency? b) =>
        a is null ? (b is null ? 0 : -1) : a.CompareTo(b);

    public static bool operator ==(InfinityCurrency? a, InfinityCurrency? b) => Cmp(a, b) == 0;
    public static bool operator !=(InfinityCurrency? a, InfinityCurrency? b) => Cmp(a, b) != 0;
    public static bool operator >(InfinityCurrency a, InfinityCurrency b) => Cmp(a, b) > 0;
    public static bool operator <(InfinityCurrency a, InfinityCurrency b) => Cmp(a, b) < 0;
    public static bool operator >=(InfinityCurrency a, InfinityCurrency b) => Cmp(a, b) >= 0;
    public static bool operator <=(InfinityCurrency a, InfinityCurrency b) => Cmp(a, b) <= 0;

    public static bool operator ==(InfinityCurrency a, double b) => a == new InfinityCurrency(b);
    public static bool operator !=(InfinityCurrency a, double b) => a != new InfinityCurrency(b);
    public static bool operator >(InfinityCurrency a, double b) => a > new InfinityCurrency(b);
    public static bool operator <(InfinityCurrency a, double b) => a < new InfinityCurrency(b);
    public static bool operator >=(InfinityCurrency a, double b) => a >= new InfinityCurrency(b);
    public static bool operator <=(InfinityCurrency a, double b) => a <= new InfinityCurrency(b);

    public static bool operator ==(InfinityCurrency a, string b) => a == new InfinityCurrency(b);
    public static bool operator !=(InfinityCurrency a, string b) => a != new InfinityCurrency(b);
    public static bool operator >(InfinityCurrency a, string b) => a > new InfinityCurrency(b);
    public static bool operator <(InfinityCurrency a, string b) => a < new InfinityCurrency(b);
    public static bool operator >=(InfinityCurrency a, string b) => a >= new InfinityCurrency(b);
    public static bool operator <=(InfinityCurrency a, string b) => a <= new InfinityCurrency(b);
}
