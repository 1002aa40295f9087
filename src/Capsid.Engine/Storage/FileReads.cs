using System.Text;

namespace Capsid.Engine;

/// <summary>A file the game refused to read, with the reason in a few words ("isn't a regular file").</summary>
public sealed class FileRefusedException(string path, string reason, FileKind found) : IOException(path + " " + reason)
{
    public string FilePath { get; } = path;
    public string Reason { get; } = reason;
    /// <summary>What holds the name: <see cref="FileKind.Regular"/> for a file refused for its size.</summary>
    public FileKind Found { get; } = found;
    /// <summary>A folder, FIFO or device holds the name: nothing to read, keep aside or write over.</summary>
    public bool NotAFile => Found is FileKind.Directory or FileKind.Other;
}

/// <summary>The one way the game reads a file it did not make itself this run (saves, replays, scripts, settings):
/// regular files only, so a FIFO cannot hang it, and no more than a limit, so a link to /dev/zero or a huge file
/// cannot run it out of memory.</summary>
public static class FileReads
{
    /// <summary>Reads the whole file, or throws <see cref="FileRefusedException"/> (missing, not a regular file,
    /// larger than <paramref name="limit"/> bytes) or the system's <see cref="IOException"/> /
    /// <see cref="UnauthorizedAccessException"/>.</summary>
    public static byte[] ReadAllBytes(string path, long limit)
    {
        switch (FileKinds.Of(path))
        {
            case FileKind.Missing: throw new FileRefusedException(path, "doesn't exist", FileKind.Missing);
            case FileKind.Directory: throw new FileRefusedException(path, "is a folder, not a file", FileKind.Directory);
            case FileKind.Other: throw new FileRefusedException(path, "isn't a regular file", FileKind.Other);
        }
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        long length = fs.Length;
        if (length > limit) throw new FileRefusedException(path, "is larger than " + SizeText(limit), FileKind.Regular);
        var bytes = new byte[length];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = fs.Read(bytes, read, bytes.Length - read);
            if (n == 0) break;
            read += n;
        }
        // A file that grew while read is cut at what its length said; one that shrank ends where it ended.
        return read == bytes.Length ? bytes : bytes[..read];
    }

    /// <summary>As <see cref="ReadAllBytes"/>, decoded as UTF-8 (a byte-order mark is skipped).</summary>
    public static string ReadAllText(string path, long limit)
    {
        var bytes = ReadAllBytes(path, limit);
        int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>The lines of a text file, as <see cref="File.ReadAllLines(string)"/> splits them.</summary>
    public static string[] ReadAllLines(string path, long limit)
    {
        var text = ReadAllText(path, limit);
        var lines = new List<string>();
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line) lines.Add(line);
        return lines.ToArray();
    }

    internal static string SizeText(long bytes) =>
        bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? bytes / (1 << 20) + " MB"
        : bytes >= 1 << 10 && bytes % (1 << 10) == 0 ? bytes / (1 << 10) + " KB"
        : bytes + " bytes";
}
