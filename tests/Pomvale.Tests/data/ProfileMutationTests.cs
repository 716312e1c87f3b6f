/*
 * Feeds randomly damaged save files and import documents to the real load and import paths. Mutate
 * damages the bytes of a save and MutateJson the text of a document; each test then runs 1500
 * cases and holds every one to the limits in Bounded. A damaged save must load as null or as a
 * profile that GameDataRules accepts. An import must leave the file unchanged when it fails and a
 * valid profile when it succeeds. The seeds are fixed, so the case number in a message points to
 * the same damage on the next run.
 */
using System.Diagnostics;
using System.Text;
using Pomvale.Data;
using Pomvale.Engine;

namespace Pomvale.Tests.Data;

/// <summary>
/// Thousands of damaged saves and import documents (flipped bits, cuts, repeated references, huge counts, NaN,
/// wrong kinds): nothing escapes, the work stays proportional to the input, and the profile on disk is either
/// the one that was there or a valid one.
/// </summary>
public sealed class ProfileMutationTests : TempDataFolder
{
    private const int Cases = 1500;
    /// <summary>
    /// With the base below, an input of 10,000 bytes may allocate 4,194,304 + 640,000 = 4,834,304
    /// bytes. The base covers fixed costs that do not grow with the input.
    /// </summary>
    private const long AllocationPerInputByte = 64;
    private const long AllocationBase = 4 * 1024 * 1024;
    /// <summary>
    /// The record tag that a four-byte object id follows in the binary format.
    /// </summary>
    private const byte MemberReference = 9;

    /// <summary>
    /// Works on a copy, so damage does not pile up over the cases. The input must be longer than
    /// four bytes, or the ranges for the four-byte writes would be empty or negative.
    /// </summary>
    private static byte[] Mutate(Random r, byte[] original)
    {
        var d = (byte[])original.Clone();
        switch (r.Next(6))
        {
            case 0: // flipped bits
                // One to three flips; two may hit the same bit and cancel out, so an undamaged
                // file is possible.
                for (int i = r.Next(1, 4); i > 0; i--) d[r.Next(d.Length)] ^= (byte)(1 << r.Next(8));
                return d;
            case 1: // cut short
                // The length runs from 0 to one less than the whole, so an empty file is among the
                // cases.
                return d[..r.Next(d.Length)];
            case 2: // a huge count or length somewhere
            {
                var at = r.Next(d.Length - 4);
                // Either the largest int or a value from 65,536 up to just under 2^30, to catch a
                // reader that allocates by a stated count before checking it.
                BitConverter.GetBytes(r.Next(2) == 0 ? int.MaxValue : r.Next(1 << 16, 1 << 30)).CopyTo(d, at);
                return d;
            }
            case 3: // a reference repeated: a member pointing back at an earlier object
            {
                // Starting at a random point in the first half lets different references be hit.
                var start = r.Next(d.Length / 2);
                var at = d.AsSpan(start).IndexOf(MemberReference);
                // Tag and id need five bytes: with 100 bytes, a tag at 95 still fits and one at 96
                // does not. The index found is relative to start, which is added afterwards.
                if (at < 0 || start + at + 5 > d.Length) return d;
                at += start;
                BitConverter.GetBytes(r.Next(1, 40)).CopyTo(d, at + 1);
                return d;
            }
            case 4: // NaN or infinity in a float's place
            {
                var at = r.Next(d.Length - 4);
                BitConverter.GetBytes(r.Next(2) == 0 ? float.NaN : float.NegativeInfinity).CopyTo(d, at);
                return d;
            }
            default: // a run of bytes repeated
            {
                var from = r.Next(d.Length);
                // Cut off at the end of the data, so the run never reaches past it.
                var len = Math.Min(r.Next(1, 64), d.Length - from);
                var copy = new List<byte>(d);
                // At most 49 copies of 63 bytes go in, which adds up to 3,087 bytes.
                for (int i = r.Next(1, 50); i > 0; i--) copy.InsertRange(from, d.AsSpan(from, len).ToArray());
                return [.. copy];
            }
        }
    }

