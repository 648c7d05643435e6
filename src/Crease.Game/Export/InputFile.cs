namespace Crease.Game;

/// <summary>
/// Reads a file the user named as input: a plain file of bounded size, as text. A missing file, a
/// folder, a pipe or a device (which would block or never end) and a file past the cap are refused
/// with a reason, before anything is read.
/// </summary>
public static class InputFile
{
    public static string? ReadText(string? path, long maxBytes, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(path))
        {
            error = "no file name given";
            return null;
        }
        if (Directory.Exists(path))
        {
            error = $"{QuotedText.Of(path)} is a folder, not a file";
            return null;
        }
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            error = $"there is no file {QuotedText.Of(path)}";
            return null;
        }
        // Input may come through a link; what it leads to must be a plain file.
        string real;
        try
        {
            real = info.LinkTarget != null ? File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path : path;
        }
        catch (IOException e)
        {
            error = $"cannot follow the link {QuotedText.Of(path)}: {QuotedText.Escape(e.Message)}";
            return null;
        }
        if (!File.Exists(real) || Directory.Exists(real))
        {
            error = $"{QuotedText.Of(path)} leads to no file";
            return null;
        }
        if (!ExportFile.IsRegularFile(real))
        {
            error = $"{QuotedText.Of(path)} is not a plain file (a pipe, a socket or a device)";
            return null;
        }
        info = new FileInfo(real);
        if (info.Length > maxBytes)
        {
            error = $"{QuotedText.Of(path)} is {info.Length} bytes, more than the {maxBytes} read";
            return null;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // The file may have grown since it was measured: read one byte past the cap at most.
            var buffer = new byte[Math.Min(maxBytes + 1, Math.Max(info.Length + 1, 1))];
            var read = 0;
            int n;
            while (read < buffer.Length && (n = stream.Read(buffer, read, buffer.Length - read)) > 0) read += n;
            if (read > maxBytes)
            {
                error = $"{QuotedText.Of(path)} is more than the {maxBytes} bytes read";
                return null;
            }
            return new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, read).TrimStart('\uFEFF');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            error = e is System.Text.DecoderFallbackException
                ? $"{QuotedText.Of(path)} is not UTF-8 text"
                : $"cannot read {QuotedText.Of(path)}: {QuotedText.Escape(e.Message)}";
            return null;
        }
    }
}
