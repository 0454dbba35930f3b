/*
 * Checks how Resources finds assets, either from JSON files under a content folder or from objects
 * registered in code. Each test gets its own temporary folder and HeadlessHost; the constructor
 * points the host's ContentRoot at the folder, tests put files in through Write, and
 * Resources.Load then reads them by a path without the extension. The cases cover caching,
 * references between files, error messages and templates that are built anew for each copy.
 */
using Xunit;

namespace Menagerie.Engine.Tests.Records;

public sealed class Tuning : Asset
{
    public int price;
    public List<string> tags = new();
    /// <summary>
    /// Counts OnLoaded calls; being NonSerialized, it can't be set from a content file.
    /// </summary>
    [NonSerialized] public int loadedCalls;
    protected internal override void OnLoaded() => loadedCalls++;
}

public sealed class Linked : Asset
{
    public int value;
    public Linked? partner;
}

public sealed class ResourcesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The GUID gives each test instance a separate folder, so tests can't see each other's files.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "menagerie-content-" + Guid.NewGuid().ToString("N"));

    public ResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(_content, "config"));
        // Must be set before any Load, as "config/Left" is looked up as config/Left.json beneath
        // this folder.
        _host.Context.Resources.ContentRoot = _content;
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_content, recursive: true);
    }

    /// <summary>
    /// Returns the full path because the error test expects messages to start with it.
    /// </summary>
    private string Write(string name, string text)
    {
        var file = Path.Combine(_content, "config", name + ".json");
        File.WriteAllText(file, text);
        return file;
    }

    [Fact]
    public void AssetsThatReferToEachOtherByPathResolveToOneObjectEach()
    {
        // The files form a cycle: loading Left needs Right, which names Left again before Left is
        // complete. That inner reference must yield the object already being loaded, or loading
        // would never end or would make a second Left.
        Write("Left", """{"value": 1, "partner": "config/Right"}""");
        Write("Right", """{"value": 2, "partner": "config/Left"}""");
        var left = Resources.Load<Linked>("config/Left")!;
        Assert.Equal(2, left.partner!.value);
        Assert.Same(left, left.partner.partner);
        Assert.Same(left.partner, Resources.Load<Linked>("config/Right"));
    }

    [Fact]
    public void ContentAssetLoadsOnceWithItsNameAndFields()
    {
        Write("Prices", """{"price": 250, "tags": ["a", "b"]}""");
        var t = Resources.Load<Tuning>("config/Prices")!;
        Assert.Equal(250, t.price);
        Assert.Equal(["a", "b"], t.tags);
        Assert.Equal("Prices", t.Name);
        Assert.Equal(1, t.loadedCalls);
        // A second Load returns the cached object, and the count staying at 1 shows that OnLoaded
        // does not run again.
        Assert.Same(t, Resources.Load<Tuning>("config/Prices"));
        Assert.Equal(1, t.loadedCalls);
    }

    [Fact]
    public void MissingContentFileIsNamedInTheError()
    {
        // Load reports a missing file as null, while LoadRequired throws and names the full path
        // it tried.
        Assert.Null(Resources.Load<Tuning>("config/Absent"));
        var e = Assert.Throws<ContentException>(() => Resources.LoadRequired<Tuning>("config/Absent"));
        Assert.Contains(Path.Combine(_content, "config", "Absent.json"), e.Message);
        Assert.Contains("does not exist", e.Message);
    }

    /// <summary>
    /// The rows are cut-off JSON, an empty file, an array as the root and two wrongly typed fields.
    /// A file that exists but is bad throws even from Load, which returns null only when the file
    /// is absent.
    /// </summary>
    [Theory]
    [InlineData("{ \"price\": ", "not valid")]
    [InlineData("", "empty")]
    [InlineData("[1, 2]", "not valid")]
    [InlineData("{\"price\": \"cheap\"}", "price")]
    [InlineData("{\"tags\": 5}", "tags")]
    public void InvalidContentFileFailsWithOneMessageNamingTheFileAndTheProblem(string text, string problem)
    {
        var file = Write("Broken", text);
        var e = Assert.Throws<ContentException>(() => Resources.Load<Tuning>("config/Broken"));
        Assert.StartsWith(file + ":", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void TemplatesAreResourcesAndCopiesRememberThem()
    {
        int built = 0;
        _host.Context.Resources.Register("templates/Saucer", new Template("templates/Saucer", root =>
        {
            built++;
            new GameObject("Dome", root.Transform);
        }));
        var template = Resources.Load<Template>("templates/Saucer")!;
        var a = EngineObject.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        var b = EngineObject.Instantiate(a);
        // The builder ran once per copy, and not for Register or Load. Copying the copy runs it
        // again and still gives a single "(Clone)" suffix and the same Template.
        Assert.Equal(2, built);
        Assert.Equal("Saucer(Clone)", b.Name);
        Assert.Same(template, b.Template);
        Assert.NotNull(b.Transform.Find("Dome"));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.Transform.Position);
    }
}
