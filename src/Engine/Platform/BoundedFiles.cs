using System.Text;

namespace KartEngine;

/// <summary>
/// Reading files a user or another program may have put anything in. Only a non-empty regular file up to a
/// size cap is opened: opening a FIFO would wait forever for a writer and a device or a huge file would be read
/// without end. On Linux special files (FIFOs, sockets, devices) report a size of zero, so the size test keeps
/// them closed; the read itself stops at the cap in case the file grows meanwhile.
/// </summary>
public static class BoundedFiles
{
    /// <summary>The file's bytes, or null with the reason (missing, empty or not a file, too large, an error).</summary>
    public static byte[]? TryRead(string path, long maxBytes, out string? problem)
    {
        problem = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { problem = "missing"; return null; }
            // A link's own size is its target's name: judge what it leads to.
            if (info.LinkTarget != null)
            {
                if (info.ResolveLinkTarget(returnFinalTarget: true) is not FileInfo target || !target.Exists) { problem = "missing"; return null; }
                info = target;
            }
            if (info.Length == 0) { problem = "empty or not a regular file"; return null; }
            if (info.Length > maxBytes) { problem = $"file too large ({info.Length} bytes, at most {maxBytes})"; return null; }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
            var buffer = new byte[info.Length];
            int total = 0;
            while (total < buffer.Length)
            {
                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total < buffer.Length) Array.Resize(ref buffer, total);
            else if (stream.ReadByte() >= 0) { problem = "file grew while read"; return null; }
            return buffer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The file's text (UTF-8), or null with the reason; see <see cref="TryRead"/>.</summary>
    public static string? TryReadText(string path, long maxBytes, out string? problem)
    {
        var bytes = TryRead(path, maxBytes, out problem);
        return bytes == null ? null : new UTF8Encoding(false, false).GetString(bytes).TrimStart('\uFEFF');
    }
}

/// <summary>Text from outside (files, peers, answers) made fit for one log line.</summary>
public static class LogText
{
    /// <summary>Characters of outside text a log line keeps by default.</summary>
    public const int DefaultMax = 200;

    /// <summary>Control and other unprintable characters escaped as \n, \t or \uXXXX; cut after <paramref name="max"/> characters with a note of the length.</summary>
    public static string Printable(string? text, int max = DefaultMax)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, max) + 16);
        int i = 0;
        for (; i < text.Length && sb.Length < max; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (char.IsControl(c) || char.IsSurrogate(c) && !IsPairAt(text, i) || c is '\u2028' or '\u2029' or '\uFFFD')
                        sb.Append("\\u").Append(((int)c).ToString("X4"));
                    else if (char.IsHighSurrogate(c)) { sb.Append(c).Append(text[i + 1]); i++; }
                    else sb.Append(c);
                    break;
            }
        }
        if (i < text.Length) sb.Append($"... ({text.Length} characters)");
        return sb.ToString();
    }

    static bool IsPairAt(string s, int i) =>
        char.IsHighSurrogate(s[i]) ? i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])
                                   : i > 0 && char.IsHighSurrogate(s[i - 1]);
}
