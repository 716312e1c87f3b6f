/*
 * Turns a GameData profile into JSON text and back, with a hand-written writer and reader for each
 * kind of object, so the key strings in each pair must stay in step. ToJson goes down through
 * Write and its helpers, which put defaults or empty values where the profile holds null. TryParse
 * goes the other way: a size check, the JsonDocument parse, the Read methods, then
 * GameDataRules.Problem for the value ranges. The small converters at the end throw
 * FormatException for a wrong kind of value, and TryParse turns that into its error text. No state
 * is kept between calls.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Pomvale.Data;

/// <summary>
/// The cloud document of the profile: fixed keys in declaration order (base level first), enumerations as
/// integers, missing strings as "", item lists with only the stored-state keys. Reading is strict about value
/// kinds and lenient about absent keys, which keep their defaults.
/// </summary>
public static class GameDataJson
{
    /// <summary>Largest document accepted; a real profile is a few tens of kilobytes.</summary>
    public const int MaxDocumentBytes = 8 * 1024 * 1024;

    /// <summary>
    /// The indented form differs only in white space, so TryParse reads either. A float that is NaN
    /// or infinite makes the writer throw ArgumentException, as JSON has no such number.
    /// </summary>
    public static string ToJson(GameData data, bool indented = false)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        // The writer holds output back until it is flushed, and disposing it does that. The block
        // therefore has to end before WrittenSpan is read, or the end of the text would be
        // missing.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
            Write(w, data);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Null sections do not reach the document: a null config or user is written as a fresh default
    /// object and a null list as []. A profile with null parts therefore comes back with those
    /// values in their place.
    /// </summary>
    public static void Write(Utf8JsonWriter w, GameData data)
    {
        w.WriteStartObject();
        w.WritePropertyName("config");
        WriteConfig(w, data.config ?? new GameConfig());
        w.WritePropertyName("user");
        WriteUser(w, data.user ?? new UserData());
        w.WriteStartArray("stages");
        // Null stages are dropped because ReadStage refuses null. Stages after a dropped one move
        // up a place in the array, while their own index value is written unchanged.
        foreach (var s in data.stages ?? []) if (s is not null) WriteStage(w, s);
        w.WriteEndArray();
        WriteItems(w, "skins", data.skins);
        WriteItems(w, "themes", data.themes);
        WriteItems(w, "weapons", data.weapons);
        WriteItems(w, "cocktails", data.cocktails);
        w.WriteEndObject();
    }

    /// <summary>
    /// Each key here has a matching case in ReadConfig. A key changed on one side only raises no
    /// error: the reader passes over names it does not know, and the field stays at its default.
    /// </summary>
    private static void WriteConfig(Utf8JsonWriter w, GameConfig c)
    {
        w.WriteStartObject();
        w.WriteNumber("timeBetweenRebornByAds", c.timeBetweenRebornByAds);
        w.WriteNumber("timePlayToShowAds", c.timePlayToShowAds);
        w.WriteNumber("timePlayRedueToShowAds", c.timePlayRedueToShowAds);
        w.WriteNumber("rebornTypeCheck", c.rebornTypeCheck);
        w.WriteNumber("gameLevelSpeed", c.gameLevelSpeed);
        w.WriteNumber("playAtFirstInstall", c.playAtFirstInstall);
        w.WriteString("testingAB", c.testingAB ?? "");
        // Enumerations go out as numbers, so renaming a member keeps stored documents readable,
        // while renumbering one changes what they mean.
        w.WriteNumber("rebornType", (int)c.rebornType);
        w.WriteNumber("rebornBy", (int)c.rebornBy);
        w.WriteEndObject();
    }

    private static void WriteUser(Utf8JsonWriter w, UserData u)
    {
        w.WriteStartObject();
        w.WriteString("id", u.id ?? "");
        w.WriteString("email", u.email ?? "");
        w.WriteString("name", u.name ?? "");
        w.WriteNumber("versionInstall", u.versionInstall);
        w.WriteNumber("versionCurrent", u.versionCurrent);
        w.WriteNumber("session", u.session);
        w.WriteNumber("totalPlay", u.totalPlay);
        w.WriteNumber("totalTimePlay", u.totalTimePlay);
        w.WriteNumber("totalAdInterstitial", u.totalAdInterstitial);
        w.WriteNumber("totalAdRewarded", u.totalAdRewarded);
        w.WriteNumber("totalAdBanner", u.totalAdBanner);
        w.WriteNumber("live", u.live);
        w.WriteNumber("liveCountDown", u.liveCountDown);
        w.WriteNumber("latencyUser", u.latencyUser);
        w.WriteNumber("level", u.level);
        // The keys coin and diamond carry coinValue and diamondValue. Key and member names differ
        // here, and ReadUser maps them back the same way.
        w.WriteNumber("coin", u.coinValue);
        w.WriteNumber("totalCoinSpend", u.totalCoinSpend);
        w.WriteNumber("diamond", u.diamondValue);
        w.WriteNumber("totalDiamondSpend", u.totalDiamondSpend);
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes the fields without braces, so that WriteItems can use it for a whole item and
    /// WriteStage for the first part of a larger object. The caller must have opened the object and
    /// must close it.
    /// </summary>
    private static void WriteItemSaveFields(Utf8JsonWriter w, ItemSave i)
    {
        w.WriteString("name", i.name ?? "");
        w.WriteString("id", i.id ?? "");
        w.WriteBoolean("isUnlocked", i.isUnlocked);
        w.WriteBoolean("isSelected", i.isSelected);
        w.WriteNumber("unlockPay", i.unlockPay);
        w.WriteNumber("count", i.count);
    }

    /// <summary>
    /// An empty or null list still yields its key with []. Null entries are skipped, since
    /// ReadItemSave accepts objects only.
    /// </summary>
    private static void WriteItems(Utf8JsonWriter w, string key, List<ItemSave>? items)
    {
        w.WriteStartArray(key);
        foreach (var i in items ?? [])
        {
            if (i is null) continue;
            w.WriteStartObject();
            WriteItemSaveFields(w, i);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// A StageData passes as an ItemSave, so the six shared keys come first, from the helper. The
    /// unlockPay written there and the unlockPrice written here are separate values.
    /// </summary>
    private static void WriteStage(Utf8JsonWriter w, StageData s)
    {
        w.WriteStartObject();
        WriteItemSaveFields(w, s);
        w.WriteNumber("unlockPrice", s.unlockPrice);
        w.WriteNumber("index", s.index);
        w.WriteString("description", s.description ?? "");
        w.WriteBoolean("isSuggestion", s.isSuggestion);
        w.WriteNumber("rarity", (int)s.rarity);
        w.WriteNumber("unlockType", (int)s.unlockType);
        w.WriteNumber("score", s.score);
        w.WriteNumber("star", s.star);
        w.WriteNumber("totalPlay", s.totalPlay);
        w.WriteNumber("totalTimePlay", s.totalTimePlay);
        w.WriteNumber("totalRestart", s.totalRestart);
        w.WriteNumber("totalReborn", s.totalReborn);
        w.WriteNumber("totalPass", s.totalPass);
        w.WriteNumber("totalFail", s.totalFail);
        w.WriteNumber("totalComplete", s.totalComplete);
        w.WriteStartArray("trackDatas");
        foreach (var t in s.trackDatas ?? [])
        {
            if (t is null) continue;
            w.WriteStartObject();
            w.WriteString("urlMid", t.urlMid ?? "");
            w.WriteString("urlMp3", t.urlMp3 ?? "");
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Reads a cloud document; on any fault returns false with a one-line reason and no profile.</summary>
    public static bool TryParse(string? json, out GameData? data, out string error)
    {
        // Stays null on each failing path. It is set only after the whole document has been read
        // and has passed the rules, so a caller never receives a half-filled profile.
        data = null;
        if (string.IsNullOrWhiteSpace(json)) { error = "empty document"; return false; }
        // GetMaxByteCount works from the length alone, at about three bytes per char, so texts
        // below roughly 2.8 million chars skip the exact count. For longer ones the real size
        // decides: 3,000,000 ASCII characters are 3,000,000 bytes and pass.
        if (Encoding.UTF8.GetMaxByteCount(json.Length) > MaxDocumentBytes && Encoding.UTF8.GetByteCount(json) > MaxDocumentBytes)
        {
            error = "document larger than " + MaxDocumentBytes + " bytes";
            return false;
        }
        try
        {
            // The known layout nests five deep (document, stages, stage, trackDatas, track), so 16
            // leaves room for unknown keys with nested values, while deeper input fails in the
            // parser with a JsonException.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            var read = ReadGameData(doc.RootElement);
            // The readers check kinds and number sizes; ranges are checked here. A user level of 0
            // is a valid integer, for example, and is refused only now: if config is in order, the
            // error is "user.level is 0; it must be from 1 to 1000000".
            if (GameDataRules.Problem(read) is { } problem) { error = problem; return false; }
            data = read;
            error = "";
            return true;
        }
        catch (JsonException ex)
        {
            error = ex.Message.Split('\n')[0];
            return false;
        }
        catch (FormatException ex)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Starts from a new GameData and overwrites only the sections present, so an absent section
    /// keeps its initial value while an explicit null sets a section to null. Unknown keys match no
    /// case and are ignored.
    /// </summary>
    private static GameData ReadGameData(JsonElement e)
    {
        Expect(e, JsonValueKind.Object, "document");
        var d = new GameData();
        foreach (var p in Props(e, "document"))
        {
            switch (p.Name)
            {
                case "config": d.config = ReadConfig(p.Value); break;
                case "user": d.user = ReadUser(p.Value); break;
                case "stages": d.stages = ReadList(p.Value, "stages", ReadStage); break;
                case "skins": d.skins = ReadList(p.Value, "skins", ReadItemSave); break;
                case "themes": d.themes = ReadList(p.Value, "themes", ReadItemSave); break;
                case "weapons": d.weapons = ReadList(p.Value, "weapons", ReadItemSave); break;
                case "cocktails": d.cocktails = ReadList(p.Value, "cocktails", ReadItemSave); break;
            }
        }
        return d;
    }

    private static GameConfig? ReadConfig(JsonElement e)
    {
        // A null config is accepted and kept as null. GameDataRules.Problem then skips the config
        // checks, and Write would put defaults in its place.
        if (e.ValueKind == JsonValueKind.Null) return null;
        Expect(e, JsonValueKind.Object, "config");
        var c = new GameConfig();
        foreach (var p in Props(e, "config"))
        {
            switch (p.Name)
            {
                case "timeBetweenRebornByAds": c.timeBetweenRebornByAds = Int(p); break;
                case "timePlayToShowAds": c.timePlayToShowAds = Int(p); break;
                case "timePlayRedueToShowAds": c.timePlayRedueToShowAds = Int(p); break;
                case "rebornTypeCheck": c.rebornTypeCheck = Int(p); break;
                case "gameLevelSpeed": c.gameLevelSpeed = Float(p); break;
                case "playAtFirstInstall": c.playAtFirstInstall = Int(p); break;
                case "testingAB": c.testingAB = Str(p); break;
                case "rebornType": c.rebornType = Enum<RebornType>(p); break;
                case "rebornBy": c.rebornBy = Enum<RebornBy>(p); break;
            }
        }
        return c;
    }

    /// <summary>
    /// The converter chosen for a key sets its range: a session of 3000000000 is refused by Int,
    /// while the same number as totalPlay is read by Long.
    /// </summary>
    private static UserData? ReadUser(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        Expect(e, JsonValueKind.Object, "user");
        var u = new UserData();
        foreach (var p in Props(e, "user"))
        {
            switch (p.Name)
            {
                case "id": u.id = Str(p); break;
                case "email": u.email = Str(p); break;
                case "name": u.name = Str(p); break;
                case "versionInstall": u.versionInstall = Int(p); break;
                case "versionCurrent": u.versionCurrent = Int(p); break;
                case "session": u.session = Int(p); break;
                case "totalPlay": u.totalPlay = Long(p); break;
                case "totalTimePlay": u.totalTimePlay = Long(p); break;
                case "totalAdInterstitial": u.totalAdInterstitial = Long(p); break;
                case "totalAdRewarded": u.totalAdRewarded = Long(p); break;
                case "totalAdBanner": u.totalAdBanner = Long(p); break;
                case "live": u.live = Int(p); break;
                case "liveCountDown": u.liveCountDown = Int(p); break;
                case "latencyUser": u.latencyUser = Float(p); break;
                case "level": u.level = Int(p); break;
                case "coin": u.coinValue = Int(p); break;
                case "totalCoinSpend": u.totalCoinSpend = Long(p); break;
                case "diamond": u.diamondValue = Int(p); break;
                case "totalDiamondSpend": u.totalDiamondSpend = Long(p); break;
            }
        }
        return u;
    }

    /// <summary>
    /// Handles one key shared by plain items and stages, and returns whether it knew the name.
    /// ReadStage uses the answer to go on to its own keys; ReadItemSave ignores it, so unknown keys
    /// are skipped.
    /// </summary>
    private static bool ReadItemSaveField(ItemSave i, JsonProperty p)
    {
        switch (p.Name)
        {
            case "name": i.name = Str(p); return true;
            case "id": i.id = Str(p); return true;
            case "isUnlocked": i.isUnlocked = Bool(p); return true;
            case "isSelected": i.isSelected = Bool(p); return true;
            case "unlockPay": i.unlockPay = Int(p); return true;
            case "count": i.count = Int(p); return true;
            default: return false;
        }
    }

    private static ItemSave ReadItemSave(JsonElement e)
    {
        Expect(e, JsonValueKind.Object, "item");
        var i = new ItemSave();
        foreach (var p in Props(e, "item")) ReadItemSaveField(i, p);
        return i;
    }

    private static StageData ReadStage(JsonElement e)
    {
        Expect(e, JsonValueKind.Object, "stage");
        var s = new StageData();
        foreach (var p in Props(e, "stage"))
        {
            // Shared keys are taken first, so a case below must not reuse one of those names: it
            // would never be reached.
            if (ReadItemSaveField(s, p)) continue;
            switch (p.Name)
            {
                case "unlockPrice": s.unlockPrice = Int(p); break;
                case "index": s.index = Int(p); break;
                case "description": s.description = Str(p); break;
                case "isSuggestion": s.isSuggestion = Bool(p); break;
                case "rarity": s.rarity = Enum<Rarity>(p); break;
                case "unlockType": s.unlockType = Enum<UnlockType>(p); break;
                case "score": s.score = Int(p); break;
                case "star": s.star = Int(p); break;
                // A stage's totalPlay is limited to 32 bits, unlike the user's key of the same
                // name, which is read as a long.
                case "totalPlay": s.totalPlay = Int(p); break;
                case "totalTimePlay": s.totalTimePlay = Long(p); break;
                case "totalRestart": s.totalRestart = Int(p); break;
                case "totalReborn": s.totalReborn = Int(p); break;
                case "totalPass": s.totalPass = Int(p); break;
                case "totalFail": s.totalFail = Int(p); break;
                case "totalComplete": s.totalComplete = Int(p); break;
                case "trackDatas": s.trackDatas = ReadList(p.Value, "trackDatas", ReadTrack); break;
            }
        }
        return s;
    }

    /// <summary>
    /// Either key may be missing or null. A null string stays null here but comes out as "" when
    /// the profile is written again.
    /// </summary>
    private static TrackData ReadTrack(JsonElement e)
    {
        Expect(e, JsonValueKind.Object, "track");
        var t = new TrackData();
        foreach (var p in Props(e, "track"))
        {
            if (p.Name == "urlMid") t.urlMid = Str(p);
            else if (p.Name == "urlMp3") t.urlMp3 = Str(p);
        }
        return t;
    }

    /// <summary>The members of an object; a key given twice is refused, since which one wins is anyone's guess.</summary>
    private static IEnumerable<JsonProperty> Props(JsonElement e, string what)
    {
        // Names are compared by exact characters, so "Coin" and "coin" count as two different
        // keys.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            // The iterator is lazy, so a repeat is found only when the caller's loop reaches it,
            // after the first value has been stored. The exception then keeps the half-filled
            // object from being returned. Unknown keys are checked for repeats too.
            if (!seen.Add(p.Name)) throw new FormatException($"'{what}' has the key '{p.Name}' twice");
            yield return p;
        }
    }

    private static List<T>? ReadList<T>(JsonElement e, string what, Func<JsonElement, T> read)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        Expect(e, JsonValueKind.Array, what);
        // The limit hangs on the name: "trackDatas" gets 64 and anything else 65536, so changing
        // the string passed in changes the limit. The count is checked before the list is
        // allocated and filled.
        var max = what == "trackDatas" ? GameDataRules.MaxTracksPerStage : GameDataRules.MaxListItems;
        if (e.GetArrayLength() > max) throw new FormatException($"'{what}' has {e.GetArrayLength()} entries; at most {max} are kept");
        var list = new List<T>(e.GetArrayLength());
        // The read functions passed in here accept objects only, so a single null entry fails the
        // whole document, whereas null for the list itself is accepted above.
        foreach (var x in e.EnumerateArray()) list.Add(read(x));
        return list;
    }

    /// <summary>
    /// Must run before the element is enumerated: JsonElement throws InvalidOperationException when
    /// enumerated as the wrong kind, and TryParse catches only JsonException and FormatException.
    /// </summary>
    private static void Expect(JsonElement e, JsonValueKind kind, string what)
    {
        if (e.ValueKind != kind) throw new FormatException($"'{what}' should be {Describe(kind)}, not {Describe(e.ValueKind)}");
    }

    private static string Describe(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => k.ToString(),
    };

    /// <summary>
    /// Quotes the raw JSON, so a string shows with its quotation marks: a coin given as "5" yields
    /// 'coin' should be a 32-bit integer, not "5".
    /// </summary>
    private static FormatException Bad(JsonProperty p, string expected) =>
        new($"'{p.Name}' should be {expected}, not {p.Value.GetRawText()}");

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a number. It returns
    /// false for a fraction or a value out of range, so 1.5 and 3000000000 both end in Bad.
    /// </summary>
    private static int Int(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v) ? v : throw Bad(p, "a 32-bit integer");

    private static long Long(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out var v) ? v : throw Bad(p, "an integer");

    /// <summary>
    /// A number too large for a float, such as 1e99, can parse as infinity, hence the extra finite
    /// test.
    /// </summary>
    private static float Float(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var v) && float.IsFinite(v) ? v : throw Bad(p, "a number");

    private static bool Bool(JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Bad(p, "a boolean"),
    };

    /// <summary>
    /// The only converter here that lets null through; for numbers, booleans and enumerations null
    /// ends in Bad.
    /// </summary>
    private static string? Str(JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.String => p.Value.GetString(),
        JsonValueKind.Null => null,
        _ => throw Bad(p, "a string"),
    };

    private static T Enum<T>(JsonProperty p) where T : struct, System.Enum
    {
        var v = Int(p);
        // The cast goes by way of a boxed int, which unboxes only to an enumeration whose
        // underlying type is int. One based on byte or long would throw InvalidCastException here,
        // which TryParse does not catch.
        var e = (T)(object)v;
        return System.Enum.IsDefined(e) ? e : throw Bad(p, "one of the values of " + typeof(T).Name);
    }
}
