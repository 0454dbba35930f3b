/*
 * Checks what the preferences file keeps, through the static PlayerPrefs under a host and through
 * PrefsStore directly on the same path. A restart is played by opening a second host or a new
 * store on that path. Each test works in its own temporary directory, which Dispose removes.
 */
using Xunit;

namespace Menagerie.Engine.Tests.Core;

public sealed class PlayerPrefsTests : IDisposable
{
    /// <summary>
    /// Only a path: nothing is created here, so tests that write the file themselves must make the
    /// directory first.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "menagerie-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws when the directory is missing, and a test that never saves may
        // leave none.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string PrefsFile => Path.Combine(_dir, PrefsStore.FileName);

    [Theory]
    [InlineData(true)]  // saved explicitly
    [InlineData(false)] // saved by the host when the game quits
    public void ValuesSurviveARestart(bool saveExplicitly)
    {
        // The block disposes the first host before the second one opens the file. Without the
        // explicit Save, that disposal is what has to write the values.
        using (var host = new HeadlessHost(dataPath: _dir))
        {
            PlayerPrefs.SetInt("hassave", 1);
            PlayerPrefs.SetFloat("GLOBAL_MUSIC_VOLUME", 0.35f);
            PlayerPrefs.SetString("name", "Zoë \"the\" keeper\n");
            // JSON has no number literal for infinity, so this value needs its own way through the
            // file.
            PlayerPrefs.SetFloat("inf", float.PositiveInfinity);
            PlayerPrefs.SetInt("gone", 3);
            PlayerPrefs.DeleteKey("gone");
            if (saveExplicitly) PlayerPrefs.Save();
        }
        Assert.False(File.Exists(PrefsFile + ".tmp"));

        using var again = new HeadlessHost(dataPath: _dir);
        Assert.Equal(1, PlayerPrefs.GetInt("hassave"));
        Assert.Equal(0.35f, PlayerPrefs.GetFloat("GLOBAL_MUSIC_VOLUME"));
        Assert.Equal("Zoë \"the\" keeper\n", PlayerPrefs.GetString("name"));
        Assert.Equal(float.PositiveInfinity, PlayerPrefs.GetFloat("inf"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        Assert.Equal(7, PlayerPrefs.GetInt("gone", 7));
    }

    [Fact]
    public void EachKeyHoldsOneKindAndOtherKindsReadAsTheDefault()
    {
        var store = new PrefsStore(PrefsFile, TimeProvider.System);
        store.SetFloat("k", 2.5f);
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("d", store.GetString("k", "d"));
        // Writing an int under the same key displaces the float, which then reads as its default
        // of 0.
        store.SetInt("k", 4);
        Assert.Equal(4, store.GetInt("k"));
        Assert.Equal(0f, store.GetFloat("k"));
        store.DeleteAll();
        Assert.Empty(store.Keys);
    }

    [Fact]
    public void SectionsOfANewerVersionAreKept()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsFile, """{"ints":{"a":1},"colours":{"sky":"#102040"}}""");
        var store = new PrefsStore(PrefsFile, TimeProvider.System);
        Assert.Equal(1, store.GetInt("a"));
        store.SetInt("b", 2);
        store.Save();
        // The input has no space after the colon and this text has one, so a match shows that Save
        // wrote the unknown section out again and did not just leave the old file in place.
        Assert.Contains("\"sky\": \"#102040\"", File.ReadAllText(PrefsFile));
        Assert.Equal(2, new PrefsStore(PrefsFile, TimeProvider.System).GetInt("b"));
    }

    [Fact]
    public void TheFileIsReadOnce()
    {
        var store = new PrefsStore(PrefsFile, TimeProvider.System);
        store.SetInt("a", 1);
        store.Save();
        Assert.Equal(1, store.GetInt("a"));
        File.WriteAllText(PrefsFile, """{"ints":{"a":2}}""");
        // The store answers from memory after its first use; only a new store sees the 2 written
        // behind its back.
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal(2, new PrefsStore(PrefsFile, TimeProvider.System).GetInt("a"));
    }

    /// <summary>
    /// In turn: JSON cut off midway, an empty file, a root that is not an object, a value of the
    /// wrong type, and a section that is not an object.
    /// </summary>
    [Theory]
    [InlineData("{ \"ints\": { \"a\": ")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("""{"ints": {"a": "one"}}""")]
    [InlineData("""{"ints": 5}""")]
    public void ACorruptFileIsSetAsideAndDefaultsUsed(string corrupt)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsFile, corrupt);
        using var host = new HeadlessHost(dataPath: _dir);

        Assert.Equal(5, PlayerPrefs.GetInt("a", 5));
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.True(host.Logged(LogType.Warning, "is corrupt"));
        var aside = Directory.GetFiles(_dir, PrefsStore.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(corrupt, File.ReadAllText(aside[0]));

        PlayerPrefs.SetInt("a", 6);
        PlayerPrefs.Save();
        // With the bad file moved aside, the next save must produce a file that a new store can
        // read.
        Assert.Equal(6, new PrefsStore(PrefsFile, TimeProvider.System).GetInt("a"));
    }
}
