using System.Buffers.Binary;

namespace Stillroom.Engine.Audio;

/// <summary>
/// Streams interleaved stereo float samples into a 16-bit PCM WAV file. The sizes in the header are written when it is
/// disposed; until then the file is a valid WAV of length zero to most readers. Keeps the peak and the energy of what
/// it wrote, for an honest line about the recording's loudness.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderBytes = 44;
    private const int Channels = 2;
    private readonly Stream stream;
    private readonly bool leaveOpen;
    private byte[] bytes = new byte[8192];
    private double sumOfSquares;
    private bool disposed;

    /// <param name="leaveOpen">Leave the stream open when the writer is disposed (a caller that reads it back).</param>
    public WavWriter(Stream stream, int sampleRate, bool leaveOpen = false)
    {
        this.stream = stream;
        this.leaveOpen = leaveOpen;
        SampleRate = sampleRate;
        WriteHeader(0);
    }

    /// <summary>Creates (or replaces) the file at <paramref name="path"/>; throws the file system's exceptions.</summary>
    public static WavWriter Create(string path, int sampleRate) =>
        new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), sampleRate);

    public int SampleRate { get; }

    /// <summary>Stereo frames written so far.</summary>
    public long Frames { get; private set; }

    public double Seconds => Frames / (double)SampleRate;

    /// <summary>Largest absolute sample written, 0 to 1.</summary>
    public float Peak { get; private set; }

    /// <summary>Root mean square of every sample written, 0 to 1.</summary>
    public double Rms => Frames == 0 ? 0 : Math.Sqrt(sumOfSquares / (Frames * Channels));

    /// <summary>Decibels relative to full scale (-inf for silence).</summary>
    public static double Dbfs(double amplitude) => 20 * Math.Log10(amplitude);

    /// <summary>Appends interleaved left/right samples (an odd last one is dropped); clamps to full scale.</summary>
    public void Write(ReadOnlySpan<float> interleaved)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var count = interleaved.Length - (interleaved.Length % Channels);
        if (bytes.Length < count * 2)
            bytes = new byte[count * 2];
        for (var i = 0; i < count; i++)
        {
            var s = Math.Clamp(interleaved[i], -1f, 1f);
            Peak = MathF.Max(Peak, MathF.Abs(s));
            sumOfSquares += s * (double)s;
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), (short)MathF.Round(s * short.MaxValue));
        }

        stream.Write(bytes, 0, count * 2);
        Frames += count / Channels;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        var dataBytes = Frames * Channels * 2;
        stream.Position = 0;
        WriteHeader((uint)Math.Min(dataBytes, uint.MaxValue - HeaderBytes));
        if (!leaveOpen)
            stream.Dispose();
    }

    private void WriteHeader(uint dataBytes)
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1); // integer PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(SampleRate * Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], dataBytes);
        stream.Write(h);
    }
}
