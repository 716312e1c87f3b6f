namespace Pomvale.Engine;

/// <summary>
/// A text member of a saved record that changes in place: in the file it is a string like any other, but setting it
/// copies the characters into a buffer it keeps, so a record rewritten now and then in play (a time stamp) makes no
/// new string each time. Its string form is made only when asked for, and kept until the text changes.
/// </summary>
public sealed class StoredText
{
    // Room for the texts a record keeps here (a time stamp is 25 characters) to be set again without growing.
    private const int MinimumCapacity = 32;

    private char[] chars;
    private int length;
    private string? asString;

    public StoredText(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        chars = new char[Math.Max(MinimumCapacity, value.Length)];
        value.CopyTo(chars);
        length = value.Length;
        asString = value;
    }

    public ReadOnlySpan<char> Span => chars.AsSpan(0, length);

    public void Set(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Span)) return;
        if (value.Length > chars.Length) chars = new char[value.Length];
        value.CopyTo(chars);
        length = value.Length;
        asString = null;
    }

    public override string ToString() => asString ??= new string(Span);
}
