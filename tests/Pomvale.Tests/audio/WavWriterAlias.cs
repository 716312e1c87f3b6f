// The synthesiser and the engine both have a WavWriter; the synth tests mean the synthesiser's.
// Drop this once those tests name theirs in full.
global using WavWriter = Pomvale.Audio.Synth.WavWriter;
