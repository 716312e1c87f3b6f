/*
 * Turns JSON text into catalogues and configuration by matching keys to public fields through
 * reflection. The Load methods fetch the text and the Parse methods check the document's outline;
 * Fill then passes each key to SetField, which asks TryConvert for a value of the field's type.
 * Vectors, gradients and sprites have their own Try readers below that. A document without a
 * usable root gives null, while a bad key or item is logged and reading goes on. The parsed
 * document is disposed before a Parse method returns, so values are copied out as they are read.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Pomvale.Engine;

namespace Pomvale.Data;

/// <summary>
/// Reads the authored catalogues and the default configuration from JSON assets (format in assets/data/README.md).
/// Keys are the field names; a key that names no field, or holds a value of the wrong kind, is reported with
/// its asset and item and leaves the field at its default; a document that does not parse gives no catalogue.
/// </summary>
public static class CatalogueJson
{
    /// <summary>
    /// Carries what the log messages need to locate a problem, together with the sprite size and
    /// scale used when a sprite gives none of its own.
    /// </summary>
    private readonly record struct Context(string asset, string where, Vector2 spriteSize, float pixelsPerUnit);

    /// <summary>Lets packaged-asset references (the scene description) name catalogues by path.</summary>
    public static void RegisterAssetLoaders()
    {
        // Each call fixes one catalogue type with its item type; the pair must agree, since Load
        // requires the catalogue to be an ItemDatas of that item.
        Assets.RegisterLoader(p => Load<StageDatas, StageData>(p));
        Assets.RegisterLoader(p => Load<SkinDatas, SkinData>(p));
        Assets.RegisterLoader(p => Load<WeaponDatas, WeaponData>(p));
        Assets.RegisterLoader(p => Load<CocktailDatas, CocktailData>(p));
        Assets.RegisterLoader(LoadConfig);
    }

    /// <summary>
    /// Null means either that no text was found at the path or that Parse refused the document.
    /// </summary>
    public static TCatalogue? Load<TCatalogue, TItem>(string assetPath)
        where TCatalogue : ItemDatas<TItem>, new() where TItem : ItemData, new()
    {
        var text = Assets.Load<TextAsset>(assetPath)?.text;
        return text is null ? null : Parse<TCatalogue, TItem>(text, assetPath);
    }

    public static ConfigData? LoadConfig(string assetPath)
    {
        var text = Assets.Load<TextAsset>(assetPath)?.text;
        return text is null ? null : ParseConfig(text, assetPath);
    }

    public static ConfigData? ParseConfig(string json, string assetPath)
    {
        var doc = ParseDocument(json, assetPath);
        if (doc is null) return null;
        using (doc)
        {
            var data = new ConfigData();
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { Log.Error($"[Catalogue] {assetPath}: the document is not an object"); return null; }
            // The settings may sit under "config" or directly at the root: {"config":
            // {"rebornTypeCheck": 2}} and {"rebornTypeCheck": 2} fill the same field. With the
            // wrapper present, its sibling keys are ignored without a warning.
            var root = doc.RootElement.TryGetProperty("config", out var c) ? c : doc.RootElement;
            // The zero sprite size means a bare sprite path is refused by TrySprite here; a sprite
            // in the configuration has to state its own size.
            var ctx = new Context(assetPath, "config", Vector2.Zero, 100f);
            // Softer than the root check above: a "config" of the wrong kind still returns an
            // object, holding the defaults.
            if (root.ValueKind == JsonValueKind.Object) Fill(data.config, root, ctx);
            else Log.Warning($"[Catalogue] {assetPath}: 'config' is not an object; defaults used");
            return data;
        }
    }

    public static TCatalogue? Parse<TCatalogue, TItem>(string json, string assetPath)
        where TCatalogue : ItemDatas<TItem>, new() where TItem : ItemData, new()
    {
        var doc = ParseDocument(json, assetPath);
        if (doc is null) return null;
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { Log.Error($"[Catalogue] {assetPath}: the document is not an object"); return null; }
            var catalogue = new TCatalogue { list = [] };
            var spriteSize = new Vector2(256, 256);
            var ppu = 100f;
            // The sprite defaults are read ahead of the other keys, so they apply to every sprite
            // wherever they stand in the document. A malformed spriteSize leaves 256 by 256 in
            // force.
            if (root.TryGetProperty("spriteSize", out var ss) && TryVector2(ss, out var v)) spriteSize = v;
            if (root.TryGetProperty("pixelsPerUnit", out var pp) && pp.ValueKind == JsonValueKind.Number) ppu = pp.GetSingle();
            var top = new Context(assetPath, "catalogue", spriteSize, ppu);
            var ids = new HashSet<string>(StringComparer.Ordinal);
            // The remaining root keys are fields of the catalogue itself. The names skipped here
            // are handled separately or are remarks, and would otherwise go through SetField.
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name is "items" or "spriteSize" or "pixelsPerUnit" or "$comment") continue;
                SetField(catalogue, p, top);
            }
            if (!root.TryGetProperty("items", out var items) || items.ValueKind != JsonValueKind.Array)
            {
                // The catalogue's own fields are already filled, so it is returned with an empty
                // list and not as null.
                Log.Warning($"[Catalogue] {assetPath}: no 'items' array; the catalogue is empty");
                return catalogue;
            }
            var index = 0;
            foreach (var e in items.EnumerateArray())
            {
                // The index advances for skipped entries too, so "items[3]" in a message is the
                // fourth entry of the JSON array, not of the resulting list.
                var ctx = top with { where = "items[" + index + "]" };
                index++;
                if (e.ValueKind != JsonValueKind.Object) { Log.Warning($"[Catalogue] {assetPath}: {ctx.where} is not an object; skipped"); continue; }
                var item = new TItem();
                Fill(item, e, ctx);
                // The first item with an id wins and later ones are dropped. Ids compare by exact
                // case, so "Lime" and "lime" can coexist, and items whose id is null are exempt
                // from the check.
                if (item.id is not null && !ids.Add(item.id)) { Log.Warning($"[Catalogue] {assetPath}: {ctx.where} repeats the id '{item.id}'; skipped"); continue; }
                catalogue.list.Add(item);
            }
            return catalogue;
        }
    }

    private static JsonDocument? ParseDocument(string json, string assetPath)
    {
        try
        {
            // Comments and trailing commas are allowed for hand-edited files. Nesting deeper than
            // 16 levels raises the same exception as bad syntax and so ends in null.
            return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
        }
        catch (JsonException ex)
        {
            Log.Error($"[Catalogue] {assetPath}: not valid JSON: {ex.Message.Split('\n')[0]}");
            return null;
        }
    }

    /// <summary>
    /// Keys are applied in document order, so when one is repeated the last convertible value
    /// stays.
    /// </summary>
    private static void Fill(object target, JsonElement obj, Context ctx)
    {
        foreach (var p in obj.EnumerateObject())
            if (p.Name != "$comment") SetField(target, p, ctx);
    }

    private static void SetField(object target, JsonProperty p, Context ctx)
    {
        // The match is case-sensitive and includes inherited public fields, which is how keys for
        // a base class such as AdsConfig reach a derived object. Renaming a public field therefore
        // changes the JSON format.
        var field = target.GetType().GetField(p.Name, BindingFlags.Public | BindingFlags.Instance);
        // Readonly fields and those typed IFruitTemplate cannot be set from JSON, and are reported
        // just like names that do not exist.
        if (field is null || field.IsInitOnly || field.FieldType == typeof(IFruitTemplate))
        {
            Log.Warning($"[Catalogue] {ctx.asset}: {ctx.where}: unknown key '{p.Name}'");
            return;
        }
        if (TryConvert(p.Value, field.FieldType, ctx, out var value)) field.SetValue(target, value);
        else Log.Warning($"[Catalogue] {ctx.asset}: {ctx.where}: '{p.Name}' cannot be {Describe(field.FieldType)}: {Clip(p.Value.GetRawText())}; default kept");
    }

    private static string Clip(string s) => s.Length <= 60 ? s : s[..60] + "…";

    private static string Describe(Type t) =>
        t == typeof(Vector2) ? "a vector [x, y]" :
        t == typeof(Color) ? "a colour \"#RRGGBBAA\"" :
        t == typeof(Sprite) ? "a sprite path" :
        t.IsEnum ? "a " + t.Name + " (" + string.Join(", ", Enum.GetNames(t)) + ")" :
        "a " + t.Name;

    /// <summary>
    /// On true, value is ready to store and may be null; on false it must not be used, since some
    /// branches assign it before failing.
    /// </summary>
    private static bool TryConvert(JsonElement e, Type t, Context ctx, out object? value)
    {
        value = null;
        var u = Nullable.GetUnderlyingType(t) ?? t;
        // JSON null suits reference types and nullable values: it is accepted for string and int?,
        // but refused for int, whose default then stays.
        if (e.ValueKind == JsonValueKind.Null) return !u.IsValueType || u != t;
        switch (Type.GetTypeCode(u))
        {
            // An enum reports the type code of its underlying integer, so without the IsEnum guard
            // it would be caught here and never reach the enum branch below.
            case TypeCode.Int32 when !u.IsEnum:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i)) { value = i; return true; }
                return false;
            case TypeCode.Int64 when !u.IsEnum:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l)) { value = l; return true; }
                return false;
            case TypeCode.Single:
                // The finite check turns away numbers too large for a float, such as 1e50, which
                // can be read as infinity.
                if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) && float.IsFinite(f)) { value = f; return true; }
                return false;
            case TypeCode.Boolean:
                if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
                return false;
            case TypeCode.String:
                if (e.ValueKind == JsonValueKind.String) { value = e.GetString(); return true; }
                return false;
        }
        if (u.IsEnum)
        {
            // Enums may be given by number or by name in any case: 1, "Jump" and "jump" all give
            // AnimationType.Jump. The number is tested as an int, so the enum's underlying type
            // has to be int.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) && Enum.IsDefined(u, n)) { value = Enum.ToObject(u, n); return true; }
            // TryParse also accepts digits in a string, even undefined ones such as "7", so
            // IsDefined is needed after it.
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(u, e.GetString(), true, out var named) && Enum.IsDefined(u, named!)) { value = named; return true; }
            return false;
        }
        if (u == typeof(Vector2)) { var ok = TryVector2(e, out var v); value = v; return ok; }
        if (u == typeof(Color))
        {
            if (e.ValueKind == JsonValueKind.String && Color.TryParseHex(e.GetString(), out var c)) { value = c; return true; }
            return false;
        }
        if (u == typeof(ColorGradient)) { var ok = TryGradient(e, out var g); value = g; return ok; }
        if (u == typeof(Sprite)) { var ok = TrySprite(e, ctx, out var s); value = s; return ok; }
        if (u == typeof(List<TrackData>))
        {
            if (e.ValueKind != JsonValueKind.Array) return false;
            var list = new List<TrackData>();
            foreach (var x in e.EnumerateArray())
            {
                // One entry that is not an object rejects the whole list, whereas a missing or
                // non-string URL just leaves that track's field at its default.
                if (x.ValueKind != JsonValueKind.Object) return false;
                var track = new TrackData();
                if (x.TryGetProperty("urlMid", out var mid) && mid.ValueKind == JsonValueKind.String) track.urlMid = mid.GetString();
                if (x.TryGetProperty("urlMp3", out var mp3) && mp3.ValueKind == JsonValueKind.String) track.urlMp3 = mp3.GetString();
                list.Add(track);
            }
            value = list;
            return true;
        }
        return false;
    }

    private static bool TryVector2(JsonElement e, out Vector2 v)
    {
        v = default;
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) return false;
        if (e[0].ValueKind != JsonValueKind.Number || e[1].ValueKind != JsonValueKind.Number) return false;
        // The vector is assigned before the finite check, so a caller may use it only when the
        // result is true.
        v = new Vector2(e[0].GetSingle(), e[1].GetSingle());
        return float.IsFinite(v.X) && float.IsFinite(v.Y);
    }

    /// <summary>
    /// Accepts a hex colour string, expanded by ColorGradient.Fade, or an object with "colors" as
    /// [time, "#hex"] pairs and "alphas" as [time, alpha] pairs. Either list may be absent, but a
    /// single malformed key refuses the whole gradient.
    /// </summary>
    private static bool TryGradient(JsonElement e, out ColorGradient? g)
    {
        g = null;
        if (e.ValueKind == JsonValueKind.String)
        {
            if (!Color.TryParseHex(e.GetString(), out var c)) return false;
            g = ColorGradient.Fade(c);
            return true;
        }
        if (e.ValueKind != JsonValueKind.Object) return false;
        var result = new ColorGradient();
        if (e.TryGetProperty("colors", out var colors))
        {
            if (colors.ValueKind != JsonValueKind.Array) return false;
            foreach (var k in colors.EnumerateArray())
            {
                if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2 || k[0].ValueKind != JsonValueKind.Number
                    || k[1].ValueKind != JsonValueKind.String || !Color.TryParseHex(k[1].GetString(), out var c)) return false;
                result.colorKeys.Add((k[0].GetSingle(), c));
            }
        }
        if (e.TryGetProperty("alphas", out var alphas))
        {
            if (alphas.ValueKind != JsonValueKind.Array) return false;
            foreach (var k in alphas.EnumerateArray())
            {
                if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2 || k[0].ValueKind != JsonValueKind.Number || k[1].ValueKind != JsonValueKind.Number) return false;
                result.alphaKeys.Add((k[0].GetSingle(), k[1].GetSingle()));
            }
        }
        // Keys may be written in any order in the JSON and end up ascending by time. The sort is
        // not stable, so keys sharing a time have no guaranteed order.
        result.colorKeys.Sort(static (a, b) => a.time.CompareTo(b.time));
        result.alphaKeys.Sort(static (a, b) => a.time.CompareTo(b.time));
        g = result;
        return true;
    }

    /// <summary>
    /// Accepts a bare path, which takes size and scale from the context and a centred pivot, or an
    /// object whose "path" is required and whose other keys override those defaults one by one.
    /// </summary>
    private static bool TrySprite(JsonElement e, Context ctx, out Sprite? sprite)
    {
        sprite = null;
        string? path;
        var size = ctx.spriteSize;
        var pivot = new Vector2(0.5f, 0.5f);
        var ppu = ctx.pixelsPerUnit;
        if (e.ValueKind == JsonValueKind.String) path = e.GetString();
        else if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String)
        {
            path = p.GetString();
            // A failed TryVector2 has already overwritten size, so the context's value is lost and
            // the sprite is refused outright.
            if (e.TryGetProperty("size", out var s) && !TryVector2(s, out size)) return false;
            if (e.TryGetProperty("pivot", out var pv) && !TryVector2(pv, out pivot)) return false;
            if (e.TryGetProperty("pixelsPerUnit", out var u))
            {
                if (u.ValueKind != JsonValueKind.Number) return false;
                ppu = u.GetSingle();
            }
        }
        else return false;
        // Covers both forms, including a size of zero inherited from the configuration's context.
        if (string.IsNullOrWhiteSpace(path) || size.X <= 0 || size.Y <= 0) return false;
        sprite = new Sprite(path, new Rect(0, 0, size.X, size.Y), pivot, ppu);
        return true;
    }

}
