namespace Pomvale.Data;

/// <summary>The outcome of one import: the song (new or already there), or why the file was refused.</summary>
public readonly record struct SongImport(SongInfo? Song, string? Refusal, bool AlreadyThere = false)
{
    public bool Ok => Song is not null;
}
