using Tarnwick.Platform.Audio;

namespace Tarnwick.Bench;

/// <summary>Writes a clip as a 16-bit PCM WAV file, for listening to the synthesised sounds.</summary>
static class WavFile
{
    public static void Write(string path, AudioClip clip)
    {
        using var w = new BinaryWriter(File.Create(path));
        var s = clip.Samples;
        int bytes = s.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)clip.Channels);
        w.Write(AudioSystem.SampleRate); w.Write(AudioSystem.SampleRate * clip.Channels * 2);
        w.Write((short)(clip.Channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var x in s) w.Write((short)Math.Round(Math.Clamp(x, -1f, 1f) * 32767f));
    }
}