    private static string MutateJson(Random r, string json)
    {
        // Includes values just out of range, such as 2147483648, one above the largest int, and
        // 1e309, too large for a double.
        string[] junk = ["NaN", "-1", "1e309", "\"x\"", "true", "{}", "[]", "null", "-2147483648", "2147483648", "1e-30", "[{},{},{}]"];
        var sb = new StringBuilder(json);
        switch (r.Next(4))
        {
            case 0: // a value replaced by one of the wrong kind or size
            {
                // If no colon follows the random start, the text is returned unchanged.
                var colon = json.IndexOf(':', r.Next(json.Length));
                if (colon < 0) break;
                // The value is taken to end at the next comma or brace: "level":23, may become
                // "level":true,. When the value is a list or an object, the cut falls inside it
                // and usually breaks the structure as well.
                var end = json.IndexOfAny([',', '}'], colon);
                if (end < 0) break;
                sb.Remove(colon + 1, end - colon - 1).Insert(colon + 1, junk[r.Next(junk.Length)]);
                break;
            }
            case 1: return json[..r.Next(json.Length)];
            case 2: // a key given twice
            {
                var at = json.IndexOf("\"level\"", StringComparison.Ordinal);
                // The new pair goes in front of the existing one, so the document gives level
                // twice with the original value last.
                sb.Insert(at, "\"level\":" + r.Next(-5, 5) + ",");
                break;
            }
            default: sb[r.Next(sb.Length)] = (char)r.Next(32, 127); break;
        }
        return sb.ToString();
    }

    private static void Bounded(long allocated, long inputBytes, TimeSpan took, string what)
    {
        Assert.True(allocated <= AllocationBase + AllocationPerInputByte * inputBytes, $"{what}: {allocated} bytes allocated for {inputBytes} of input");
        // Generous: this only catches a hang or a runaway loop.
        Assert.True(took < TimeSpan.FromSeconds(5), $"{what}: took {took}");
    }

    [Fact]
    public void Damaged_saves_load_as_a_valid_profile_or_none()
    {
        var r = new Random(20261224);
        var original = Nrbf.Write(ProfileFixtures.Full());
        for (int n = 0; n < Cases; n++)
        {
            // Damage starts from the same undamaged bytes in every round.
            var bytes = Mutate(r, original);
            System.IO.File.WriteAllBytes(File("GameData.gd"), bytes);
            var watch = Stopwatch.StartNew();
            // Taken after the file is written, so the test's own writing is not counted. The
            // counter covers this thread alone.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var loaded = FileExtend.LoadData<GameData>("GameData");
            Bounded(GC.GetAllocatedBytesForCurrentThread() - before, bytes.Length, watch.Elapsed, "save " + n);
            // Null is an accepted outcome; anything else has to pass the rules and survive the
            // trip through JSON.
            if (loaded is not null)
            {
                Assert.Null(GameDataRules.Problem(loaded));
                // What loads can be shown and saved back.
                Assert.True(GameDataJson.TryParse(GameDataJson.ToJson(loaded), out _, out var error), error);
            }
            // The pattern also takes files whose names merely start with GameData.gd, so nothing
            // left beside the save reaches the next case.
            foreach (var f in Directory.GetFiles(Folder, "GameData.gd*")) System.IO.File.Delete(f);
        }
    }

    [Fact]
    public void Damaged_import_documents_leave_the_profile_as_it_was_or_valid()
    {
        var r = new Random(1224);
        var json = GameDataJson.ToJson(ProfileFixtures.Full(stages: 3, skins: 3, weapons: 3, cocktails: 3));
        FileExtend.SaveData("GameData", ProfileFixtures.Full());
        var doc = File("in.json");
        for (int n = 0; n < Cases; n++)
        {
            var text = MutateJson(r, json);
            System.IO.File.WriteAllText(doc, text);
            // Read anew in each round, because an accepted document changes the saved profile for
            // the cases after it.
            var before = System.IO.File.ReadAllBytes(File("GameData.gd"));
            var watch = Stopwatch.StartNew();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var code = ProfileCommand.Run(["profile", "import", doc], TextWriter.Null, TextWriter.Null);
            Bounded(GC.GetAllocatedBytesForCurrentThread() - allocated, text.Length, watch.Elapsed, "document " + n);
            var after = System.IO.File.ReadAllBytes(File("GameData.gd"));
            // A refusal must leave the file identical byte for byte; after a success the profile
            // is loaded again from disk and checked against the rules.
            if (code != 0) Assert.Equal(before, after);
            else Assert.Null(GameDataRules.Problem(FileExtend.LoadData<GameData>("GameData")!));
        }
    }
}
