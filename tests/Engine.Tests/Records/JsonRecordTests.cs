/*
 * Checks the JSON that JsonRecord writes and reads for serializable classes, structs and assets.
 * The types at the top are fixtures whose fields mix saved and unsaved kinds; the tests compare
 * exact text from ToJson, objects rebuilt by FromJson, and existing objects changed in place by
 * FromJsonOverwrite. xUnit builds a new test class instance for each case, so each one runs
 * against its own HeadlessHost, which is disposed afterwards. The expected strings repeat the
 * fixtures' field names, order and initial values, so a change to a fixture has to be matched in
 * them.
 */
using System.Numerics;
using CsCheck;
using Xunit;

namespace Menagerie.Engine.Tests.Records;

/// <summary>
/// The values leave gaps so that a number can't be mistaken for a position: Happy is written as 3,
/// though it is second in the list.
/// </summary>
public enum Mood { Calm = 0, Happy = 3, Grumpy = 7 }

[Serializable]
public class Inner
{
    public int count;
    public string label = "";
}

[Serializable]
public class BaseRecord
{
    public int baseField = 1;
    /// <summary>
    /// Private, yet saved because of the attribute; m_NotSaved in Record is private without it and
    /// is left out of the JSON.
    /// </summary>
    [SerializeField] private string m_BaseSecret = "b";
    public string BaseSecret => m_BaseSecret;
}

/// <summary>
/// The expected JSON holds only some of these members: the unmarked private field, the property,
/// the static, the constant, the event, the NonSerialized field, the date and the dictionary are
/// all absent from it. The initial values are what the writing test expects, and unread fields must
/// keep them.
/// </summary>
[Serializable]
public class Record : BaseRecord
{
    public string name = "x";
    [SerializeField] private float m_Secret = 2.5f;
    private int m_NotSaved = 9;
    public Mood mood = Mood.Happy;
    public int Property { get; set; } = 4;
    public static int Static = 5;
    [NonSerialized] public int skipped = 6;
    public const int Constant = 8;
    public event Action? Changed;
    public Inner inner = new() { count = 2, label = "in" };
    public List<int> list = [1, 2];
    public Inner[] array = [new() { count = 3 }];
    public Vector3 where = new(1, 2, 3);
    public bool flag = true;
    public DateTime stamp = new(2026, 1, 1); // the runtime's own types are not records
    public Dictionary<string, int> table = new() { ["a"] = 1 }; // nor are dictionaries

    /// <summary>
    /// Gives the tests a way to set and check the private float; the JSON carries it under the
    /// field's name, m_Secret, not as Secret.
    /// </summary>
    public float Secret { get => m_Secret; set => m_Secret = value; }
    public int NotSaved => m_NotSaved;
    public void Raise() => Changed?.Invoke();
}

/// <summary>
/// Every field is null after construction, since null! only quiets the compiler. A list that is
/// non-null after a read was therefore supplied by JsonRecord, not by an initialiser.
/// </summary>
[Serializable]
public class NoInitialisers
{
    public List<int> numbers = null!;
    public Inner[] inners = null!;
    public List<Inner> more = null!;
    public Inner nested = null!;
}

/// <summary>
/// A default struct value skips this constructor and leaves m_Steps null, which is the case the
/// reader has to cover when the key is absent.
/// </summary>
[Serializable]
public struct Pacing
{
    [SerializeField] private float m_MaxTime;
    [SerializeField] private List<int> m_Steps;

    public Pacing(float maxTime, List<int> steps)
    {
        m_MaxTime = maxTime;
        m_Steps = steps;
    }

    public readonly float MaxTime => m_MaxTime;
    public readonly List<int> Steps => m_Steps;
}

[Serializable]
public class WithStruct
{
    public Pacing pacing;
    public Pacing[] more = [];
}

public sealed class Creature : Asset
{
    public string species = "";
    public int legs;
}

[Serializable]
public class Holder
{
    public Creature? favourite;
    public List<Creature> all = new();
}

