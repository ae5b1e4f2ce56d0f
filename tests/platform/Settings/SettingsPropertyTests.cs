/*
 * Opens the settings store on generated files, in a fresh temporary folder per sample, and checks
 * that opening does not throw and that the file's bytes survive. Three properties share the
 * helpers at the top: JSON objects with values of mixed kinds, raw or corrupted bytes, and runs of
 * saves made through the store. Generated objects map a key to raw JSON text, so the expected
 * verdict can be worked out from the same text the store reads. The outcome shows in the files
 * beside settings.json: .damaged-1 is one set aside, .bak is the save before the last.
 */
using System.Text;
using System.Text.Json;
using CsCheck;
using Slingline.Testing;

namespace Slingline.Platform.Tests.Settings;

/// <summary>Whatever sits in settings.json, the game starts, and no file the player had is lost.</summary>
public class SettingsPropertyTests
{
    // a JSON value of any kind: the store keeps only 32-bit integers
    static readonly Gen<string> AnyValue = Gen.OneOf(
        Gen.Int.Select(i => i.ToString()),
        Gen.Long.Select(l => l.ToString()),
        Gen.Double.Where(double.IsFinite).Select(d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture)),
        Gen.String.Select(Quote),
        Pick("true", "false", "null", "[]", "[1, 2]", "{}", "{\"a\": 1}", "1e3", "-0", "1.0", "\"\\ud800\""));

    /// <summary>
    /// Both bounds of a CsCheck integer range are inclusive, hence the length minus one.
    /// </summary>
    static Gen<string> Pick(params string[] values) => Gen.Int[0, values.Length - 1].Select(i => values[i]);

    // keys of any characters, lone surrogates included
    static readonly Gen<Dictionary<string, string>> AnyObject = Gen.Dictionary(Gen.OneOf(Gen.String[Gen.Char, 0, 6], Pick("\ud800", "a\udc00b", "")), AnyValue)[0, 6];

    /// <summary>
    /// Values go in unquoted because they are JSON text already; quoting them would turn the number
    /// 5 into a string, which the store rejects.
    /// </summary>
    static string Json(Dictionary<string, string> o)
        => "{" + string.Join(", ", o.Select(p => Quote(p.Key) + ": " + p.Value)) + "}";

    // every character as it is, lone surrogates too (the serializer would replace them)
    static string Quote(string s)
        => "\"" + string.Concat(s.Select(c => c < ' ' || c is '"' or '\\' || char.IsSurrogate(c) ? $"\\u{(int)c:X4}" : c.ToString())) + "\"";

    static bool IsText(string s) => !s.Where((c, i) => char.IsSurrogate(c) && !(char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) || char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(s[i - 1]))).Any();

    static Platform.Settings Open(string path) => new(new Log(), path);

    [Fact]
    public void Any_object_is_loaded_exactly_when_it_is_a_map_of_integers_and_kept_aside_whole_otherwise()
    {
        AnyObject.Sample(o =>
        {
            using var dir = new TempDir();
            var path = dir.File("settings.json");
            var bytes = Encoding.UTF8.GetBytes(Json(o));
            File.WriteAllBytes(path, bytes);
            var s = Open(path);
            // Parsing the raw text gives the verdict: "-0" is valid and reads as 0, while "1e3",
            // "1.0" and a long beyond 32 bits are not. One bad entry condemns the whole file; an
            // object without entries is valid.
            var valid = o.All(p => IsText(p.Key) && int.TryParse(p.Value, out _));
            if (valid)
            {
                Assert.Equal(o.ToDictionary(p => p.Key, p => int.Parse(p.Value)), s.Values.ToDictionary(p => p.Key, p => p.Value));
                Assert.Equal(bytes, File.ReadAllBytes(path));
            }
            else
            {
                Assert.Equal(0, s.Count);
                Assert.Equal(bytes, File.ReadAllBytes(path + ".damaged-1"));
            }
        }, iter: 400, threads: 1);
    }

    [Fact]
    public void Any_bytes_never_crash_the_start_and_stay_on_disk_in_place_or_kept_aside()
    {
        var valid = Encoding.UTF8.GetBytes("{\"CurrentIndex\": 2, \"HighestIndex\": 3, \"GameCompleted\": 0}");
        // random bytes, and a valid file with some of its bytes overwritten
        var gen = Gen.OneOf(
            Gen.Byte.Array[0, 48],
            Gen.Select(Gen.Int[0, valid.Length - 1].Array[1, 4], Gen.Byte.Array[4], (at, b) =>
            {
                // The valid array is shared by later samples, so the bytes are overwritten in a
                // clone. There are one to four positions and four new bytes, so b[i] exists for
                // each position; if a position repeats, the later byte wins.
                var copy = (byte[])valid.Clone();
                for (int i = 0; i < at.Length; i++) copy[at[i]] = b[i];
                return copy;
            }));
        gen.Sample(bytes =>
        {
            using var dir = new TempDir();
            var path = dir.File("settings.json");
            File.WriteAllBytes(path, bytes);
            var s = Open(path);
            var kept = File.Exists(path) ? path : path + ".damaged-1";
            Assert.Equal(bytes, File.ReadAllBytes(kept));
            // and the store goes on: it saves and the next launch reads what it saved (a value it
            // doesn't hold already: setting the same one changes nothing, so nothing is written)
            int next = s.GetInt("CurrentIndex") == 7 ? 8 : 7;
            s.SetInt("CurrentIndex", next);
            s.Save();
            Assert.Equal(next, Open(path).GetInt("CurrentIndex"));
            // A file that was set aside leaves nothing in place to back up, so .bak is compared
            // just when the file was accepted.
            if (kept == path) Assert.Equal(bytes, File.ReadAllBytes(path + ".bak"));
        }, iter: 400, threads: 1);
    }

    [Fact]
    public void Any_store_written_is_read_back_the_same_by_the_next_launch_and_its_backup()
    {
        var gen = Gen.Dictionary(Gen.String[Gen.Char, 0, 8].Where(IsText), Gen.Int)[0, 8].Array[1, 3];
        gen.Sample(saves =>
        {
            using var dir = new TempDir();
            var path = dir.File("settings.json");
            var s = Open(path);
            foreach (var values in saves)
            {
                // SetInt adds to what the store holds, so without this, keys of an earlier save
                // would linger in the next one.
                s.DeleteAll();
                foreach (var (k, v) in values) s.SetInt(k, v);
                s.Save();
            }
            Assert.Equal(saves[^1], Open(path).Values.ToDictionary(p => p.Key, p => p.Value));
            // The backup trails the main file by one save, so with the main file gone the store
            // must open with the second to last set. Equal neighbours are skipped, since they
            // can't tell the two saves apart.
            if (saves.Length > 1 && !saves[^2].SequenceEqual(saves[^1]))
            {
                File.Delete(path);
                Assert.Equal(saves[^2], Open(path).Values.ToDictionary(p => p.Key, p => p.Value));
            }
        }, iter: 300, threads: 1);
    }
}
