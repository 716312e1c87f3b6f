/*
 * Holds one push message, converts it to and from JSON and to the game's own push type, and checks
 * its contents. TryParse refuses anything malformed or beyond the size limits and names the first
 * fault it meets, while Problem judges a message that was read well but carries a value the game
 * cannot use. ToJson writes the same shape, so a message can be stored as a file and read again.
 */
using System.Globalization;
using System.Text.Json;

namespace Pomvale.Services;

/// <summary>
/// A push message: its data pairs and an optional visible notification. On this machine a message is a small JSON
/// document, <c>{"data": {"coin": "100"}, "notification": {"title": "...", "body": "..."}}</c>.
/// </summary>
public sealed class RemoteMessage
{
    /// <summary>
    /// Counts the raw document in bytes, while the lengths below count UTF-16 units. It is the
    /// tighter bound: 32 values of 2048 would need 65536, four times its 16384.
    /// </summary>
    public const int MaxBytes = 16 * 1024;
    public const int MaxPairs = 32;
    public const int MaxKeyLength = 64;
    public const int MaxValueLength = 2048;

    public IReadOnlyDictionary<string, string> Data { get; }
    public RemoteNotification? Notification { get; }

    public RemoteMessage(IReadOnlyDictionary<string, string> data, RemoteNotification? notification)
    {
        // The dictionary is kept, not copied, so a change the caller makes later shows here.
        Data = data;
        Notification = notification;
    }

    /// <summary>Reads a message document; on failure <paramref name="error"/> says what is wrong with it.</summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, out RemoteMessage? message, out string error)
    {
        message = null;
        if (bytes.Length > MaxBytes)
        {
            error = "the message is " + bytes.Length + " bytes, more than " + MaxBytes;
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "the message is not a JSON object"; return false; }
            var data = new Dictionary<string, string>(StringComparer.Ordinal);
            RemoteNotification? notification = null;
            // Names other than the two cases are skipped, and both may be missing: an empty object
            // gives a message with no data and no notification.
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "data":
                        if (p.Value.ValueKind != JsonValueKind.Object) { error = "\"data\" is not an object of pairs"; return false; }
                        foreach (var pair in p.Value.EnumerateObject())
                        {
                            // Checked before the pair is stored, so after 32 different keys a
                            // repeated one is refused too.
                            if (data.Count >= MaxPairs) { error = "more than " + MaxPairs + " data pairs"; return false; }
                            if (pair.Name.Length is 0 or > MaxKeyLength) { error = "a data key is empty or longer than " + MaxKeyLength; return false; }
                            // Numbers and booleans keep their written form: 100 becomes "100" and
                            // 1e2 stays "1e2". Null, arrays and objects give null and are refused
                            // below.
                            var v = pair.Value.ValueKind switch
                            {
                                JsonValueKind.String => pair.Value.GetString(),
                                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => pair.Value.GetRawText(),
                                _ => null,
                            };
                            if (v is null) { error = "data \"" + pair.Name + "\" is not a text"; return false; }
                            if (v.Length > MaxValueLength) { error = "data \"" + pair.Name + "\" is longer than " + MaxValueLength; return false; }
                            // A repeated key keeps its last value, and a second "data" object adds
                            // to the same pairs.
                            data[pair.Name] = v;
                        }
                        break;
                    case "notification":
                        // A null counts as absent and leaves a notification read earlier in place.
                        if (p.Value.ValueKind == JsonValueKind.Null) break;
                        if (p.Value.ValueKind != JsonValueKind.Object) { error = "\"notification\" is not an object"; return false; }
                        string? title = null, body = null;
                        foreach (var f in p.Value.EnumerateObject())
                        {
                            if (f.Name is not ("title" or "body")) continue;
                            if (f.Value.ValueKind == JsonValueKind.Null) continue;
                            if (f.Value.ValueKind != JsonValueKind.String) { error = "notification \"" + f.Name + "\" is not a text"; return false; }
                            var text = f.Value.GetString()!;
                            if (text.Length > MaxValueLength) { error = "notification \"" + f.Name + "\" is longer than " + MaxValueLength; return false; }
                            if (f.Name == "title") title = text; else body = text;
                        }
                        notification = new RemoteNotification(title, body);
                        break;
                }
            }
            message = new RemoteMessage(data, notification);
            error = "";
            return true;
        }
        catch (JsonException ex)
        {
            error = "not a JSON document (" + ex.Message + ")";
            return false;
        }
    }

    /// <summary>What the game would refuse in a message it can read: a coin gift that is no whole number, a link that is no web link.</summary>
    public string? Problem()
    {
        // The first key found decides, in the order coin, weapon, url; the others are not looked
        // at. A coin must be plain digits within int range: "100" passes, while "-5", "1.5" and
        // "2147483648" do not.
        if (Data.TryGetValue("coin", out var coin))
            return int.TryParse(coin, NumberStyles.None, CultureInfo.InvariantCulture, out _) ? null : "\"coin\" is not a whole number of coins: '" + coin + "'";
        if (Data.ContainsKey("weapon")) return null;
        if (Data.TryGetValue("url", out var url))
            return IsWebLink(url) ? null : "\"url\" is not an http or https link: '" + url + "'";
        return null;
    }

    /// <summary>
    /// Null, relative and unreadable links fail at TryCreate. The scheme comes back in lower case,
    /// so upper-case spelling passes.
    /// </summary>
    public static bool IsWebLink(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>The message as the game's push handling reads it.</summary>
    public Pomvale.Screens.PushMessage ToPushMessage() =>
        new() { data = new Dictionary<string, string>(Data, StringComparer.Ordinal), title = Notification?.Title, body = Notification?.Body };

    /// <summary>The message as a document <see cref="TryParse"/> reads back.</summary>
    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        // The writer buffers, so it must be disposed before ToArray or the end of the document
        // would be missing.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("data");
            foreach (var (k, v) in Data) w.WriteString(k, v);
            w.WriteEndObject();
            if (Notification is { } n)
            {
                w.WriteStartObject("notification");
                // A null title or body is left out, and TryParse gives null for it again.
                if (n.Title is not null) w.WriteString("title", n.Title);
                if (n.Body is not null) w.WriteString("body", n.Body);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
