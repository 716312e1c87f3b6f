namespace Pomvale.Services;

/// <summary>The visible part of a push message.</summary>
public sealed record RemoteNotification(string? Title, string? Body);
