namespace Pomvale.Data;

/// <summary>The game's local notifications; each value's name is also its settings key and its notification name.</summary>
public enum NotifiId
{
    HappyTimeAfternoon = 0,
    HappyTimeEvening = 1,
    RemiderOne = 2,
    RemiderTwo = 3,
    RemiderThree = 4,
    LiveIsFull = 5,
    Timer = 6,
    Cloud = 7,
}
