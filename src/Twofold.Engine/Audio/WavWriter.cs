using System.Buffers.Binary;

namespace Twofold.Engine;

/// <summary>
/// Writes 16-bit PCM to a WAV file as it comes; the header's sizes are filled in when the file is closed.
/// A recording cut off by a crash still opens in most players: the sizes say "as long as the file".
/// </summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderBytes = 44;
    private readonly FileStream _file;
    private readonly int _channels;
    private byte[] _bytes = new byte[8192];
    private long _dataBytes;
    private bool _closed;

    public WavWriter(string path, int sampleRate, int channels)
    {
        _channels = channels;
        SampleRate = sampleRate;
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader(uint.MaxValue - HeaderBytes);
    }

    public int SampleRate { get; }
    public long FramesWritten => _dataBytes / (2 * _channels);

    /// <summary>Appends interleaved float samples, clipped to full scale as the device clips them.</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        if (_bytes.Length < samples.Length * 2) _bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            float x = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(2 * i), (short)MathF.Round(x * 32767f));
        }
        _file.Write(_bytes, 0, samples.Length * 2);
        _dataBytes += samples.Length * 2;
    }

    private void WriteHeader(uint dataBytes)
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], dataBytes + HeaderBytes - 8);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)_channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(SampleRate * _channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(_channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], dataBytes);
        _file.Position = 0;
        _file.Write(h);
        _file.Position = _file.Length;
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        WriteHeader((uint)Math.Min(_dataBytes, uint.MaxValue - HeaderBytes));
        _file.Dispose();
    }
}
