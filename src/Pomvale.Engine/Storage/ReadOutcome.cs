namespace Pomvale.Engine;

/// <summary>Why <see cref="SafeFile.TryReadAll"/> did or did not deliver a file's bytes.</summary>
public enum ReadOutcome
{
    Ok,
    Missing,
    /// <summary>A directory, device, pipe or socket: refused unopened.</summary>
    NotRegular,
    TooLarge,
    /// <summary>The file is there but this user may not read it: not a damaged file.</summary>
    Denied,
    Failed,
}
