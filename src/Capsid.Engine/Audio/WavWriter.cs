namespace Capsid.Engine;

/// <summary>Records mixed blocks into a 16-bit PCM WAV file. The header's sizes are brought up to date about
/// once a second and on <see cref="Dispose"/>, so that an interrupted run still leaves a readable file.</summary>
public sealed class WavWriter : IAudioSink, IDisposable
{
    private const int HeaderBytes = 44;
    private readonly FileStream stream;
    private readonly int channels;
    private readonly int sampleRate;
    private byte[] scratch = new byte[4096];
    private long dataBytes;
    private long bytesSinceHeader;
    private bool failed;

    public string Path { get; }

    public WavWriter(string path, int channels = AudioMixerEngine.Channels, int sampleRate = AudioMixerEngine.DefaultSampleRate)
    {
        Path = path;
        this.channels = channels;
        this.sampleRate = sampleRate;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        // Unbuffered: a block the disk refuses is known at once and cut off, and closing has nothing left to fail on.
        stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        WriteHeader();
    }

    public long FramesWritten => dataBytes / (2 * channels);

    public void Write(ReadOnlySpan<float> interleaved, int blockChannels, int blockRate)
    {
        if (failed) return;
        if (blockChannels != channels || blockRate != sampleRate)
            throw new InvalidOperationException("The WAV file was opened for another format.");
        int bytes = interleaved.Length * 2;
        if (scratch.Length < bytes) scratch = new byte[bytes];
        for (int i = 0; i < interleaved.Length; i++)
        {
            float s = interleaved[i];
            s = s > 1f ? 1f : s < -1f ? -1f : s;
            short v = (short)MathF.Round(s * 32767f);
            scratch[2 * i] = (byte)v;
            scratch[2 * i + 1] = (byte)(v >> 8);
        }
        try
        {
            DiskWrites.ThrowIfFaulted(Path);
            stream.Write(scratch, 0, bytes);
            dataBytes += bytes;
            bytesSinceHeader += bytes;
            if (bytesSinceHeader >= sampleRate * channels * 2L)
            {
                bytesSinceHeader = 0;
                WriteHeader();
            }
        }
        catch (IOException e)
        {
            failed = true;
            Log.Warning("Audio recording stopped: " + DiskWrites.Reason(e));
            try { stream.SetLength(HeaderBytes + dataBytes); }
            catch (IOException) { }
        }
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BitConverter.TryWriteBytes(h[4..], (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(h[8..]);
        BitConverter.TryWriteBytes(h[16..], 16u);
        BitConverter.TryWriteBytes(h[20..], (ushort)1);
        BitConverter.TryWriteBytes(h[22..], (ushort)channels);
        BitConverter.TryWriteBytes(h[24..], (uint)sampleRate);
        BitConverter.TryWriteBytes(h[28..], (uint)(sampleRate * channels * 2));
        BitConverter.TryWriteBytes(h[32..], (ushort)(channels * 2));
        BitConverter.TryWriteBytes(h[34..], (ushort)16);
        "data"u8.CopyTo(h[36..]);
        BitConverter.TryWriteBytes(h[40..], (uint)dataBytes);
        long at = stream.Position;
        stream.Position = 0;
        stream.Write(h);
        stream.Position = at == 0 ? HeaderBytes : at;
        stream.Flush();
    }

    public void Dispose()
    {
        // The header is rewritten in place even after a failure, so the file plays what it holds.
        try { WriteHeader(); }
        catch (IOException e) { if (!failed) Log.Warning("Audio recording couldn't be finished: " + DiskWrites.Reason(e)); }
        // Bytes still buffered meet the same full disk: closing must not throw on the way out.
        try { stream.Dispose(); }
        catch (IOException) { }
    }
}
