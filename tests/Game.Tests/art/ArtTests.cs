/*
 * Checks the generated art: animal models, icons, zoo pieces and sounds, mostly by loading them
 * through the resource paths the game uses. ArtFixture installs the art provider on a headless
 * host, and its Spawn turns a path into a live object. Icons are kept in memory and in a folder,
 * both shared by the whole process. Tests that count renders or cache hits therefore ask the
 * fixture for a folder of its own and sit in the RunsAlone collection. Several builder and sound
 * tests need no host and call the generators directly.
 */
using System.Numerics;
using Menagerie.Art;
using Menagerie.Engine;
using Xunit;

namespace Menagerie.Game.Tests.Art;

/// <summary>A headless host with the art provider installed and icons cached in a folder of its own.</summary>
internal sealed class ArtFixture : IDisposable
{
    public readonly HeadlessHost Host;
    /// <summary>
    /// A new GUID makes the path unique, so fixtures alive at the same time do not share files. The
    /// fixture only names the folder and does not create it.
    /// </summary>
    public readonly string CacheDir;
    private readonly string? _oldCache;
    private readonly bool _ownIconCache;

    /// <param name="ownIconCache">Point the process's icon cache at a folder of this fixture and forget the
    /// loaded icons (for the tests that measure the cache; they run alone).</param>
    public ArtFixture(bool ownIconCache = false)
    {
        Host = new HeadlessHost();
        CacheDir = Path.Combine(Path.GetTempPath(), "menagerie-art-" + Guid.NewGuid().ToString("N"));
        _ownIconCache = ownIconCache;
        // Remembered before the folder is switched, since the setting belongs to the process and
        // Dispose has to put it back.
        _oldCache = Icons.CacheFolder;
        if (ownIconCache)
        {
            Icons.CacheFolder = CacheDir;
            // Switching the folder alone is not enough: icons already in memory would be handed
            // out without touching the new folder, and the counters would not move.
            Icons.ForgetLoaded();
        }
        ArtLibrary.Install();
    }

    /// <summary>
    /// Fails with the path in the message when nothing is served for it. Each call gives a new
    /// object, which is what the tests on shared meshes and separate materials depend on.
    /// </summary>
    public GameObject Spawn(string path)
    {
        var t = Resources.Load<Template>(path);
        Assert.True(t != null, $"no template at '{path}'");
        return EngineObject.Instantiate(t!);
    }

    public void Dispose()
    {
        // Put back before the folder is deleted, so the process is not left pointing at a folder
        // that is gone.
        if (_ownIconCache) Icons.CacheFolder = _oldCache;
        Host.Dispose();
        // The folder exists only if something was written to it, so its absence is an ordinary
        // outcome here.
        try { Directory.Delete(CacheDir, true); } catch (DirectoryNotFoundException) { }
    }
}

public class AnimalArtTests
{
    /// <summary>
    /// Yields one case for each model path: asset name first, for the messages, then the path. As
    /// this is an iterator, its fixture opens with the first item and is disposed when the
    /// enumeration ends, before or apart from the fixture of each test.
    /// </summary>
    public static IEnumerable<object[]> CataloguePaths()
    {
        using var f = new ArtFixture();
        foreach (var a in GameCatalogue.Current.Animals)
        {
            foreach (var p in a.prefabs) yield return [a.AssetName, p];
            foreach (var p in a.animalParadePrefabs) yield return [a.AssetName, p];
            foreach (var p in a.animalPettingSystemPrefabs) yield return [a.AssetName, p];
        }
    }

