namespace Pomvale.Tests.Data.Shadow;

// Same class names as the profile records, other member types.
public sealed class GameData { public string? config; public UserData? user; }
public sealed class UserData { public float level; }
