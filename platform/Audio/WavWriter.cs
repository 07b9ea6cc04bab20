/*
 * Emits a 44-byte header and then the samples; the path overload creates or overwrites a file and
 * passes its stream on.
 */
namespace Velmora.Platform.Audio;

/// <summary>Writes float samples as 16-bit PCM WAV, the format every tool reads.</summary>
public static class WavWriter
{
    public static void Write(string path, float[] interleaved, int channels = Mixer.Channels, int sampleRate = Mixer.SampleRate)
    {
        using var fs = File.Create(path);
        Write(fs, interleaved, channels, sampleRate);
    }

    public static void Write(Stream stream, float[] interleaved, int channels, int sampleRate)
    {
        // Disposing the writer flushes it but leaves the caller's stream open.
        using var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        int dataBytes = interleaved.Length * 2;
        // 36 counts the header bytes after this size field: 4 + 24 + 8.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels);
        w.Write(sampleRate); w.Write(sampleRate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        // Clamping first keeps the cast in range: 2.0 becomes 32767 and -1 becomes -32767.
        foreach (float s in interleaved)
            w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
    }
}
