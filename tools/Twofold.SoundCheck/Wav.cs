/*
 * Loads a whole recording and turns its left channel into floats from -1 to just under 1, counting
 * full-scale samples on the way. Read takes the format from the header, then walks the chunks
 * until it meets the data.
 */
using System.Buffers.Binary;

namespace Twofold.SoundCheck;

/// <summary>A 16-bit PCM WAV read whole: the left channel as floats (the game's mix is the same on both sides).</summary>
internal sealed record Wav(float[] Left, int Rate, int Channels, long ClippedSamples)
{
    public static Wav Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // These fixed offsets hold when the fmt chunk comes straight after the 12-byte RIFF
        // header.
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22));
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(24));
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(34));
        if (bits != 16) throw new InvalidDataException($"{path}: {bits}-bit samples, not 16");
        int pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pos + 4));
            if (id == "data")
            {
                // Limited to the bytes present, so a recording shorter than its header says still
                // reads; an incomplete last frame is dropped.
                long available = Math.Min(size, bytes.Length - pos - 8);
                int frames = (int)(available / (2 * channels));
                var left = new float[frames];
                long clipped = 0;
                for (int i = 0; i < frames; i++)
                {
                    for (int c = 0; c < channels; c++)
                    {
                        short s = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(pos + 8 + 2 * (i * channels + c)));
                        // Counted per sample: a stereo frame at full scale on both sides adds two.
                        if (s is >= 32767 or <= -32767) clipped++;
                        if (c == 0) left[i] = s / 32768f;
                    }
                }
                return new Wav(left, rate, channels, clipped);
            }
            // Chunks are padded to an even length, so a size of 5 moves on by 14 bytes.
            pos += 8 + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }
}
