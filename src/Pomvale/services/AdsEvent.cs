namespace Pomvale.Services;

/// <summary>The outcome of an ad request, reported to its caller and to everyone through <see cref="AdsManager.OnStateChanged"/>.</summary>
public enum AdsEvent
{
    Fail = -1,
    Load = 0,
    Offer = 1,
    Show = 2,
    Success = 3,
    Click = 4,
    Close = 5,
    Cancel = 6,
    NotInternet = 7,
    NotAvailable = 8,
}
