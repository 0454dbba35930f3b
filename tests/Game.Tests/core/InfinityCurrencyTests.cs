/*
 * Tests InfinityCurrency, a whole number of unlimited size kept in groups of three digits with the
 * lowest group first, and the short text shown for an amount. Fixed examples pin down suffixes,
 * rounding, parsing and refused operations; random samples are then compared with BigInteger.
 * Addition and subtraction change their left operand, while a successful multiplication gives a
 * new object, so the comparisons work on clones. Format follows the current culture, which is set
 * to the invariant one for each test and restored afterwards.
 */
using System.Globalization;
using System.Numerics;
using CsCheck;
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.Core;

public sealed class InfinityCurrencyTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so this keeps the culture from before
    /// the change.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public InfinityCurrencyTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _host.Dispose();
    }

    /// <summary>
    /// Amounts are rounded down first, and up to 9999 they are shown in full. Above that three
    /// digits are kept and trailing zeros dropped: 10050 is 10.05k and shows as 10.1k. The suffix
    /// belongs to the unrounded amount, so 999999 gives 1000k and not 1M. Negative amounts get no
    /// suffix, and rounding down turns -0.5 into -1.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(9999.7, "9999")]
    [InlineData(10000, "10k")]
    [InlineData(1010000, "1.01M")]
    [InlineData(10050, "10.1k")]
    [InlineData(12345, "12.3k")]
    [InlineData(99049, "99k")]
    [InlineData(99999, "100k")]
    [InlineData(123456, "123k")]
    [InlineData(999999, "1000k")]
    [InlineData(1000000, "1M")]
    [InlineData(1234567, "1.23M")]
    [InlineData(5.5e9, "5.5B")]
    [InlineData(7.25e12, "7.25T")]
    [InlineData(1e15, "1aa")]
    [InlineData(2.5e18, "2.5bb")]
    [InlineData(3e27, "3ee")]
    [InlineData(4e33, "4ff")]
    [InlineData(1e30, "1gggg")]
    [InlineData(1e36, "1gg")]
    [InlineData(1e93, "1zz")]
    [InlineData(1e96, "1aaa")]
    [InlineData(1.7e308, "170ppppp")]
    [InlineData(-0.5, "-1")]
    [InlineData(-12345.2, "-12346")]
    [InlineData(-0.0, "0")]
    public void Format_shows_short_amounts(double amount, string expected) =>
        Assert.Equal(expected, InfinityCurrency.Format(amount));

    [Fact]
    public void Format_uses_the_current_cultures_decimal_separator()
    {
        CultureInfo.CurrentCulture = new CultureInfo("pt-BR");
        Assert.Equal("1,23M", InfinityCurrency.Format(1234567));
        Assert.Equal("12,3k", InfinityCurrency.Format(12345));
    }

    [Fact]
    public void Format_of_non_finite_amounts_returns_at_once()
    {
        Assert.Equal(CultureInfo.InvariantCulture.NumberFormat.PositiveInfinitySymbol, InfinityCurrency.Format(double.PositiveInfinity));
        Assert.Equal("NaN", InfinityCurrency.Format(double.NaN));
    }

    /// <summary>
    /// After T the rows fit a cycle of 27 entries, in which "gg" stands between e and f; entries
    /// are doubled in the first cycle and gain one repeat per cycle. House 10 is thus "gg" twice.
    /// House 300 lies 295 past "aa", which is 10 cycles and 25 entries: y, twelve times.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "k")]
    [InlineData(4, "T")]
    [InlineData(5, "aa")]
    [InlineData(10, "gggg")]
    [InlineData(12, "gg")]
    [InlineData(11, "ff")]
    [InlineData(31, "zz")]
    [InlineData(32, "aaa")]
    [InlineData(37, "gggggg")]
    [InlineData(59, "aaaa")]
    [InlineData(300, "yyyyyyyyyyyy")]
    public void GetThousand_names_each_power_of_1000(int house, string expected)
    {
        Assert.Equal(expected, InfinityCurrency.GetThousand(house));
        // Reading a suffix back must give the same house; for the ambiguous "gggg" that is 10.
        Assert.Equal(house, InfinityCurrency.HouseOfSuffix(expected));
    }

    [Fact]
    public void Subtracting_a_larger_number_leaves_the_left_operand_and_warns()
    {
        var a = new InfinityCurrency(1500);
        var result = a - new InfinityCurrency(2000);
        // A refused subtraction hands back the untouched left operand with a warning and does not
        // throw, so a caller has to compare first to know whether it was carried out.
        Assert.Same(a, result);
        Assert.Equal("1500", a.ToString());
        Assert.True(_host.Logged(LogType.Warning, "InfinityCurrency: Negative values not supported"));
    }

    [Fact]
    public void Subtraction_borrows_across_groups_and_keeps_the_normal_form()
    {
        // The groups are [0, 0, 1]. Taking 1 borrows through both lower groups and leaves [999,
        // 999]; the emptied top group is removed, which is why Thousands drops to 2.
        var a = new InfinityCurrency(1_000_000);
        var r = a - 1;
        Assert.Same(a, r);
        Assert.Equal("999999", a.ToString());
        Assert.Equal(2, a.Thousands);
        Assert.True(a < 1_000_000d);
        // Zero has no groups at all.
        Assert.Equal(0, (new InfinityCurrency(5) - 5).Thousands);
    }

    [Fact]
    public void Multiplication_refuses_fractions()
    {
        var a = new InfinityCurrency(300);
        // A factor with a fraction is refused: the left operand itself comes back and a warning is
        // logged.
        Assert.Same(a, a * 1.5);
        Assert.Equal("300", a.ToString());
        Assert.True(_host.Logged(LogType.Warning, "Multiply don't support decimal values. Please use MultiplyDecimal instead"));
        // Without clearing, the first warning would satisfy the check for the text factor.
        _host.ClearLog();
        Assert.Same(a, a * "2.5");
        Assert.True(_host.Logged(LogType.Warning, "Multiply don't support decimal values"));
        var product = a * 4.0;
        Assert.NotSame(a, product);
        Assert.Equal("1200", product.ToString());
        // "1.5k" is accepted because it stands for the whole number 1500: 300 × 1500 = 450000,
        // less 449550 leaves 450.
        Assert.Equal("450", (a * "1.5k" - "449550").ToString());
    }

    [Fact]
    public void Addition_changes_the_left_operand_in_place()
    {
        var a = new InfinityCurrency(999);
        var r = a + 1;
        Assert.Same(a, r);
        // The lowest group comes first, so [0, 1] reads as 1000.
        Assert.Equal([0, 1], a.Groups);
        a++;
        Assert.Equal("1001", a.ToString());
        a--;
        a--;
        Assert.Equal("999", a.ToString());
    }

    /// <summary>
    /// Excess is carried upwards and a negative group borrows: -2001 with 5 above it is 2999, hence
    /// [999, 2]. Empty groups at the top are dropped, but a zero between others has to stay, as it
    /// holds a place.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1500, 2 }, new[] { 500, 3 })]
    [InlineData(new[] { 0, 0, 0 }, new int[0])]
    [InlineData(new[] { 5, 0, 7, 0 }, new[] { 5, 0, 7 })]
    [InlineData(new[] { -1, 1 }, new[] { 999 })]
    [InlineData(new[] { -2001, 5 }, new[] { 999, 2 })]
    public void AdjustThousands_normalises(int[] groups, int[] expected) =>
        Assert.Equal(expected, new InfinityCurrency(groups).Groups);

    [Fact]
    public void Value_gives_the_two_leading_groups()
    {
        Assert.Equal(0f, new InfinityCurrency().Value);
        Assert.Equal(42f, new InfinityCurrency(42).Value);
        // The groups are [678, 345, 12], and 12 × 1000 + 345 gives 12345. The size of the number
        // is lost, so Value means little without Thousands.
        Assert.Equal(12345f, new InfinityCurrency(12_345_678).Value);
    }

    /// <summary>
    /// A suffix multiplies by its power of 1000, so "gggg" adds 30 zeros and "gg" 36. A fraction
    /// left after that is cut off, as in 7.9.
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("007", "7")]
    [InlineData("1234567", "1234567")]
    [InlineData("12.3k", "12300")]
    [InlineData("1.5M", "1500000")]
    [InlineData("4aa", "4000000000000000")]
    [InlineData("2gggg", "2000000000000000000000000000000")]
    [InlineData("3gg", "3000000000000000000000000000000000000")]
    [InlineData("7.9", "7")]
    public void Text_reads_plain_and_suffixed_numbers(string text, string digits) =>
        Assert.Equal(digits, new InfinityCurrency(text).ToString());

    /// <summary>
    /// Bad text throws and is not read as zero. A minus sign in text is an error too, whereas a
    /// negative double becomes zero.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("12qq1")]
    [InlineData("-5")]
    [InlineData("")]
    public void Unreadable_text_is_an_error(string text) =>
        Assert.Throws<FormatException>(() => new InfinityCurrency(text));

    /// <summary>
    /// This is the way to apply the fractions that * refuses, and it changes the number in place.
    /// </summary>
    [Fact]
    public void MultiplyDecimal_moves_fractions_down_a_group()
    {
        var a = new InfinityCurrency(2_500);  // [500, 2]
        a.MultiplyDecimal(1.5f);              // [750, 3] + 0.0 × 1000 … 2 × 1.5 = 3, 500 × 1.5 = 750
        Assert.Equal("3750", a.ToString());
        var b = new InfinityCurrency(3_000);  // [0, 3]
        b.MultiplyDecimal(0.5f);              // 1.5 → 1 and 500 below
        Assert.Equal("1500", b.ToString());
    }

    [Fact]
    public void A_double_beyond_32_bit_remainders_is_read_exactly()
    {
        // A double holds whole numbers of this size exactly, so each digit has to match.
        Assert.Equal("123456789012345", new InfinityCurrency(123456789012345d).ToString());
        // Compared with the integer the double really holds, which is not exactly 10 to the power
        // of 300.
        Assert.Equal(new BigInteger(1e300), new InfinityCurrency(1e300).ToBigInteger());
        Assert.Equal(0, new InfinityCurrency(-5d).Thousands);
        Assert.Throws<ArgumentOutOfRangeException>(() => new InfinityCurrency(double.PositiveInfinity));
    }

    /// <summary>
    /// Numbers of up to 60 digits, or 20 groups. Random leading zeros also bring in shorter
    /// numbers.
    /// </summary>
    private static readonly Gen<BigInteger> GenBig =
        Gen.Char['0', '9'].Array[1, 60].Select(c => BigInteger.Parse("0" + new string(c), CultureInfo.InvariantCulture));

    [Fact]
    public void Text_round_trips_and_groups_stay_normal() =>
        GenBig.Sample(v =>
        {
            var x = new InfinityCurrency(v.ToString(CultureInfo.InvariantCulture));
            Assert.Equal(v, x.ToBigInteger());
            Assert.Equal(v.ToString(CultureInfo.InvariantCulture), x.ToString());
            Assert.All(x.Groups, g => Assert.InRange(g, 0, 999));
            // Groups within 0 to 999 and a top group other than zero give each value a single
            // form.
            if (x.Thousands > 0) Assert.NotEqual(0, x.Groups[^1]);
        });

    [Fact]
    public void Ordering_and_arithmetic_agree_with_exact_integers() =>
        Gen.Select(GenBig, GenBig).Sample((a, b) =>
        {
            var x = new InfinityCurrency(a.ToString(CultureInfo.InvariantCulture));
            var y = new InfinityCurrency(b.ToString(CultureInfo.InvariantCulture));
            Assert.Equal(a.CompareTo(b), x.CompareTo(y));
            Assert.Equal(a == b, x == y);
            Assert.Equal(a < b, x < y);
            // Clones are needed because + and - write into the left operand; without them the
            // later lines would start from a changed x.
            Assert.Equal(a * b, (x.Clone() * y).ToBigInteger());
            Assert.Equal(a + b, (x.Clone() + y).ToBigInteger());
            // A smaller number less a larger one is refused, so that case has no exact result to
            // compare with.
            if (a >= b) Assert.Equal(a - b, (x.Clone() - y).ToBigInteger());
        });

    [Fact]
    public void Format_agrees_with_the_shortest_form_of_whole_amounts() =>
        Gen.Double[0, 1e300].Sample(v =>
        {
            var text = InfinityCurrency.Format(v);
            double a = Math.Floor(v);
            if (a <= 9999) { Assert.Equal(a.ToString("0", CultureInfo.InvariantCulture), text); return; }
            int end = text.Length;
            while (end > 0 && char.IsLetter(text[end - 1])) end--;
            // Suffixes repeat letters ("gggg" is both the "gg" entry twice and "g" four times), so the
            // power is taken from the amount and only checked against the suffix.
            int house = (int)Math.Floor(Math.Log10(a) / 3 + 1e-12);
            // The small term added to the logarithm can lift an amount just under a power of 1000
            // into the next house; this takes it back down.
            if (Math.Pow(1000, house) > a) house--;
            Assert.Equal(InfinityCurrency.GetThousand(house), text[end..]);
            double shown = double.Parse(text[..end], CultureInfo.InvariantCulture) * Math.Pow(1000, house);
            // Three digits are kept, so the worst case is a leading 1: half a hundredth on 1.00 is
            // an error of 0.5 percent.
            Assert.InRange(shown / a, 0.995, 1.005);
        });
}
