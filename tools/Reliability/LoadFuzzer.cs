/*
 * Measures how a start of the game copes with a damaged save folder, giving counts and replayable
 * examples. FuzzCommand.Run works in this process or splits the case numbers over worker
 * processes, whose printed lines Parse turns back into a Result for Result.Add to merge. Within a
 * process, LoadFuzzer saves one game to a base folder, then RunCase copies it, lets Damage spoil
 * the copy and has Check start the game on it twice. Seed and case number pick the layer and start
 * the random stream. The base folder must outlive the last case, so DeleteBase comes after Run.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Menagerie.Engine;

namespace Menagerie.Reliability;

/// <summary>The layers of a save folder the fuzzer damages.</summary>
public enum FuzzLayer { Envelope, Base64, Cipher, Json, Manifest, Preferences, Settings, Folder }

/// <summary>
/// Loads damaged copies of a played game's data folder through a real start of the game, one layer of the
/// save damaged per case (the envelope, the Base64 text, the cipher text, the JSON, a manifest, the
/// preferences, the save settings, the folder itself), each case seeded so it can be replayed alone.
/// Damage below the manifest is usually "signed" (the manifest's hashes made to match) so it reaches the
/// layers under it instead of being caught by the hash check. After each start it checks:
/// no exception, a sound record, no save bytes gone (only moved aside), a start that lost or repaired
/// anything told to the player, a quit save that keeps what was loaded, preferences and settings that
/// never cost the game.
/// </summary>
public sealed class LoadFuzzer
{
    /// <summary>
    /// JsonDamage and RunEdit decipher and re-encipher save text with this phrase, so it has to
    /// equal the one the base game was saved with; otherwise they could not get at the JSON.
    /// </summary>
    public const string DefaultPassPhrase = "tulvamip";

    /// <summary>
    /// Plain counters without locking: one Run fills an instance on one thread, and results of
    /// several workers are combined afterwards through Add.
    /// </summary>
    public sealed class Result
    {
        public int Cases;
        /// <summary>
        /// Check raises these independently, so one case can count in several and Failures can
        /// exceed Cases. A damaged preferences file that silently yields another game, for
        /// instance, adds to both Untold and PrefsCostGame.
        /// </summary>
        public int Unhandled, Violations, BytesDeleted, Untold, QuitSaveChanged, PrefsCostGame, WrongPhraseCostGame;
        /// <summary>Signed JSON edits that read as a sound record and were loaded as the save (not failures).</summary>
        public int AcceptedEdits;
        public readonly Dictionary<FuzzLayer, int> PerLayer = new();
        /// <summary>
        /// Keyed by the outcome's name and filled from the first start of a case only; a start that
        /// throws adds nothing here, so the sum can be below Cases.
        /// </summary>
        public readonly Dictionary<string, int> Outcomes = new();
        public readonly List<string> Examples = new();
        /// <summary>
        /// Counts every noted failure by kind, while Examples keeps only the first two texts of a
        /// kind; the two therefore differ once a kind occurs a third time.
        /// </summary>
        public readonly Dictionary<string, int> ExampleKinds = new();

        /// <summary>
        /// AcceptedEdits stays out of the sum on purpose: FuzzCommand.Run turns a sum above zero
        /// into exit code 1, and an accepted edit must not fail the run.
        /// </summary>
        public int Failures => Unhandled + Violations + BytesDeleted + Untold + QuitSaveChanged + PrefsCostGame + WrongPhraseCostGame;

        public void Add(Result o)
        {
            Cases += o.Cases; Unhandled += o.Unhandled; Violations += o.Violations; BytesDeleted += o.BytesDeleted;
            Untold += o.Untold; AcceptedEdits += o.AcceptedEdits; QuitSaveChanged += o.QuitSaveChanged; PrefsCostGame += o.PrefsCostGame; WrongPhraseCostGame += o.WrongPhraseCostGame;
            foreach (var (k, v) in o.PerLayer) PerLayer[k] = PerLayer.GetValueOrDefault(k) + v;
            foreach (var (k, v) in o.Outcomes) Outcomes[k] = Outcomes.GetValueOrDefault(k) + v;
            foreach (var (k, v) in o.ExampleKinds) ExampleKinds[k] = ExampleKinds.GetValueOrDefault(k) + v;
            foreach (var e in o.Examples)
            {
                // Note writes an example as the kind, a colon and the text, so the part before the
                // first colon is the kind again. A kind must therefore contain no colon itself.
                string kind = e[..e.IndexOf(':')];
                // Holds the limit of two per kind across the merged results too: if two workers
                // each bring two examples of one kind, two texts stay while ExampleKinds shows the
                // full total.
                if (Examples.Count(x => x.StartsWith(kind + ":", StringComparison.Ordinal)) < 2) Examples.Add(e);
            }
        }

        /// <summary>Keeps up to a few examples of each kind of failure (with the seed that replays it).</summary>
        public void Note(string kind, string text)
        {
            // Here n is the count before this call, so the first and second call keep their text
            // (n is 0, then 1) and later ones only raise the count.
            int n = ExampleKinds.GetValueOrDefault(kind);
            ExampleKinds[kind] = n + 1;
            if (n < 2) Examples.Add(kind + ": " + text);
        }

        public string Summary() =>
            $"cases {Cases}: unhandled exceptions {Unhandled}, records violating the invariants {Violations}, " +
            $"save bytes deleted {BytesDeleted}, changed or lost starts not told {Untold}, quit save differing from the load {QuitSaveChanged}, " +
            $"preferences/settings damage that cost the game {PrefsCostGame}, wrong pass phrase that cost the game {WrongPhraseCostGame}; " +
            $"signed JSON edits loaded as a sound save (not failures) {AcceptedEdits}";
    }

    private readonly string _base;
    /// <summary>
    /// Fingerprints of the two games in the base folder, the earlier generation and the live save.
    /// Check compares what a start loaded with them to tell which save, if either, came back.
    /// </summary>
    private readonly string _earlier, _live;

    /// <summary>Writes the played game the cases damage (into a folder of its own).</summary>
    public LoadFuzzer(int seed)
    {
        // Clears the variable for the whole process, so a phrase set in the caller's environment
        // cannot take part and the settings file, which SettingsDamage spoils, is what the cases
        // vary.
        Environment.SetEnvironmentVariable(SavePassPhrase.EnvironmentVariable, null);
        _base = SaveWorld.TempFolder("fuzz-base");
        (_earlier, _live) = SavedGame.Create(_base, seed);
    }

    /// <summary>
    /// Call it only after the last case, since RunCase and RunEdit both copy from this folder.
    /// </summary>
    public void DeleteBase() => SaveWorld.DeleteQuietly(_base);

    /// <summary>Runs cases <paramref name="first"/> … first + count − 1 of the stream of <paramref name="seed"/>.</summary>
    public Result Run(int seed, int first, int count, Action<Result>? progress = null)
    {
        var r = new Result();
        // The index is the absolute case number, not one counted from zero per call, so a worker
        // that starts at 334 runs the same cases a single process would run from there.
        for (int i = first; i < first + count; i++)
        {
            RunCase(seed, i, r);
            // The callback gets the live Result, still being filled, after each thousand cases of
            // this call.
            if (progress != null && (i - first + 1) % 1000 == 0) progress(r);
        }
        return r;
    }

    public void RunCase(int seed, int index, Result r)
    {
        // Layers take turns by case number: with eight of them, case 11 gives 11 % 8 = 3, the Json
        // layer. Adding or reordering enum members changes what a recorded case number replays.
        var layer = (FuzzLayer)(index % Enum.GetValues<FuzzLayer>().Length);
        // A generator of its own makes a case independent of those before it. What it does still
        // hangs on the order of the draws inside Damage, so an added or removed draw there changes
        // what old seeds replay.
        var rng = new Random(SaveWorld.Mix(seed, index));
        var dir = SaveWorld.TempFolder("fuzz");
        try
        {
            SaveWorld.CopyFolder(_base, dir);
            var damage = new Damage(dir, rng);
            // Damaging runs outside the catch blocks of Check: an exception here is no counted
            // failure but leaves RunCase, after the clean-up, and ends the run.
            string what = damage.Apply(layer);
            string tag = $"seed {seed} case {index} [{layer}] {what}";
            r.Cases++;
            r.PerLayer[layer] = r.PerLayer.GetValueOrDefault(layer) + 1;
            Check(dir, layer, damage, tag, r);
        }
        finally
        {
            SaveWorld.DeleteQuietly(dir);
            // FolderDamage may have moved an area file to this path beside the case folder, where
            // deleting the folder does not reach it. File.Delete does nothing if the file is
            // absent, as it is for the other kinds of damage.
            try { File.Delete(dir + "-outside.pso"); } catch (IOException) { }
        }
    }

    /// <summary>
    /// One case of a given edit of a save file's JSON (re-enciphered and signed into the live manifest, so the
    /// load reads it): the targeted cases the quick tests always run.
    /// </summary>
    public void RunEdit(string file, string what, Action<JsonNode> edit, Result r)
    {
        var dir = SaveWorld.TempFolder("fuzz-edit");
        try
        {
            SaveWorld.CopyFolder(_base, dir);
            var path = Path.Combine(dir, file);
            // Peels the layers from the outside in: envelope, cipher, then JSON. The lines below
            // put them back in reverse order, so only the edited content differs in kind from a
            // written save.
            var node = JsonNode.Parse(StringCipher.Decrypt(SaveEnvelope.Unwrap(File.ReadAllBytes(path)), DefaultPassPhrase))!;
            edit(node);
            var bytes = SaveEnvelope.Wrap(StringCipher.Encrypt(node.ToJsonString(), DefaultPassPhrase));
            File.WriteAllBytes(path, bytes);
            // Signing takes the final wrapped bytes, because the manifest describes the file as it
            // lies on disk, not the JSON within.
            Damage.Sign(Path.Combine(dir, SaveStore.ManifestFileName), file, bytes);
            r.Cases++;
            r.PerLayer[FuzzLayer.Json] = r.PerLayer.GetValueOrDefault(FuzzLayer.Json) + 1;
            // This Damage only carries flags: Apply is never called, so the generator goes unused
            // and both PhraseChanged and Signed stay false. With Signed false, a changed game
            // loaded without a notice counts as Untold here, not as an accepted edit.
            Check(dir, FuzzLayer.Json, new Damage(dir, new Random(0)), $"edit [{FuzzLayer.Json}] {file}: {what}", r);
        }
        finally { SaveWorld.DeleteQuietly(dir); }
    }

    /// <summary>
    /// Starts the game twice on the damaged folder. The first start is judged on its record, files
    /// and notice; its disposal is the quit, and the second start shows whether what was played
    /// survived it.
    /// </summary>
    private void Check(string dir, FuzzLayer layer, Damage damage, string tag, Result r)
    {
        // The kind ends up as a key in the worker's text, where entries are split at spaces and at
        // the equals sign, and as an example's prefix, which ends at a colon; none of these may
        // occur in it.
        string K(string kind) => kind + "/" + layer;
        // Taken after the damage and before the start, so bytes the damage itself destroyed are
        // not held against the game.
        var before = SaveWorld.ContentHashes(dir);
        int quarantinedBefore = SaveWorld.QuarantinedFiles(dir);
        string? loaded = null;
        GameProcess? p = null;
        try
        {
            p = GameProcess.Start(dir);
            var outcome = PlayerDataHandler.LastLoadOutcome;
            r.Outcomes[outcome.ToString()] = r.Outcomes.GetValueOrDefault(outcome.ToString()) + 1;
            var notice = p.Handler.TakeNotice()?.Term;
            var d = p.Data;
            var bad = SaveWorld.Violations(d, GameProcess.Config);
            if (bad.Count > 0) { r.Violations++; r.Note(K("invariant"), tag + " → " + string.Join("; ", bad.Take(3))); }

            var after = SaveWorld.ContentHashes(dir);
            // Looks for contents, not paths, so a file the start renamed within the folder is not
            // missing. The case adds one to BytesDeleted however many contents are gone; the note
            // gives their number.
            int missing = before.Count(h => !after.Contains(h));
            if (missing > 0) { r.BytesDeleted++; r.Note(K("deleted"), $"{tag} → {missing} file contents gone"); }

            // Has to be read before the disposal in the finally block, as it stands for the game
            // the quit should save.
            loaded = SaveWorld.Fingerprint(d);
            bool asSaved = loaded == _live || loaded == _earlier;
            bool quarantined = SaveWorld.QuarantinedFiles(dir) > quarantinedBefore;
            // Finding a known game is not enough to count as unchanged. If the earlier generation
            // is restored, the fingerprint equals _earlier and asSaved is true, yet the outcome
            // RestoredBackup makes this true and so demands a notice.
            bool changed = !asSaved || quarantined || outcome is SaveLoadOutcome.RestoredBackup or SaveLoadOutcome.DamagedStartedNew;
            // A signed edit of the JSON that still reads as a whole, sound record (a number with a digit
            // less, a field left at its default) is indistinguishable from a save the game wrote: the
            // manifest vouches for it. It is counted apart, not as a start the player was not told of.
            bool acceptedEdit = changed && notice == null && layer is FuzzLayer.Json && damage.Signed
                && outcome == SaveLoadOutcome.Loaded && !quarantined && bad.Count == 0;
            if (acceptedEdit) r.AcceptedEdits++;
            // A wrong pass phrase must be told too (and never cost the game: checked below).
            else if (changed && notice == null) { r.Untold++; r.Note(K("untold"), $"{tag} → {outcome}, {(asSaved ? "game as saved" : "game changed")}{(quarantined ? ", files moved aside" : "")}, no notice"); }
            // Stricter than asSaved: preferences damage leaves the save files alone, so only the
            // live save will do and falling back to the earlier generation counts as a failure.
            if (layer is FuzzLayer.Preferences && loaded != _live) { r.PrefsCostGame++; r.Note(K("prefs"), $"{tag} → the game loaded is not the live save ({outcome})"); }
            // With a mistyped but readable phrase the live save may fail to open on this start, so
            // that case is left out here and judged by the second start instead.
            if (layer is FuzzLayer.Settings && !damage.PhraseChanged && loaded != _live) { r.PrefsCostGame++; r.Note(K("settings"), $"{tag} → the game loaded is not the live save ({outcome})"); }
        }
        catch (Exception e)
        {
            r.Unhandled++;
            r.Note(K("exception"), $"{tag} → {e.GetType().Name}: {FirstLine(e.Message)}");
        }
        finally
        {
            // Disposal has to come before the next start, because the engine's context is one per
            // process. A failure here is counted apart from the start, and clearing loaded then
            // stops the comparison with a quit save that may not have been written.
            try { p?.Dispose(); }
            catch (Exception e)
            {
                r.Unhandled++;
                r.Note(K("exception"), $"{tag} → at quit: {e.GetType().Name}: {FirstLine(e.Message)}");
                loaded = null;
            }
        }

        // The next start (with the right pass phrase again) must find what this one played with; after a
        // wrong pass phrase it must find the live save.
        if (damage.PhraseChanged) damage.RestoreSettings();
        // Without a fingerprint there is nothing to compare the next start with. A changed phrase
        // is the exception: there the expected game is _live, known from the beginning, so the
        // check goes on even if the first start threw.
        if (loaded == null && !damage.PhraseChanged) return;
        try
        {
            // The using ends inside the try, so an exception while this second game quits is also
            // caught and noted under next start.
            using var again = GameProcess.Start(dir);
            string next = SaveWorld.Fingerprint(again.Data);
            if (damage.PhraseChanged)
            {
                if (next != _live) { r.WrongPhraseCostGame++; r.Note(K("phrase"), $"{tag} → with the right phrase again the game is not the live save ({PlayerDataHandler.LastLoadOutcome})"); }
            }
            else if (next != loaded) { r.QuitSaveChanged++; r.Note(K("quit"), $"{tag} → the next start found another game ({PlayerDataHandler.LastLoadOutcome})"); }
        }
        catch (Exception e)
        {
            r.Unhandled++;
            r.Note(K("exception"), $"{tag} → next start: {e.GetType().Name}: {FirstLine(e.Message)}");
        }
    }

    private static string FirstLine(string s) => s.Split('\n')[0];

    /// <summary>One case's damage to a copy of the folder.</summary>
    private sealed class Damage(string dir, Random rng)
    {
        /// <summary>
        /// The settings text as it was before the damage, or null if there was no file;
        /// _settingsExisted tells RestoreSettings whether to write it back or delete the file.
        /// </summary>
        private string? _settingsBefore;
        private bool _settingsExisted;

        /// <summary>
        /// True only when SettingsDamage wrote well-formed settings with another phrase. Unreadable
        /// settings leave it false, and Check then expects the live save at once.
        /// </summary>
        public bool PhraseChanged { get; private set; }

        /// <summary>The damaged save bytes were signed into their manifest, so nothing but their content can show the damage.</summary>
        public bool Signed { get; private set; }

        private string Live(string name) => Path.Combine(dir, name);

        private string NewestGeneration()
        {
            var root = Path.Combine(dir, SaveStore.BackupFolderName);
            // Takes only folders whose name is a number. Sorting compares the path text, which
            // follows the numbers as long as the names have equal width; without any generation
            // First throws.
            return Directory.GetDirectories(root).Where(d => long.TryParse(Path.GetFileName(d), out _)).OrderDescending().First();
        }

        /// <summary>
        /// The main file comes first and the area files are sorted, since the order of
        /// Directory.GetFiles is not guaranteed and a drawn index must pick the same file at each
        /// replay.
        /// </summary>
        private string[] SaveFiles() =>
            [SaveStore.MainFileName, .. Directory.GetFiles(dir, "zooarea_*.pso").Select(Path.GetFileName).Order()!];

        private string PickFile() { var f = SaveFiles(); return f[rng.Next(f.Length)]; }

        /// <summary>
        /// The deeper layers are reached by nesting: JsonDamage gets cipher text from Text, which
        /// gets the envelope's bytes from Bytes, and the result is wrapped again on the way out.
        /// PickFile is evaluated first, so its draw precedes those of the damage.
        /// </summary>
        public string Apply(FuzzLayer layer) => layer switch
        {
            FuzzLayer.Envelope => Bytes(PickFile(), EnvelopeDamage),
            FuzzLayer.Base64 => Text(PickFile(), Base64Damage),
            FuzzLayer.Cipher => Text(PickFile(), CipherDamage),
            FuzzLayer.Json => Text(PickFile(), JsonDamage),
            FuzzLayer.Manifest => ManifestDamage(),
            FuzzLayer.Preferences => PrefsDamage(),
            FuzzLayer.Settings => SettingsDamage(),
            FuzzLayer.Folder => FolderDamage(),
            _ => throw new ArgumentOutOfRangeException(nameof(layer)),
        };

        // ---- the save files, byte and text layers ----

        /// <summary>Damages the live file and, sometimes, its copy in the newest generation too; then signs the manifests that cover the damaged copies.</summary>
        private string Bytes(string name, Func<byte[], (byte[] bytes, string what)> damage)
        {
            var (bytes, what) = damage(File.ReadAllBytes(Live(name)));
            File.WriteAllBytes(Live(name), bytes);
            // Three in four cases are signed and get past the hash check to the layers below; the
            // rest test the hash check itself.
            bool sign = rng.NextDouble() < 0.75;
            bool alsoBackup = rng.NextDouble() < 0.25;
            if (alsoBackup)
            {
                var gen = NewestGeneration();
                // Puts the same damaged bytes over the generation's copy, so restoring the newest
                // backup meets the damage as well. With both draws independent, about 19 in 100
                // cases (0.25 × 0.75) are signed in both places.
                File.WriteAllBytes(Path.Combine(gen, name), bytes);
                if (sign) Sign(Path.Combine(gen, SaveStore.ManifestFileName), name, bytes);
            }
            if (sign) Sign(Live(SaveStore.ManifestFileName), name, bytes);
            Signed = sign;
            return $"{name}: {what}{(sign ? ", signed" : "")}{(alsoBackup ? ", newest backup too" : "")}";
        }

        private string Text(string name, Func<string, (string text, string what)> damage) =>
            Bytes(name, b =>
            {
                // Unwrapping and wrapping again gives the damaged text a fresh, valid envelope, so
                // a failure comes from the text and not from a header that no longer fits it.
                var (t, what) = damage(SaveEnvelope.Unwrap(b));
                return (SaveEnvelope.Wrap(t), what);
            });

        /// <summary>
        /// Rewrites length and hash of the entries with this name and leaves the others alone. A
        /// folder without a manifest is passed over; null entries and null names are skipped.
        /// </summary>
        public static void Sign(string manifestPath, string name, byte[] bytes)
        {
            if (!File.Exists(manifestPath)) return;
            var node = JsonNode.Parse(File.ReadAllText(manifestPath))!;
            foreach (var e in node["files"]!.AsArray())
                if (e?["name"]?.GetValue<string>() == name)
                {
                    e["length"] = bytes.Length;
                    e["sha256"] = Convert.ToHexString(SHA256.HashData(bytes));
                }
            File.WriteAllText(manifestPath, node.ToJsonString());
        }

        /// <summary>
        /// The eight kinds are equally likely. The input must be a written save file: the code
        /// indexes its last byte and byte 22 without checking the length.
        /// </summary>
        private (byte[], string) EnvelopeDamage(byte[] b)
        {
            var list = b.ToList();
            switch (rng.Next(8))
            {
                // The drawn length runs from 0 to one less than the file, so at least one byte is
                // lost.
                case 0: { int n = rng.Next(b.Length); return (b[..n], $"truncated to {n} of {b.Length} bytes"); }
                case 1: { int at = rng.Next(Math.Min(28, b.Length)); list[at] ^= (byte)(1 << rng.Next(8)); return ([.. list], $"header bit at {at} flipped"); }
                // The drawn byte can equal the one already there, once in 256, and the file is
                // then intact and should load as saved.
                case 2: { list[^1] = (byte)rng.Next(256); return ([.. list], "message end changed"); }
                case 3: { list.RemoveAt(list.Count - 1); return ([.. list], "message end dropped"); }
                case 4: { var extra = new byte[1 + rng.Next(64)]; rng.NextBytes(extra); list.AddRange(extra); return ([.. list], $"{extra.Length} bytes appended"); }
                case 5: return ([], "emptied");
                case 6: { var junk = new byte[rng.Next(1, 4096)]; rng.NextBytes(junk); return (junk, $"replaced by {junk.Length} random bytes"); }
                // In a 7-bit varint the high bit says that another byte follows. A length of 300
                // is stored as AC 02; setting the first byte to 05 makes it read as 5, and the old
                // 02 then becomes the first byte of the text.
                default:
                {
                    // The length prefix (7-bit varint at offset 22) made to claim more or less than there is.
                    list[22] = (byte)rng.Next(256);
                    return ([.. list], $"length byte set to {list[22]}");
                }
            }
        }

        private (string, string) Base64Damage(string t)
        {
            var sb = new StringBuilder(t);
            int at = rng.Next(Math.Max(1, t.Length));
            switch (rng.Next(7))
            {
                // Convert.FromBase64String skips white space, so when the space is drawn it acts
                // as a lost character rather than an invalid one.
                case 0: sb[at] = "*-_ é\0"[rng.Next(6)]; return (sb.ToString(), $"character {at} made invalid");
                case 1: sb.Remove(at, 1); return (sb.ToString(), $"character {at} removed");
                case 2: sb.Insert(at, '='); return (sb.ToString(), $"padding inserted at {at}");
                case 3: return (t[..at], $"cut to {at} characters");
                // White space again: the decoder skips the break and yields the same bytes, so
                // this case can still load the game as saved if it is signed.
                case 4: sb.Insert(at, "\r\n"); return (sb.ToString(), $"line break at {at}");
                // Changes nothing when the text carries no padding, that is when the enciphered
                // length is a multiple of three.
                case 5: return (t.TrimEnd('='), "padding removed");
                default: sb[at] = (char)('A' + rng.Next(26)); return (sb.ToString(), $"character {at} replaced");
            }
        }

        /// <summary>
        /// Works on the decoded bytes: 32 of salt, 32 of iv, then the cipher text from offset 64.
        /// The result is encoded again, so the Base64 itself stays valid.
        /// </summary>
        private (string, string) CipherDamage(string t)
        {
            var b = Convert.FromBase64String(t);
            int at = rng.Next(b.Length);
            switch (rng.Next(6))
            {
                case 0: b[rng.Next(32)] ^= (byte)(1 << rng.Next(8)); return (Convert.ToBase64String(b), "salt bit flipped");
                case 1: b[32 + rng.Next(32)] ^= (byte)(1 << rng.Next(8)); return (Convert.ToBase64String(b), "iv bit flipped");
                // Positions in the salt or iv are raised to 64, so the flip always lands in the
                // cipher text. Its first byte is hit more often for it: in 320 bytes, positions 0
                // to 64 lead there, 65 of 320.
                case 2: b[Math.Max(64, at)] ^= (byte)(1 << rng.Next(8)); return (Convert.ToBase64String(b), $"cipher bit {Math.Max(64, at)} flipped");
                // Salt and iv are kept whole. With 96 bytes, n runs from 64 to 95 and leaves 0 to
                // 31 bytes of cipher text.
                case 3: { int n = 64 + rng.Next(Math.Max(1, b.Length - 64)); return (Convert.ToBase64String(b[..n]), $"cipher text cut to {n - 64} bytes"); }
                case 4: { int n = rng.Next(64); return (Convert.ToBase64String(b[..n]), $"only {n} bytes of salt and iv"); }
                // Inverting all eight bits always changes the byte, unlike drawing a random one.
                default: b[^1] ^= 0xFF; return (Convert.ToBase64String(b), "last block changed (padding)");
            }
        }

        private (string, string) JsonDamage(string t)
        {
            var json = StringCipher.Decrypt(t, DefaultPassPhrase);
            var (damaged, what) = MutateJson(json);
            return (StringCipher.Encrypt(damaged, DefaultPassPhrase), what);
        }

        /// <summary>
        /// Property names that MutateJson prefers two times in three, so that the edits do not sink
        /// among the many other values of a save.
        /// </summary>
        private static readonly string[] Targeted =
            ["areas", "buildings", "mergeCount", "animalAmount", "currentLevel", "coins", "tickets", "stardust", "animalID",
             "m_IsUnlocked", "lastMaintenance", "lastAccumulatedTime", "m_TimeToDirty", "m_UnlockCost", "m_Ark", "m_AreaIndex"];

        /// <summary>
        /// Each entry is JSON text handed to JsonNode.Parse, so it must be valid JSON and strings
        /// need their inner quotes. The values mix wrong kinds, empty containers and limits such as
        /// the smallest and largest 32-bit integers.
        /// </summary>
        private static readonly string[] Replacements =
            ["null", "-1", "3", "6", "7", "-2147483648", "2147483647", "1e308", "-1e308", "\"\"", "\"NaN\"", "\"x\"", "[]", "{}", "true", "[null]", "0.5", "\"9999-12-31T23:59:59\"", "\"0001-01-01\""];

        private (string, string) MutateJson(string json)
        {
            if (rng.Next(6) == 0)
            {
                // Plain text damage that keeps the cipher valid.
                int at = rng.Next(json.Length);
                // A cut at 0 leaves an empty text, which is still enciphered properly and so
                // reaches the JSON reader.
                return rng.Next(2) == 0
                    ? (json[..at], $"JSON cut at {at}")
                    : (json.Remove(at, 1), $"JSON character {at} removed");
            }
            var root = JsonNode.Parse(json)!;
            var candidates = new List<(JsonNode parent, object key, string path)>();
            Collect(root, "$", candidates);
            // Happens when the root is a plain value or an empty container, as Collect does not
            // list the root itself.
            if (candidates.Count == 0) return ("null", "JSON replaced by null");
            var preferred = candidates.Where(c => c.key is string k && Targeted.Contains(k)).ToList();
            // The remaining third draws from all candidates, the preferred ones included. If no
            // preferred name is present, the second draw is skipped.
            var (parent, key, path) = preferred.Count > 0 && rng.Next(3) != 0 ? preferred[rng.Next(preferred.Count)] : candidates[rng.Next(candidates.Count)];
            string what;
            // Removal needs an object property and shrinking needs a non-empty array; where the
            // draw does not fit, the edit falls through to a replacement. Drawing 1 for a number
            // such as coins, for example, replaces it, so replacements make up at least half.
            int op = rng.Next(4);
            if (op == 0 && parent is JsonObject o && key is string k1) { o.Remove(k1); what = $"{path} removed"; }
            else if (op == 1 && Get(parent, key) is JsonArray arr && arr.Count > 0)
            {
                int n = rng.Next(arr.Count);
                if (rng.Next(2) == 0) { arr.RemoveAt(arr.Count - 1); what = $"{path}: last element removed"; }
                else { arr.Clear(); what = $"{path} emptied"; }
                _ = n;
            }
            else
            {
                var rep = Replacements[rng.Next(Replacements.Length)];
                Set(parent, key, JsonNode.Parse(rep));
                what = $"{path} = {rep}";
            }
            return (root.ToJsonString(), what);
        }

        /// <summary>
        /// The key is a string for an object and a boxed int for an array element, just as Collect
        /// records it. A JSON null comes back as a null reference.
        /// </summary>
        private static JsonNode? Get(JsonNode parent, object key) => key is string s ? parent[s] : parent[(int)key];

        private static void Set(JsonNode parent, object key, JsonNode? value)
        {
            if (key is string s) parent[s] = value;
            else parent[(int)key] = value;
        }

        /// <summary>
        /// Lists each value below the node, parents before children, with the container and key
        /// needed to change it later. For {"a":[1,2]} it gives $.a, $.a[0] and $.a[1]; a null or
        /// plain value ends the descent.
        /// </summary>
        private static void Collect(JsonNode? node, string path, List<(JsonNode, object, string)> into)
        {
            if (node is JsonObject o)
                foreach (var (k, v) in o.ToList())
                {
                    into.Add((o, k, path + "." + k));
                    Collect(v, path + "." + k, into);
                }
            else if (node is JsonArray a)
                for (int i = 0; i < a.Count; i++)
                {
                    into.Add((a, i, $"{path}[{i}]"));
                    Collect(a[i], $"{path}[{i}]", into);
                }
        }

        // ---- manifests ----

        private string ManifestDamage()
        {
            // Two in three cases hit the live manifest, the rest that of the newest generation. No
            // save file is touched, so the bytes for a full recovery are still in the folder.
            bool live = rng.Next(3) != 0;
            var path = live ? Live(SaveStore.ManifestFileName) : Path.Combine(NewestGeneration(), SaveStore.ManifestFileName);
            string where = live ? "live manifest" : "newest backup's manifest";
            var text = File.ReadAllText(path);
            if (rng.Next(5) == 0)
            {
                int at = rng.Next(text.Length);
                File.WriteAllText(path, text[..at]);
                return $"{where} cut at {at}";
            }
            var root = JsonNode.Parse(text)!;
            // Expects the intact manifest of the base game, with at least one entry; several cases
            // below index into it.
            var files = root["files"]!.AsArray();
            string what;
            switch (rng.Next(10))
            {
                case 0: files[rng.Next(files.Count)] = null; what = "a file entry is null"; break;
                case 1: files[rng.Next(files.Count)]!["name"] = null; what = "a file name is null"; break;
                case 2: root["files"] = null; what = "files is null"; break;
                case 3: files.Clear(); what = "no files"; break;
                case 4: files[rng.Next(files.Count)]!["name"] = "../" + SaveStore.MainFileName; what = "a name outside the folder"; break;
                // Leads to the parent folder, to test that a start does not follow a manifest out
                // of its own folder.
                case 5: files.RemoveAt(files.Count - 1); what = "last file left out"; break;
                // The name is built before the entry is added. With a main file and three areas
                // numbered from 0 the count is 4, giving zooarea_3.pso, one past the last area.
                case 6: files.Add(JsonNode.Parse($$"""{"name":"zooarea_{{files.Count - 1}}.pso","length":10,"sha256":"00"}""")); what = "an entry for a file that is not there"; break;
                // Includes the largest 64-bit integer, which has no successor, so code that
                // numbers the next save from it meets an overflow.
                case 7: root["generation"] = JsonNode.Parse(new[] { "-1", "null", "\"x\"", "9223372036854775807", "0" }[rng.Next(5)]); what = $"generation = {root["generation"]?.ToJsonString() ?? "null"}"; break;
                case 8: files[rng.Next(files.Count)]!["length"] = JsonNode.Parse(new[] { "-1", "null", "\"12\"", "1e30" }[rng.Next(4)]); what = "a length of the wrong kind"; break;
                default: files[rng.Next(files.Count)]!["sha256"] = JsonNode.Parse(new[] { "null", "\"\"", "42", "\"zz\"" }[rng.Next(4)]); what = "a hash of the wrong kind"; break;
            }
            File.WriteAllText(path, root.ToJsonString());
            return $"{where}: {what}";
        }

        // ---- preferences and settings ----

        private string PrefsDamage()
        {
            var path = Live(PrefsStore.FileName);
            // A missing file is treated as an empty object so that the cutting and replacing cases
            // still have text to work on.
            var text = File.Exists(path) ? File.ReadAllText(path) : "{}";
            string what;
            switch (rng.Next(7))
            {
                case 0: { int at = rng.Next(Math.Max(1, text.Length)); File.WriteAllText(path, text[..at]); what = $"cut at {at}"; break; }
                case 1: { var junk = new byte[1 + rng.Next(300)]; rng.NextBytes(junk); File.WriteAllBytes(path, junk); what = "random bytes"; break; }
                case 2: File.WriteAllText(path, ""); what = "emptied"; break;
                case 3: File.Delete(path); what = "deleted"; break;
                case 4: File.WriteAllText(path, "[1,2,3]"); what = "an array instead of an object"; break;
                // The replacement keeps the length and the JSON valid, so the file reads well and
                // only this entry cannot be found.
                case 5: File.WriteAllText(path, text.Replace("hassave", "hasXave", StringComparison.Ordinal)); what = "hassave missing"; break;
                default: File.WriteAllText(path, "null"); what = "null"; break;
            }
            return $"{PrefsStore.FileName}: {what}";
        }

        private string SettingsDamage()
        {
            var path = Live(SavePassPhrase.SettingsFileName);
            // Must be recorded before the switch overwrites the file, or RestoreSettings would put
            // the damage back.
            _settingsExisted = File.Exists(path);
            _settingsBefore = _settingsExisted ? File.ReadAllText(path) : null;
            string what;
            switch (rng.Next(7))
            {
                case 0: File.WriteAllText(path, "{\"passPhrase\":"); what = "cut JSON"; break;
                case 1: File.WriteAllText(path, "{\"passPhrase\":42}"); what = "a number as pass phrase"; break;
                case 2: File.WriteAllText(path, "{\"passPhrase\":\"\"}"); what = "an empty pass phrase"; break;
                case 3: { var junk = new byte[1 + rng.Next(200)]; rng.NextBytes(junk); File.WriteAllBytes(path, junk); what = "random bytes"; break; }
                case 4: File.WriteAllText(path, "[]"); what = "an array"; break;
                // Draws 5 and 6 both land here, so two in seven cases carry a wrong phrase in
                // well-formed settings. This is the only damage here that is marked, as the
                // settings themselves show no fault.
                default:
                {
                    var phrase = new string(Enumerable.Range(0, 8).Select(_ => (char)('a' + rng.Next(26))).ToArray());
                    File.WriteAllText(path, $"{{\"passPhrase\":\"{phrase}\"}}");
                    PhraseChanged = true;
                    what = "a mistyped pass phrase";
                    break;
                }
            }
            return $"{SavePassPhrase.SettingsFileName}: {what}";
        }

        /// <summary>
        /// Only meaningful after SettingsDamage has recorded the former state. If there was no
        /// settings file, the one the damage wrote is deleted, which brings the default phrase
        /// back.
        /// </summary>
        public void RestoreSettings()
        {
            var path = Live(SavePassPhrase.SettingsFileName);
            if (_settingsExisted) File.WriteAllText(path, _settingsBefore!);
            else if (File.Exists(path)) File.Delete(path);
        }

        // ---- the folder ----

        private string FolderDamage()
        {
            var areas = Directory.GetFiles(dir, "zooarea_*.pso").Order().ToArray();
            switch (rng.Next(6))
            {
                case 0:
                {
                    // An area file left from a larger earlier zoo.
                    int n = areas.Length + rng.Next(3);
                    // With three areas numbered from 0, n is 3, 4 or 5. The copy is a well-formed
                    // area file that the manifest does not list, so only the manifest can show
                    // that it does not belong.
                    File.Copy(areas[rng.Next(areas.Length)], Live(SaveStore.AreaFileName(n)), overwrite: true);
                    return $"a stale {SaveStore.AreaFileName(n)} beyond the save's set";
                }
                case 1:
                {
                    var f = SaveFiles()[rng.Next(SaveFiles().Length)];
                    File.Delete(Live(f));
                    return $"{f} deleted";
                }
                case 2:
                {
                    // A live area file that is a link to a file elsewhere.
                    var f = areas[rng.Next(areas.Length)];
                    // RunCase deletes the target by this same name, so the suffix must change in
                    // both places together.
                    var outside = Path.Combine(Path.GetDirectoryName(dir)!, Path.GetFileName(dir) + "-outside.pso");
                    File.Move(f, outside, overwrite: true);
                    File.CreateSymbolicLink(f, outside);
                    return $"{Path.GetFileName(f)} is a symbolic link out of the folder";
                }
                case 3:
                {
                    var f = SaveFiles()[rng.Next(SaveFiles().Length)];
                    File.Delete(Live(f));
                    // The file has to be deleted first, since a folder cannot be created under a
                    // name a file still holds.
                    Directory.CreateDirectory(Live(f));
                    return $"{f} is a folder";
                }
                case 4:
                {
                    File.Delete(Live(SaveStore.ManifestFileName));
                    return "live manifest deleted";
                }
                default:
                {
                    // The live files swapped for those of the earlier generation (a save put back by hand).
                    var root = Path.Combine(dir, SaveStore.BackupFolderName);
                    var oldest = Directory.GetDirectories(root).Where(d => long.TryParse(Path.GetFileName(d), out _)).Order().First();
                    // Leaving out the manifest makes the mismatch: the files are sound in
                    // themselves, but the live manifest still describes the newer bytes.
                    foreach (var f in Directory.GetFiles(oldest)) if (Path.GetFileName(f) != SaveStore.ManifestFileName) File.Copy(f, Live(Path.GetFileName(f)), true);
                    return "live save files replaced by the earlier generation's (manifest kept)";
                }
            }
        }
    }
}

/// <summary>Runs the fuzzer across worker processes of this program (the engine's context is one per process).</summary>
public static class FuzzCommand
{
    public static int Run(int cases, int seed, int workers, TextWriter output)
    {
        Menagerie.Engine.Debug.ConsoleEnabled = false;
        var total = new LoadFuzzer.Result();
        if (workers <= 1)
        {
            var fuzzer = new LoadFuzzer(seed);
            try { total = fuzzer.Run(seed, 0, cases, r => output.WriteLine($"  … {r.Cases} cases, {r.Failures} failures")); }
            finally { fuzzer.DeleteBase(); }
        }
        else
        {
            var (file, dll) = SaveWorld.SelfCommand();
            // Rounds up so that no case is left over: 1000 cases for 3 workers give 334 each,
            // starting at 0, 334 and 668, with 332 for the last.
            int per = (cases + workers - 1) / workers;
            var tasks = new List<Task<string>>();
            for (int w = 0; w < workers; w++)
            {
                int first = w * per, count = Math.Min(per, cases - first);
                // Rounding up can use up the cases early: 5 cases for 4 workers give shares of 2,
                // 2 and 1, and the fourth share would be negative.
                if (count <= 0) break;
                tasks.Add(Task.Run(() => RunWorker(file, dll, seed, first, count)));
            }
            // Reading Result waits for the worker and rethrows its failure. Merging in starting
            // order, not finishing order, keeps the choice of examples the same from run to run.
            foreach (var t in tasks) total.Add(Parse(t.Result));
        }
        output.WriteLine("fuzz: " + total.Summary());
        output.WriteLine("  per layer: " + string.Join(", ", total.PerLayer.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}")));
        output.WriteLine("  load outcomes: " + string.Join(", ", total.Outcomes.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}")));
        output.WriteLine("  failures by kind: " + string.Join(", ", total.ExampleKinds.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}")));
        foreach (var e in total.Examples) output.WriteLine("  - " + e);
        return total.Failures == 0 ? 0 : 1;
    }

    private static string RunWorker(string file, string dll, int seed, int first, int count)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in new[] { "fuzz-worker", seed.ToString(CultureInfo.InvariantCulture), first.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Standard error is drained while standard output is read; otherwise a worker that fills
        // the error pipe would block, and this side would wait for its output forever.
        var err = p.StandardError.ReadToEndAsync();
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Failures found by the fuzzer travel in the text, not the exit code, as Worker returns 0
        // either way. Only a nonzero exit without a RESULT line is taken as a failed worker.
        if (p.ExitCode != 0 && !text.Contains("RESULT ", StringComparison.Ordinal))
            throw new InvalidOperationException($"fuzz worker {first} failed: {err.Result}");
        return text;
    }

    /// <summary>The worker's side: runs its share and prints the counts in one line, then the examples.</summary>
    public static int Worker(int seed, int first, int count)
    {
        // Standard output carries the result lines for Parse, so the engine's own messages are
        // kept off it.
        Menagerie.Engine.Debug.ConsoleEnabled = false;
        // Each worker saves its own base game from the shared seed, so the workers share no
        // folder.
        var fuzzer = new LoadFuzzer(seed);
        LoadFuzzer.Result r;
        try { r = fuzzer.Run(seed, first, count); }
        finally { fuzzer.DeleteBase(); }
        // Parse reads these nine numbers by position, so a new counter has to be added in the same
        // place on both sides, and in Result.Add.
        Console.WriteLine("RESULT " + string.Join(" ", new[] { r.Cases, r.Unhandled, r.Violations, r.BytesDeleted, r.Untold, r.QuitSaveChanged, r.PrefsCostGame, r.WrongPhraseCostGame, r.AcceptedEdits }));
        Console.WriteLine("LAYERS " + string.Join(" ", r.PerLayer.Select(k => $"{k.Key}={k.Value}")));
        Console.WriteLine("OUTCOMES " + string.Join(" ", r.Outcomes.Select(k => $"{k.Key}={k.Value}")));
        Console.WriteLine("KINDS " + string.Join(" ", r.ExampleKinds.Select(k => $"{k.Key}={k.Value}")));
        // An example must fit on one line, because Parse splits the text at line breaks and
        // ignores lines without a known prefix.
        foreach (var e in r.Examples) Console.WriteLine("EXAMPLE " + e.Replace('\n', ' '));
        return 0;
    }

    private static LoadFuzzer.Result Parse(string text)
    {
        var r = new LoadFuzzer.Result();
        foreach (var line in text.Split('\n'))
        {
            if (line.StartsWith("RESULT ", StringComparison.Ordinal))
            {
                // Trim also removes a carriage return left by splitting at the line feed on
                // Windows. Fewer than nine numbers make the assignment below throw.
                var n = line[7..].Trim().Split(' ').Select(int.Parse).ToArray();
                (r.Cases, r.Unhandled, r.Violations, r.BytesDeleted, r.Untold, r.QuitSaveChanged, r.PrefsCostGame, r.WrongPhraseCostGame, r.AcceptedEdits) = (n[0], n[1], n[2], n[3], n[4], n[5], n[6], n[7], n[8]);
            }
            else if (line.StartsWith("LAYERS ", StringComparison.Ordinal))
                foreach (var kv in line[7..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)) { var p = kv.Split('='); r.PerLayer[Enum.Parse<FuzzLayer>(p[0])] = int.Parse(p[1], CultureInfo.InvariantCulture); }
            else if (line.StartsWith("OUTCOMES ", StringComparison.Ordinal))
                foreach (var kv in line[9..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)) { var p = kv.Split('='); r.Outcomes[p[0]] = int.Parse(p[1], CultureInfo.InvariantCulture); }
            else if (line.StartsWith("KINDS ", StringComparison.Ordinal))
                foreach (var kv in line[6..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries)) { var p = kv.Split('='); r.ExampleKinds[p[0]] = int.Parse(p[1], CultureInfo.InvariantCulture); }
        }
        // Examples after the counts, so the kinds' totals are the workers' and the examples a few of each.
        var kinds = new Dictionary<string, int>(r.ExampleKinds);
        // Added directly and not through Note, which would count the kinds a second time on top of
        // the totals read from the KINDS line.
        foreach (var line in text.Split('\n'))
            if (line.StartsWith("EXAMPLE ", StringComparison.Ordinal)) r.Examples.Add(line[8..].TrimEnd('\r'));
        r.ExampleKinds.Clear();
        foreach (var (k, v) in kinds) r.ExampleKinds[k] = v;
        return r;
    }
}
