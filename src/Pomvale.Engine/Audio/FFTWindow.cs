namespace Pomvale.Engine;

/// <summary>Window applied to a source's recent output before its spectrum is taken.</summary>
public enum FFTWindow
{
    Rectangular = 0,
    Triangle = 1,
    Hamming = 2,
    Hanning = 3,
    Blackman = 4,
    BlackmanHarris = 5,
}