    [Theory]
    [MemberData(nameof(CataloguePaths))]
    public void EveryCatalogueModelPathGivesAFigureWithPetChildAndTheAnimatorStates(string kind, string path)
    {
        using var f = new ArtFixture();
        var go = f.Spawn(path);
        var pet = go.Transform.Find(AnimalAnimations.PetChild);
        Assert.True(pet != null, $"{kind}: '{path}' has no child \"pet\"");
        var mesh = pet!.GetComponent<MeshFilter>()?.Mesh;
        // The floor of 100 triangles tells a built figure from an empty or token mesh.
        Assert.True(mesh != null && mesh.TriangleCount > 100, $"{kind}: '{path}' shows no figure");
        var animator = go.GetComponentInChildren<Animator>();
        Assert.NotNull(animator?.Controller);
        // States and parameters are looked up by text, so a renamed one would not show at compile
        // time; this list catches it.
        foreach (var state in new[] { "pet_jump1Normal", "pet_jump2Happy", AnimalAnimations.Idle, AnimalAnimations.Petting, AnimalAnimations.Happy, AnimalAnimations.MaxPetting, AnimalAnimations.Walk, AnimalAnimations.Jump })
            Assert.True(animator!.Controller!.BaseLayer.Find(state) != null, $"{kind}: no state {state}");
        foreach (var p in new[] { "IsPetting", "Happy", "MaxPetting", "HappyType", "MaxPettingType", "StartBehaviour", "Jump" })
            Assert.True(animator!.HasParameter(p), $"{kind}: no parameter {p}");
        Assert.NotNull(go.GetComponent<AudioSource>()?.Clip);
    }

    [Fact]
    public void EveryCatalogueImagePathGivesAnIconSprite()
    {
        using var f = new ArtFixture();
        foreach (var a in GameCatalogue.Current.Animals)
            foreach (var p in a.animalImage)
            {
                var s = Resources.Load<Sprite>(p);
                Assert.True(s != null, $"{a.AssetName}: no sprite at '{p}'");
                // The rectangle is checked, not the texture, because a sprite may cover only part
                // of its texture.
                Assert.Equal(Icons.Size, (int)s!.Rect.Width);
            }
    }

