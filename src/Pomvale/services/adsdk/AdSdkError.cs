namespace Pomvale.Services.Adsdk;

/// <summary>A load or show failure of the ad SDK: a numeric code and a readable description.</summary>
public sealed record AdSdkError(int Code, string Description)
{
    public const int NoFill = 1001;
    public const int LoadFailed = 1002;
    public const int ShowFailed = 1003;
    public const int NotReady = 1004;
    public const int NotInitialised = 1005;
    public const int NoConnection = 1006;
    public const int AlreadyShowing = 1007;

    public override string ToString() => Code + ": " + Description;
}
