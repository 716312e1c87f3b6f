namespace Pomvale.Engine;

/// <summary>The points of an atomic write at which a crash is simulated in tests.</summary>
internal enum AtomicWriteStep
{
    TempCreated,
    TempWritten,
    TempFlushed,
    Replaced,
}
