/*
 * Checks that an animator controller written as JSON can be loaded and played, and that mistakes
 * in it are reported by name. One test writes the Popup text to a temporary content folder, loads
 * it through Resources and steps an Animator with it. The other damages the same text by
 * replacement, parses it directly and expects an error once the Controller property is read.
 */
using System.Numerics;
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Engine.Tests.Animation;

public class ControllerAssetTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "menagerie-anim-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder exists only if the test wrote content; the theory below works in memory.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    /// <summary>
    /// Pop is called by name from the Show clip's event.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Pops;
        public void Pop() => Pops++;
    }

    /// <summary>
    /// The theory below finds pieces of this text by exact match, spacing included. If an edit here
    /// stops a piece from matching, Replace changes nothing and that case fails because no
    /// exception is thrown.
    /// </summary>
    private const string Popup = """
        {
          "parameters": [ { "name": "Open", "type": 4 } ],
          "clips": [
            { "name": "Hidden", "tracks": [ { "path": "", "property": 2, "keys": [ { "time": 0, "value": [0, 0, 0] } ] } ] },
            { "name": "Show", "tracks": [ { "path": "", "property": 2, "linear": true,
                "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 0.4, "value": [1, 1, 1] } ] } ],
              "events": [ { "time": 0.4, "function": "Pop" } ] }
          ],
          "states": [
            { "name": "Hidden", "clip": "Hidden", "transitions": [ { "to": "Show", "conditions": [ { "parameter": "Open", "mode": 1 } ] } ] },
            { "name": "Show", "clip": "Show" }
          ],
          "defaultState": "Hidden"
        }
        """;

    [Fact]
    public void AControllerReadFromContentPlays()
    {
        Directory.CreateDirectory(Path.Combine(_root, "animation"));
        File.WriteAllText(Path.Combine(_root, "animation", "Popup.json"), Popup);
        using var host = new HeadlessHost(frameTime: 0.1f);
        // Must be set before the load, which looks up a path relative to this root, without the
        // .json extension.
        host.Context.Resources.ContentRoot = _root;
        var asset = Resources.Load<AnimatorControllerAsset>("animation/Popup");
        Assert.NotNull(asset);
        var (animator, counter) = host.Context.World.Construct(() =>
        {
            var go = new GameObject("popup");
            var a = go.AddComponent<Animator>();
            a.Controller = asset!.Controller;
            return (a, go.AddComponent<Counter>());
        });
        host.Step(2);
        Assert.Equal(Vector3.Zero, animator.Transform.LocalScale);
        animator.SetBool("Open", true);
        host.Step(2);
        Assert.Equal(0.25f, animator.Transform.LocalScale.X, 3); // linear: 0.1 s of 0.4 (the first frame enters Show)
        // Three more frames bring Show to 0.4 s, where the scale reaches 1 and the event fires.
        host.Step(3);
        Assert.Equal(1f, animator.Transform.LocalScale.X, 3);
        Assert.Equal(1, counter.Pops);
    }

    [Theory]
    [InlineData("\"clip\": \"Show\" }", "\"clip\": \"Nope\" }", "plays a clip 'Nope'")]
    [InlineData("\"defaultState\": \"Hidden\"", "\"defaultState\": \"Gone\"", "default state 'Gone'")]
    [InlineData("{ \"to\": \"Show\"", "{ \"to\": \"Elsewhere\"", "missing state 'Elsewhere'")]
    [InlineData("{ \"time\": 0.4, \"value\": [1, 1, 1] }", "{ \"time\": 0.4, \"value\": [1, 1] }", "with 2 values, not 3")]
    public void MistakesInTheFileAreNamed(string find, string replace, string message)
    {
        // Parsing accepts the damaged text; the checks run when Controller is read, so only that
        // read is expected to throw.
        var asset = JsonRecord.FromJson<AnimatorControllerAsset>(Popup.Replace(find, replace));
        // Set by hand because the text does not come through Resources here; the message must
        // contain this name.
        asset.Name = "Popup";
        var e = Assert.Throws<ContentException>(() => asset.Controller);
        Assert.Contains(message, e.Message);
        Assert.Contains("Popup", e.Message);
    }
}
