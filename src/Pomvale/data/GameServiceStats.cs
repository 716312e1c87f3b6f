namespace Pomvale.Data;

/// <summary>What the game service knows of the player: achievements held and unlocked, saved-game slots.</summary>
public sealed record GameServiceStats(int Achievements, int AchievementsUnlocked, int SavedGames);
