namespace Pomvale.Services;

/// <summary>Which network's adapters the ads manager drives.</summary>
public enum AdNetwork
{
    NetworkA = 0,
    NetworkB = 1,
}
