namespace Pomvale.Services;

/// <summary>The three services' records on this machine. Nothing here is sent anywhere.</summary>
public static class AnalyticsServices
{
    /// <summary>The engine's own analytics service.</summary>
    public static readonly AnalyticsFile Engine = new("engine.jsonl");

    /// <summary>The app-analytics service: events, user properties and screen views.</summary>
    public static readonly AnalyticsFile App = new("app.jsonl");

    /// <summary>The attribution service's rich events.</summary>
    public static readonly AnalyticsFile Attribution = new("attribution.jsonl");

    public static void CloseAll()
    {
        Engine.Close();
        App.Close();
        Attribution.Close();
    }
}