    [Fact]
    public void PlayingTheNamedStatesMovesThePetChild()
    {
        using var f = new ArtFixture();
        var go = f.Spawn("Animals/Lion/Lion_0");
        var animator = go.GetComponent<Animator>()!;
        var pet = go.Transform.Find("pet")!;
        animator.Play("pet_jump2Happy", 0, 0f);
        float highest = 0f;
        // The peak is tracked over 30 frames because a jump comes down again, so the height at the
        // end would say nothing.
        for (int i = 0; i < 30; i++) { f.Host.Step(); highest = MathF.Max(highest, pet.LocalPosition.Y); }
        Assert.True(highest > 0.2f, $"the happy jump rose only {highest}");
        Assert.Equal("pet_jump2Happy", animator.GetCurrentAnimatorStateInfo(0).Name);
        // Nothing else is played in this time, so the happy jump must hand over to the normal
        // state by itself.
        f.Host.RunFor(2f);
        Assert.Equal("pet_jump1Normal", animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void PettingTheModelSwitchesToThePettingStateAndBack()
    {
        using var f = new ArtFixture();
        var go = f.Spawn("Animals/Koala/Koala_Petting");
        var animator = go.GetComponent<Animator>()!;
        // One step lets the animator enter its starting state before the name is read.
        f.Host.Step();
        Assert.Equal(AnimalAnimations.Idle, animator.GetCurrentAnimatorStateInfo(0).Name);
        animator.SetBool("IsPetting", true);
        // Half a second leaves room for the transition to end, so that the current state is the
        // new one.
        f.Host.RunFor(0.5f);
        Assert.Equal(AnimalAnimations.Petting, animator.GetCurrentAnimatorStateInfo(0).Name);
        animator.SetBool("IsPetting", false);
        f.Host.RunFor(0.5f);
        Assert.Equal(AnimalAnimations.Idle, animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Theory]
    [InlineData("Animals/Lion/Lion_0", "Lion", "Model", 0)]
    [InlineData("Animals/Lion/Lion_2", "Lion", "Model", 2)]
    [InlineData("Animals/RedPanda/RedPanda_Icon", "RedPanda", "Icon", 0)]
    [InlineData("Animals/RedPanda/RedPanda_Icon_2", "RedPanda", "Icon", 2)]
    [InlineData("Animals/Seal/Seal_Parade", "Seal", "Parade", 0)]
    [InlineData("Animals/Seal/Seal_Parade1", "Seal", "Parade", 1)]
    [InlineData("Animals/Seal/Seal_Petting_2", "Seal", "Petting", 2)]
    public void AnimalPathsNameKindPurposeAndLevel(string path, string kind, string what, int level)
    {
        // A path without a number means level 0, as with RedPanda_Icon. The number may follow an
        // underscore or stand directly after the purpose: Seal_Petting_2 gives 2 and Seal_Parade1
        // gives 1.
        Assert.True(ArtLibrary.TryParseAnimalPath(path, out var k, out var w, out int l));
        Assert.Equal((kind, what, level), (k, w, l));
    }

    [Theory]
    [InlineData("Animals/Lion/Lion_3")]          // no fourth merge level
    [InlineData("Animals/Lion/Tiger_0")]         // file of another kind
    [InlineData("Animals/Lion/Lion_Roar")]       // not a purpose we serve
    [InlineData("Animals/Lion")]                 // no file
    [InlineData("Lion")]                         // animal-specific grounds fall back to the biome
    public void OtherPathsAreNotAnimalArt(string path)
    {
        using var f = new ArtFixture();
        // Null is how the provider says that a path is not its own, so an unknown path must not
        // raise an exception or yield some default figure.
        Assert.Null(ArtLibrary.Provide(path, typeof(object)));
    }

    [Fact]
    public void TheGeneratorIsDeterministicAndKindsDiffer()
    {
        var seen = new Dictionary<string, string>();
        foreach (var kind in AnimalLooks.Kinds)
        {
            // Two builds with equal arguments must match in each vertex, colour and triangle
            // index, so the generator may not draw on any state that changes between calls.
            var a = AnimalBuilder.Build(AnimalLooks.For(kind), 1, 1);
            var b = AnimalBuilder.Build(AnimalLooks.For(kind), 1, 1);
            Assert.Equal(a.Vertices, b.Vertices);
            Assert.Equal(a.Colors, b.Colors);
            Assert.Equal(a.Triangles, b.Triangles);
            var key = Fingerprint(a);
            // The dictionary maps a fingerprint to the kind that had it first, so a failure can
            // name both kinds.
            Assert.False(seen.TryGetValue(key, out var twin), $"{kind} is built exactly like {twin}");
            seen[key] = kind;
        }
        // Each kind adds one entry or fails above, so this count is the number of kinds and guards
        // against a table that has lost many.
        Assert.True(seen.Count >= 40);
    }

    [Fact]
    public void AKindNotInTheTableStillGetsAStableFigure()
    {
        // One call passes a path and the other the bare name; equal vertices show that the folder
        // part does not affect the figure.
        var a = AnimalBuilder.Build(AnimalLooks.For("Animals/Quokka"), 0, 0);
        var b = AnimalBuilder.Build(AnimalLooks.For("Quokka"), 0, 0);
        Assert.True(a.TriangleCount > 100);
        Assert.Equal(a.Vertices, b.Vertices);
    }

    /// <summary>
    /// Joins the vertex count with a hash over positions and colours in their order. HashCode is
    /// seeded anew for each process, so these keys can be compared within one run but must not be
    /// stored.
    /// </summary>
    private static string Fingerprint(Mesh m)
    {
        var h = new HashCode();
        foreach (var v in m.Vertices) h.Add(v);
        foreach (var c in m.Colors) h.Add(c);
        return $"{m.VertexCount}:{h.ToHashCode()}";
    }

    [Fact]
    public void EachMergeLevelIsBiggerAndCopiesShareOneMesh()
    {
        using var f = new ArtFixture();
        foreach (var kind in new[] { "Giraffe", "Penguin", "Narwhal", "Monkey", "Kangaroo", "Armadillo" })
        {
            // Heights at levels 0, 1 and 2, which must rise strictly; equal heights fail too.
            var sizes = Enumerable.Range(0, 3).Select(l => AnimalModels.Mesh(kind, l, 0).Bounds.Size.Y).ToArray();
            Assert.True(sizes[0] < sizes[1] && sizes[1] < sizes[2], $"{kind}: heights {string.Join(", ", sizes)}");
            // Adornments: each level adds parts (scarf, then crown).
            var counts = Enumerable.Range(0, 3).Select(l => AnimalModels.Mesh(kind, l, 0).VertexCount).ToArray();
            Assert.True(counts[0] < counts[1] && counts[1] < counts[2], $"{kind}: vertex counts {string.Join(", ", counts)}");
        }
        var one = f.Spawn("Animals/Zebra/Zebra_1").Transform.Find("pet")!.GetComponent<MeshFilter>()!.Mesh;
        var two = f.Spawn("Animals/Zebra/Zebra_1").Transform.Find("pet")!.GetComponent<MeshFilter>()!.Mesh;
        // Assert.Same asks for the same object, not an equal one. As the copies share it, a change
        // to this mesh would show on each of them.
        Assert.Same(one, two);
    }

    [Fact]
    public void TintingOneAnimalsMaterialLeavesTheOthersAlone()
    {
        using var f = new ArtFixture();
        var a = f.Spawn("Animals/Lion/Lion_0").GetComponentInChildren<MeshRenderer>()!;
        var b = f.Spawn("Animals/Lion/Lion_0").GetComponentInChildren<MeshRenderer>()!;
        // Using Material must give this renderer a copy of its own. The two checks below look at
        // both ways a tint could leak: to another lion and to the shared Lit material.
        a.Material!.Color = new Color(0, 0, 0, 0);
        Assert.Equal(Color.White, b.Material!.Color);
        Assert.Equal(Color.White, Materials.Lit.Color);
    }
}

// They measure the process's icon cache and its counters, which every host shares.
[Collection(RunsAlone.Name)]
public class IconTests
{
    [Fact]
    public void IconsAreMadeForEveryKindAndMergeLevelAndShowTheFigure()
    {
        // With an empty folder and nothing in memory, the icons are drawn by this run and not read
        // from an earlier one.
        using var f = new ArtFixture(ownIconCache: true);
        foreach (var (kind, rarity) in ArtLibrary.Kinds())
        {
            var pixels = new List<Color32[]>();
            for (int level = 0; level <= AnimalModels.MaxLevel; level++)
            {
                var s = Icons.Get(kind, level, rarity);
                Assert.Equal(Icons.Size, (int)s.Rect.Width);
                var px = Crop(s);
                // A pixel counts as opaque above half alpha. The share must lie between a tenth
                // and nine tenths: less means hardly any figure, more means the background was
                // filled in.
                int opaque = px.Count(p => p.A > 128);
                Assert.True(opaque > px.Length / 10, $"{kind} {level}: only {opaque} opaque pixels");
                Assert.True(opaque < px.Length * 9 / 10, $"{kind} {level}: the icon is a filled square");
                pixels.Add(px);
            }
            // Compares level 0 with level 2, so an icon that ignores the merge level is caught.
            Assert.NotEqual(pixels[0], pixels[2]);
        }
    }

    [Fact]
    public void ASecondStartReadsIconsFromTheDataFolder()
    {
        using var f = new ArtFixture(ownIconCache: true);
        // The counters run for the whole process, so the checks use the difference from this
        // starting value and not a fixed number.
        int rendered = Icons.Rendered;
        var first = Crop(Icons.Get("Tiger", 2, 1));
        Assert.Equal(rendered + 1, Icons.Rendered);

        // Empties only the memory; the file written by the first Get stays. The next Get must
        // therefore raise FromCache by one and leave Rendered as it was.
        Icons.ForgetLoaded();
        int cached = Icons.FromCache;
        var again = Crop(Icons.Get("Tiger", 2, 1));
        Assert.Equal(rendered + 1, Icons.Rendered);
        Assert.Equal(cached + 1, Icons.FromCache);
        // Pixel for pixel equality means that saving and reading an icon may not lose anything.
        Assert.Equal(first, again);
    }

    [Fact]
    public void ADamagedCacheFileIsRenderedAgain()
    {
        using var f = new ArtFixture(ownIconCache: true);
        Icons.Get("Koala", 0, 1);
        // The file name starts with kind, level and rarity, and the pattern leaves the rest open.
        // Single also fails if one icon has written two files.
        var file = Directory.GetFiles(f.CacheDir, "Koala_0_1_*", SearchOption.AllDirectories).Single();
        File.WriteAllBytes(file, [1, 2, 3]);
        // Without this the good icon would be served from memory and the damaged file never
        // opened.
        Icons.ForgetLoaded();
        int rendered = Icons.Rendered;
        var s = Icons.Get("Koala", 0, 1);
        Assert.Equal(rendered + 1, Icons.Rendered);
        Assert.True(f.Host.Logged(LogType.Warning, "unreadable"));
        Assert.Contains(Crop(s), p => p.A > 128);
    }

    /// <summary>
    /// Copies the sprite's own rectangle out of its texture, row by row, adding the rectangle's
    /// offset to each position. Pixel (x, y) goes to y * width + x: at width 4, pixel (1, 2) lands
    /// at index 9. The array can then be compared whole.
    /// </summary>
    private static Color32[] Crop(Sprite s)
    {
        var px = new Color32[(int)s.Rect.Width * (int)s.Rect.Height];
        for (int y = 0; y < (int)s.Rect.Height; y++)
            for (int x = 0; x < (int)s.Rect.Width; x++)
                px[y * (int)s.Rect.Width + x] = s.Texture.GetPixel((int)s.Rect.X + x, (int)s.Rect.Y + y);
        return px;
    }
}

public class ZooArtTests
{
    [Theory]
    [InlineData("Plains")]
    [InlineData("Water")]
    [InlineData("Forest")]
    [InlineData("Desert")]
    [InlineData("Snow")]
    public void EveryHabitatGroundOffersFiveSeparateSpawnNodesInsideTheLot(string habitat)
    {
        using var f = new ArtFixture();
        var ground = f.Spawn(habitat);
        var spawns = ZooPieces.SpawnNodes(ground);
        Assert.True(spawns.Length >= 5, $"{habitat} has {spawns.Length} spawn nodes");
        foreach (var s in spawns)
        {
            var p = s.LocalPosition;
            // LotHalf is two-dimensional and holds half sizes, so its X bounds the local x and its
            // Y bounds the local z.
            Assert.InRange(p.X, -ZooPieces.LotHalf.X, ZooPieces.LotHalf.X);
            Assert.InRange(p.Z, -ZooPieces.LotHalf.Y, ZooPieces.LotHalf.Y);
        }
        // Each pair is measured once, in world space, and must be more than 1.5 units apart so
        // that animals do not stand in one another.
        for (int i = 0; i < spawns.Length; i++)
            for (int j = i + 1; j < spawns.Length; j++)
                Assert.True(Vector3.Distance(spawns[i].Position, spawns[j].Position) > 1.5f, $"{habitat}: spawns {i} and {j} overlap");
    }

    [Fact]
    public void TheAreaFloorNamesItsTilesByCellAndFencesTheEdgeWithTheFirstChild()
    {
        using var f = new ArtFixture();
        var area = f.Spawn(ArtPaths.Area);
        var ground = area.Transform.Find("Ground")!;
        Assert.Equal(13 * 13, ground.ChildCount);
        // Cells run from 0 to 12 in both directions, so a cell lies on the edge when either number
        // is 0 or 12. The list takes corners and sides.
        foreach (var (x, y) in new[] { (6, 0), (5, 0), (0, 0), (12, 12), (0, 7) })
        {
            var tile = ground.Find($"Tile({x}, {y})");
            Assert.True(tile != null, $"no Tile({x}, {y})");
            // The wall has to be the first child, not just any child, so anything else added to an
            // edge tile must come after it.
            Assert.StartsWith("Wall - ", tile!.GetChild(0).Name);
        }
        var inner = ground.Find("Tile(6, 6)")!;
        // An inner tile may be bare or carry other things; only a wall in first place is wrong.
        Assert.True(inner.ChildCount == 0 || !inner.GetChild(0).Name.StartsWith("Wall", StringComparison.Ordinal));
        // Cells inside the habitat lots are grass, the rest carry paths.
        Assert.False(ZooPieces.IsPathCell(2, 1));
        Assert.True(ZooPieces.IsPathCell(4, 1));
        Assert.True(ZooPieces.IsPathCell(2, 3));
    }

    [Fact]
    public void EveryFixedPathResolves()
    {
        using var f = new ArtFixture();
        foreach (var p in ArtPaths.TemplatePaths)
        {
            var go = f.Spawn(p);
            // Loading alone is not enough: an empty object would load as well, so at least one
            // renderer must be found on it or below it.
            Assert.True(go.GetComponentsInChildren<Renderer>().Any(), $"'{p}' shows nothing");
        }
        foreach (var p in ArtPaths.SpritePaths.Concat(UiSkin.Paths).Concat([CurrenciesIcon.Coin, CurrenciesIcon.Ticket, CurrenciesIcon.Stardust]))
            Assert.True(Resources.Load<Sprite>(p) != null, $"no sprite at '{p}'");
    }

    [Fact]
    public void TheBridgeCarriesItsSignsAndTheEntranceItsFocusPoint()
    {
        using var f = new ArtFixture();
        var bridge = f.Spawn(ArtPaths.Bridge);
        foreach (var child in new[] { "Padlock", "CostSign", "RebornSign", "AttachPoint" })
            Assert.True(bridge.Transform.Find(child) != null, $"the bridge has no {child}");
        // A slash in the name walks down the children, so both the sign and the part on it must
        // keep their names.
        Assert.NotNull(bridge.Transform.Find("CostSign/UnlockValue")!.GetComponent<TextMesh>());
        Assert.NotNull(bridge.Transform.Find("CostSign/UnlockIcon")!.GetComponent<SpriteRenderer>());
        Assert.NotNull(f.Spawn(ArtPaths.Entrance).Transform.Find("FocusPoint"));
    }

    [Fact]
    public void ThePlanetShowsEachContinentToTheCameraAfterItsTurn()
    {
        // The continent's land faces the camera (−Z) once the planet is turned to that continent on its mount.
        for (int c = 0; c < 5; c++)
        {
            var d = RescuePieces.ContinentDirection(c);
            // In a quaternion product the right factor acts first: the continent's own turn is
            // applied, then the tilt of the mount. Swapping the factors would give a different
            // direction. The limit of 0.999 below allows about 2.5 degrees.
            var turned = Vector3.Transform(d, RescuePieces.PlanetMount * Quat.Euler(RescuePieces.ContinentTurns[c]));
            Assert.True(Vector3.Dot(turned, -Vector3.UnitZ) > 0.999f, $"continent {c} faces {turned}");
        }
    }
}

public class SoundArtTests
{
    [Fact]
    public void EverySoundPathGivesAnAudibleClipThatDoesNotClip()
    {
        using var f = new ArtFixture();
        foreach (var p in Sounds.Paths)
        {
            var clip = Resources.Load<AudioClip>(p);
            Assert.True(clip != null, $"no clip at '{p}'");
            float peak = 0f;
            // Takes the greatest distance from zero on either side, so a clip with only negative
            // swings is measured too. The peak must be above 0.02 to count as heard and may not
            // pass 1, the full range of a sample.
            foreach (var s in clip!.Data) peak = MathF.Max(peak, MathF.Abs(s));
            Assert.True(peak > 0.02f, $"'{p}' is silent");
            Assert.True(peak <= 1f, $"'{p}' clips ({peak})");
            Assert.InRange(clip.Length, 0.02f, 30f);
        }
        Assert.True(Sounds.Get(Sounds.ZooMusic)!.Length > 8f);
        Assert.True(Sounds.Get(Sounds.MinigameMusic)!.Length > 5f);
    }

    [Fact]
    public void TheFiveMergeWooshesRise()
    {
        // The clips are numbered from 1 to 5 while the array starts at 0, which is why the message
        // below adds one to the index.
        var pitches = Enumerable.Range(1, 5).Select(i => ZeroCrossings(Sounds.Get(Sounds.MergeWooshPrefix + i)!)).ToArray();
        for (int i = 1; i < 5; i++) Assert.True(pitches[i] > pitches[i - 1], $"woosh {i + 1} is not brighter than woosh {i}");
    }

    /// <summary>
    /// Counts how often neighbouring samples change sign, a simple measure of brightness, since a
    /// higher tone crosses zero more often. The samples 0.5, -0.5, -0.2, 0.3 give 2. Zero counts as
    /// positive, and an empty clip gives 0.
    /// </summary>
    private static int ZeroCrossings(AudioClip c)
    {
        int n = 0;
        var d = c.Data;
        for (int i = 1; i < d.Length; i++) if ((d[i - 1] < 0) != (d[i] < 0)) n++;
        return n;
    }
}

// They measure the process's icon cache and its counters, which every host shares.
[Collection(RunsAlone.Name)]
public class WarmUpTests
{
    [Fact]
    public void TheWarmUpRunsAcrossFramesAndLeavesEveryIconReady()
    {
        using var f = new ArtFixture(ownIconCache: true);
        // Together with the fixture's empty icon folder this leaves the warm-up everything to
        // make; art kept from other tests would let it finish too early to measure.
        ArtLibrary.ForgetAll();
        var go = new GameObject("Loader");
        var warm = go.AddComponent<ArtWarmup>();
        float last = 0f;
        bool finished = false;
        // Attached before the first step, so the event cannot be missed.
        warm.Finished += () => finished = true;
        // The first frame is left to show the window: no art is made in it.
        f.Host.Step();
        Assert.Equal(0f, warm.Progress);
        Assert.Equal(0, MeshCache.Count);
        Assert.True(f.Host.RunUntil(() =>
        {
            // The condition runs once for each check by RunUntil, so it doubles as a watch that
            // progress never falls between frames.
            Assert.True(warm.Progress >= last, "progress went back");
            last = warm.Progress;
            return warm.Done;
        }, maxSeconds: 1e6f)); // frames are game time; the workers run in real time
        // Waiting for the workers gives frames back: the loader took more than one frame.
        Assert.True(f.Host.Context.Time.FrameCount > 1);
        Assert.True(finished);
        Assert.Equal(1f, warm.Progress);
        Assert.True(f.Host.Logged("Art ready in"));
        // Read after the warm-up has ended. Asking for each kind at each level must then leave the
        // count unchanged, which shows that no icon was left to be drawn during play.
        int rendered = Icons.Rendered;
        foreach (var (kind, rarity) in ArtLibrary.Kinds())
            for (int l = 0; l <= AnimalModels.MaxLevel; l++) Icons.Get(kind, l, rarity);
        Assert.Equal(rendered, Icons.Rendered);
    }
}
