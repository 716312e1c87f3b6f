namespace Pomvale.Audio.Synth;

/// <param name="Start">first frame, from the start of the loop</param>
/// <param name="Gate">frames the note is held (the release follows)</param>
/// <param name="Pitch">MIDI note number (drums ignore it)</param>
/// <param name="Tone">instrument-specific brightness, 0…1</param>
internal readonly record struct SongNote(SongInstrument Instrument, int Start, int Gate, float Pitch, float Velocity,
    float Pan = 0f, float Tone = 0.5f);
