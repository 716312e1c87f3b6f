namespace Pomvale.Audio.Synth;

/// <summary>
/// What the default song plays: A minor, four chords a phrase, six eight-bar sections. The notes of each bar are
/// listed separately so bars can be rendered in parallel; every note ends within the bar after its own.
/// </summary>
internal static class SongScore
{
    public const int StepsPerBar = 16;
    public const int StepFrames = DefaultSong.BeatFrames / 4;

    private static readonly int[][] MainChords = [[57, 60, 64], [57, 60, 65], [55, 60, 64], [55, 59, 62]];
    private static readonly int[] MainRoots = [45, 41, 48, 43];
    private static readonly int[][] BreakChords = [[57, 60, 65], [55, 59, 62], [55, 59, 64], [57, 60, 64]];
    private static readonly int[] BreakRoots = [41, 43, 40, 45];

    // The hook, four bars of (eighth step, length in eighths, MIDI note); bar 8 of a section answers bar 4.
    private static readonly (int step, int len, int note)[][] Hook =
    [
        [(0, 1, 76), (1, 1, 74), (2, 2, 72), (4, 1, 69), (5, 1, 72), (6, 2, 76)],
        [(0, 2, 77), (2, 1, 76), (3, 1, 74), (4, 2, 72), (6, 1, 69), (7, 1, 72)],
        [(0, 1, 79), (1, 1, 76), (2, 2, 72), (4, 1, 76), (5, 1, 79), (6, 2, 84)],
        [(0, 2, 83), (2, 1, 81), (3, 1, 79), (4, 3, 74), (7, 1, 71)],
    ];
    private static readonly (int step, int len, int note)[] HookAnswer = [(0, 1, 79), (1, 1, 81), (2, 2, 83), (4, 4, 86)];

    private static readonly int[] ArpOrder = [0, 1, 2, 3, 2, 1, 0, 1, 2, 3, 2, 1, 0, 1, 2, 1];

    public static SongSection SectionOf(int bar) => (SongSection)(bar / 8 % 6);

    /// <summary>The notes that start in <paramref name="bar"/>.</summary>
    public static List<SongNote> Bar(int bar)
    {
        var notes = new List<SongNote>(96);
        var section = SectionOf(bar);
        var inSection = bar % 8;
        var barStart = bar * DefaultSong.BarFrames;
        int At(int step) => barStart + step * StepFrames;
        var breakdown = section == SongSection.Break;
        var chord = (breakdown ? BreakChords : MainChords)[inSection % 4];
        var root = (breakdown ? BreakRoots : MainRoots)[inSection % 4];
        var full = section is SongSection.Chorus or SongSection.Lift;

        // Drums: four on the floor everywhere (the beat the field pulses with), claps on 2 and 4.
        for (var beat = 0; beat < 4; beat++) notes.Add(new(SongInstrument.Kick, At(beat * 4), 0, 0, 1f));
        var claps = section != SongSection.Intro || inSection >= 4;
        if (claps)
            foreach (var beat in (int[])[1, 3]) notes.Add(new(SongInstrument.Clap, At(beat * 4), 0, 0, breakdown ? 0.75f : 1f));
        for (var beat = 0; beat < 4; beat++)
        {
            var open = full && beat % 2 == 1;
            notes.Add(new(open ? SongInstrument.OpenHat : SongInstrument.ClosedHat, At(beat * 4 + 2), 0, 0, open ? 0.7f : 0.8f, 0.25f));
            if (section is SongSection.Verse or SongSection.Lift or SongSection.Outro || (full && beat % 2 == 0))
            {
                notes.Add(new(SongInstrument.ClosedHat, At(beat * 4 + 1), 0, 0, 0.3f, 0.35f));
                notes.Add(new(SongInstrument.ClosedHat, At(beat * 4 + 3), 0, 0, 0.4f, 0.35f));
            }
        }
        if (inSection == 0 && section is SongSection.Verse or SongSection.Chorus or SongSection.Lift)
            notes.Add(new(SongInstrument.Crash, barStart, 0, 0, 0.9f));
        if (inSection == 7 && section is SongSection.Verse or SongSection.Break or SongSection.Intro)
            notes.Add(new(SongInstrument.Riser, barStart, DefaultSong.BarFrames, 0, section == SongSection.Intro ? 0.5f : 0.8f));
        if (inSection == 7 && section == SongSection.Break)
            for (var step = 8; step < 16; step++)
                notes.Add(new(SongInstrument.Snare, At(step), 0, 0, 0.35f + 0.6f * (step - 8) / 7f, (step % 2 == 0 ? -0.2f : 0.2f)));

        // Bass: long roots where the song breathes, off-beat eighths where it drives.
        var longBass = section is SongSection.Intro or SongSection.Break || (section == SongSection.Outro && inSection >= 4);
        if (longBass)
            notes.Add(new(SongInstrument.Bass, At(0), 14 * StepFrames, root, 0.6f, 0f, 0.2f));
        else
        {
            foreach (var step in (int[])[2, 6, 10, 14])
                notes.Add(new(SongInstrument.Bass, At(step), StepFrames * 3 / 2, full && step == 14 ? root + 12 : root, 0.9f, 0f, full ? 0.8f : 0.55f));
            if (full) notes.Add(new(SongInstrument.Bass, At(15), StepFrames / 2, root + 7, 0.6f, 0f, 0.6f));
        }

        // Pads: one held chord a bar; the filter opens towards the choruses and closes again towards the loop point.
        var tone = section switch
        {
            SongSection.Intro => 0.15f + 0.03f * inSection,
            SongSection.Verse => 0.45f,
            SongSection.Chorus or SongSection.Lift => 0.8f,
            SongSection.Break => 0.3f + 0.05f * inSection,
            _ => 0.45f - 0.04f * inSection,
        };
        foreach (var n in chord) notes.Add(new(SongInstrument.Pad, At(0), 15 * StepFrames, n, 0.5f, 0f, tone));

        // Arpeggio in the verse, the breakdown and (quieter) under the hook.
        if (section is SongSection.Verse or SongSection.Break or SongSection.Chorus or SongSection.Lift)
        {
            int[] tones = [chord[0] + 12, chord[1] + 12, chord[2] + 12, chord[0] + 24];
            var vel = full ? 0.35f : 0.6f;
            for (var step = 0; step < 16; step++)
                notes.Add(new(SongInstrument.Arp, At(step), StepFrames, tones[ArpOrder[step]], vel * (step % 4 == 0 ? 1f : 0.75f),
                    step % 2 == 0 ? -0.35f : 0.35f, breakdown ? 0.3f + 0.08f * inSection : 0.6f));
        }

        // The hook in both choruses; the second doubles it an octave up.
        if (full)
        {
            var phrase = inSection == 7 ? HookAnswer : Hook[inSection % 4];
            foreach (var (step, len, note) in phrase)
            {
                notes.Add(new(SongInstrument.Lead, At(step * 2), len * 2 * StepFrames - StepFrames / 3, note, 0.8f, 0f, 0.7f));
                if (section == SongSection.Lift)
                    notes.Add(new(SongInstrument.Lead, At(step * 2), len * 2 * StepFrames - StepFrames / 3, note + 12, 0.35f, 0f, 0.5f));
            }
        }
        return notes;
    }
}
