using System.Buffers.Binary;

namespace Quillmere.Engine;

/// <summary>Writes mono 16-bit PCM WAV at the bank's rate; the header's lengths are filled in when it is closed.</summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderSize = 44;
    private readonly Stream stream;
    private readonly byte[] chunk = new byte[8192];
    private long dataBytes;
    private bool closed;

    /// <summary>Writes to <paramref name="stream"/> (seekable), which this writer then owns.</summary>
    public WavWriter(Stream stream)
    {
        this.stream = stream;
        stream.Write(new byte[HeaderSize]);
    }

    /// <summary>A new file at <paramref name="path"/>, replacing one there (never through a link at the name).</summary>
    public static WavWriter Create(string path) => new(SafeFile.OpenReplacing(path, bufferSize: 1 << 16));

    /// <summary>Samples written so far.</summary>
    public long Samples => dataBytes / 2;

    /// <summary>Appends <paramref name="samples"/> (-1..1, held to the range).</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        while (samples.Length > 0)
        {
            int n = Math.Min(samples.Length, chunk.Length / 2);
            for (int i = 0; i < n; i++)
            {
                float s = Math.Clamp(samples[i], -1f, 1f);
                BinaryPrimitives.WriteInt16LittleEndian(chunk.AsSpan(i * 2), (short)MathF.Round(s * short.MaxValue));
            }
            stream.Write(chunk, 0, n * 2);
            dataBytes += n * 2;
            samples = samples[n..];
        }
    }

    /// <summary>Writes the header and closes the file.</summary>
    public void Dispose()
    {
        if (closed) return;
        closed = true;
        Span<byte> h = stackalloc byte[HeaderSize];
        const int rate = SoundBank.SampleRate;
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - HeaderSize);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + data);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 1); // mono
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], rate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], rate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        stream.Position = 0;
        stream.Write(h);
        stream.Dispose();
    }
}
