namespace Pomvale.Audio.Synth;

/// <summary>The song's eight-bar sections, in playing order; the outro leads back into the intro.</summary>
internal enum SongSection
{
    Intro,
    Verse,
    Chorus,
    Break,
    Lift,
    Outro,
}
