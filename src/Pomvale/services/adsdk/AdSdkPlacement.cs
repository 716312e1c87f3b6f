namespace Pomvale.Services.Adsdk;

/// <summary>What a rewarded video paid for: its placement and the reward's name and amount.</summary>
public sealed record AdSdkPlacement(string PlacementName, string RewardName, int RewardAmount);
