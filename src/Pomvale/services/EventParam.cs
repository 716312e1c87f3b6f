namespace Pomvale.Services;

/// <summary>One named parameter of an analytics event; the value keeps the type the game handed over.</summary>
public readonly record struct EventParam(string Name, EventParamKind Kind, long Number, double Real, string? Text)
{
    public bool Flag => Number != 0;

    public static EventParam Of(string name, int value) => new(name, EventParamKind.Int, value, 0, null);
    public static EventParam Of(string name, long value) => new(name, EventParamKind.Long, value, 0, null);
    public static EventParam Of(string name, float value) => new(name, EventParamKind.Float, 0, value, null);
    public static EventParam Of(string name, bool value) => new(name, EventParamKind.Bool, value ? 1 : 0, 0, null);
    public static EventParam Of(string name, string? value) => new(name, EventParamKind.Text, 0, 0, value ?? "");

    /// <summary>The value as text, as the services that only take texts receive it (booleans as "True" / "False").</summary>
    public string ValueText() => Kind switch
    {
        EventParamKind.Int or EventParamKind.Long => Number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        EventParamKind.Float => Real.ToString(System.Globalization.CultureInfo.InvariantCulture),
        EventParamKind.Bool => Flag ? "True" : "False",
        _ => Text ?? "",
    };
}
