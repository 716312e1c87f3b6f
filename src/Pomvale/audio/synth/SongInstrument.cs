/*
 * Names the voices a song note can ask for.
 */
namespace Pomvale.Audio.Synth;

internal enum SongInstrument
{
    Kick,
    Clap,
    Snare,
    ClosedHat,
    OpenHat,
    Crash,
    Riser,
    Bass,
    Pad,
    Arp,
    Lead,
}