public sealed class JsonRecordTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void WritesSavedFieldsInDeclarationOrderBaseFirst()
    {
        // Exact text pins the order as well as the content: base fields come first, mood is the
        // number 3, and the array element shows label as "" because only its count was set.
        Assert.Equal(
            """{"baseField":1,"m_BaseSecret":"b","name":"x","m_Secret":2.5,"mood":3,"inner":{"count":2,"label":"in"},"list":[1,2],"array":[{"count":3,"label":""}],"where":{"x":1,"y":2,"z":3},"flag":true}""",
            JsonRecord.ToJson(new Record()));
    }

    [Fact]
    public void ReadsPrivateSerializedFieldsAndEnumsAsIntegers()
    {
        // The values given for m_NotSaved, Property and skipped all differ from the initial ones,
        // so reading any of them by mistake would show. The key "unknown" matches no field and
        // must be passed over without an exception.
        var r = JsonRecord.FromJson<Record>("""{"m_BaseSecret":"z","m_Secret":7.25,"mood":7,"m_NotSaved":1,"Property":99,"skipped":1,"unknown":[1]}""");
        Assert.Equal("z", r.BaseSecret);
        Assert.Equal(7.25f, r.Secret);
        Assert.Equal(Mood.Grumpy, r.mood);
        // Not saved, so not read either: initialisers stand.
        Assert.Equal(9, r.NotSaved);
        Assert.Equal(4, r.Property);
        Assert.Equal(6, r.skipped);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("""{"numbers":null,"inners":null,"more":null}""")]
    public void MissingOrNullListsReadAsEmpty(string json)
    {
        var r = JsonRecord.FromJson<NoInitialisers>(json);
        Assert.Empty(r.numbers);
        Assert.Empty(r.inners);
        Assert.Empty(r.more);

        var target = new NoInitialisers();
        // The same rule holds when overwriting: with "{}" no key is present at all, yet the null
        // lists of the target still end up non-null.
        JsonRecord.FromJsonOverwrite(json, target);
        Assert.NotNull(target.numbers);
        Assert.NotNull(target.inners);
    }

    [Fact]
    public void StructRecordsKeepTheirPrivateFieldsAndNeverHoldNullLists()
    {
        var w = new WithStruct { pacing = new Pacing(1.5f, [1, 2]), more = [new Pacing(2f, [3])] };
        var json = JsonRecord.ToJson(w);
        Assert.Equal("""{"pacing":{"m_MaxTime":1.5,"m_Steps":[1,2]},"more":[{"m_MaxTime":2,"m_Steps":[3]}]}""", json);
        var back = JsonRecord.FromJson<WithStruct>(json);
        Assert.Equal((1.5f, 2f), (back.pacing.MaxTime, back.more[0].MaxTime));
        Assert.Equal([1, 2], back.pacing.Steps);
        // The text has no m_Steps, so the list must be filled in as empty. Assert.Empty also fails
        // on null, so a plain default struct would not pass.
        Assert.Empty(JsonRecord.FromJson<WithStruct>("""{"pacing":{"m_MaxTime":1}}""").pacing.Steps);
    }

    [Fact]
    public void AssetReferencesRoundTripToTheSameObject()
    {
        var rex = Asset.CreateInstance<Creature>();
        var ada = Asset.CreateInstance<Creature>();
        var holder = new Holder { favourite = rex, all = [ada, rex] };

        var json = JsonRecord.ToJson(holder);
        // With $$ a single brace is literal text and only double braces insert a value, which lets
        // the ids be taken from the live objects. The list holds ada before rex, so mixed-up
        // references would be noticed.
        Assert.Equal($$"""{"favourite":{"instanceID":{{rex.GetInstanceID()}}},"all":[{"instanceID":{{ada.GetInstanceID()}}},{"instanceID":{{rex.GetInstanceID()}}}]}""", json);

        var back = JsonRecord.FromJson<Holder>(json);
        Assert.Same(rex, back.favourite);
        Assert.Same(ada, back.all[0]);
        Assert.Same(rex, back.all[1]);

        // An unset reference is written as instanceID 0 and must come back as null, not as a
        // failed lookup.
        Assert.Null(JsonRecord.FromJson<Holder>(JsonRecord.ToJson(new Holder())).favourite);
        Assert.Contains("\"instanceID\":0", JsonRecord.ToJson(new Holder()));
    }

    [Fact]
    public void AuthoredContentMayNameAReferenceByResourcePath()
    {
        var owl = Asset.CreateInstance<Creature>();
        // The path has to be registered before the read, because FromJson resolves the string to a
        // live object as it builds the Holder.
        _host.Context.Resources.Register("catalogue/Owl", owl);
        Assert.Same(owl, JsonRecord.FromJson<Holder>("""{"favourite":"catalogue/Owl"}""").favourite);

        // An unknown path throws instead of leaving the field null, and the message must contain
        // the path so that the author of the content can find it.
        var e = Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonRecord.FromJson<Holder>("""{"favourite":"catalogue/Nobody"}"""));
        Assert.Contains("catalogue/Nobody", e.Message);
    }

    /// <summary>
    /// As the root value an asset is written field by field, whereas inside a Holder the same kind
    /// of object shrinks to its instanceID.
    /// </summary>
    [Fact]
    public void AnAssetItselfIsWrittenWithItsFields()
    {
        var c = Asset.CreateInstance<Creature>();
        c.species = "comet cat";
        c.legs = 4;
        Assert.Equal("""{"species":"comet cat","legs":4}""", JsonRecord.ToJson(c));
        var back = JsonRecord.FromJson<Creature>("""{"species":"owl","legs":2}""");
        Assert.Equal(("owl", 2), (back.species, back.legs));
    }

    [Fact]
    public void OverwriteChangesOnlyThePresentKeys()
    {
        var r = new Record { name = "kept", flag = false };
        // The list is now [1,2,3]; ending as [9] proves that a list present in the text replaces
        // the old one instead of being appended or merged by index.
        r.list.Add(3);
        JsonRecord.FromJsonOverwrite("""{"mood":0,"list":[9],"inner":{"count":5},"m_Secret":1.5,"nope":true}""", r);
        Assert.Equal("kept", r.name);
        Assert.False(r.flag);
        Assert.Equal(Mood.Calm, r.mood);
        Assert.Equal([9], r.list);
        Assert.Equal(5, r.inner.count);
        Assert.Equal("", r.inner.label); // a nested record present in the text is read whole
        Assert.Equal(1.5f, r.Secret);

        var asset = Asset.CreateInstance<Creature>();
        // Taken before the overwrite, to prove that the asset keeps its identity while its fields
        // change.
        int id = asset.GetInstanceID();
        JsonRecord.FromJsonOverwrite("""{"legs":6}""", asset);
        Assert.Equal(6, asset.legs);
        Assert.Equal(id, asset.GetInstanceID());
    }

    /// <summary>
    /// Each row pairs a value of the wrong kind with the field name the error must mention: an enum
    /// given by name, an object for a list, a number for a bool.
    /// </summary>
    [Theory]
    [InlineData("""{"mood":"Happy"}""", "mood")]
    [InlineData("""{"list":{"a":1}}""", "list")]
    [InlineData("""{"flag":12}""", "flag")]
    public void OverwriteWithAWrongTypeNamesTheField(string json, string field)
    {
        var e = Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonRecord.FromJsonOverwrite(json, new Record()));
        Assert.Contains(field, e.Message);
    }

    [Fact]
    public void RecordsRoundTrip()
    {
        // The float range keeps out NaN and the infinities, and the arrays run from zero to five
        // items, so empty lists are covered too.
        Gen.Select(Gen.Int, Gen.String, Gen.Float[-1e6f, 1e6f], Gen.Int.Array[0, 5], Gen.Enum<Mood>())
            .Sample((n, s, f, xs, m) =>
            {
                var r = new Record { baseField = n, name = s, mood = m, list = xs.ToList(), Secret = f };
                var back = JsonRecord.FromJson<Record>(JsonRecord.ToJson(r));
                // The float must survive exactly, with no tolerance. Comparing the two JSON texts
                // also covers the saved fields that are not generated here.
                return back.baseField == n && back.name == s && back.mood == m && back.list.SequenceEqual(xs) && back.Secret.Equals(f)
                    && JsonRecord.ToJson(back) == JsonRecord.ToJson(r);
            });
    }
}
