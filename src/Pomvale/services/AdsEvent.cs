namespace Pomvale.Services;

/// <summary>The outcome of an ad request, as its caller and the ads manager's listeners receive it.</summary>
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
