namespace Hopbeat.Platform;

/// <summary>
/// Writing and reading files that no name planted beforehand can redirect. A write creates a
/// fresh, randomly named file beside its place exclusively (an existing name, a link above all,
/// makes that fail instead of being opened), writes it whole, and renames it into place, which
/// replaces whatever was there (a link as a link, never its target); a failure, a full disk
/// included, removes the fresh file and leaves the old one as it was. A read takes only a
/// regular file that is not a link and not too large.
/// </summary>
public static class SafeFile
{
    /// <summary>Writes <paramref name="data"/> as the whole new content of <paramref name="path"/>; throws an <see cref="IOException"/> when it cannot.</summary>
    public static void Write(string path, byte[] data) => Write(path, stream => stream.Write(data));

    /// <summary>Writes what <paramref name="body"/> writes as the whole new content of <paramref name="path"/>; throws an <see cref="IOException"/> when it cannot.</summary>
    public static void Write(string path, Action<Stream> body)
    {
        string temp = FreshNameBeside(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                body(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw e as IOException ?? new IOException(e.Message, e);
        }
    }

    public static void WriteText(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>A name beside <paramref name="path"/> that nothing uses yet: hidden, random, ending in ".part".</summary>
    public static string FreshNameBeside(string path)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        return Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.part");
    }

    /// <summary>
    /// The bytes of a regular file that is not itself a link and holds at most
    /// <paramref name="maxBytes"/>; null (with <paramref name="why"/>) for anything else: a FIFO, a
    /// device, a link, a folder, a file too large, a file that cannot be read.
    /// </summary>
    public static byte[]? ReadPlain(string path, long maxBytes, out string? why)
    {
        var status = FileStatus.Of(path);
        if (status == null)
        {
            why = "missing";
            return null;
        }
        if (!status.Value.IsRegular)
        {
            why = $"{status.Value.Kind}, not a regular file";
            return null;
        }
        if (status.Value.Size > maxBytes)
        {
            why = $"{status.Value.Size} bytes, over the {maxBytes} allowed";
            return null;
        }
        try
        {
            // Read no further than the limit, should the file grow meanwhile.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new byte[Math.Min(maxBytes, status.Value.Size) + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0)
            {
                total += n;
            }
            if (total > maxBytes)
            {
                why = $"it grew past the {maxBytes} bytes allowed";
                return null;
            }
            why = null;
            return buffer[..total];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Makes <paramref name="folder"/> (mode 0700) when it is missing; null when it then is a
    /// folder of this user's own that nobody else may write into, otherwise why not. A folder
    /// that is a link, or someone else's, or open to others' writes, is refused: a file made in
    /// it could be replaced or redirected by another user.
    /// </summary>
    public static string? PrivateFolderProblem(string folder)
    {
        try
        {
            if (FileStatus.Of(folder) == null)
            {
                if (OperatingSystem.IsWindows())
                {
                    Directory.CreateDirectory(folder);
                }
                else
                {
                    Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"'{folder}' cannot be made: {e.Message}";
        }
        if (FileStatus.Of(folder) is not { } s)
        {
            return $"'{folder}' cannot be looked at";
        }
        if (s.IsLink)
        {
            return $"'{folder}' is a link; a folder of its own is needed";
        }
        if (!s.IsDirectory)
        {
            return $"'{folder}' is {s.Kind}, not a folder";
        }
        if (s.Owner != FileStatus.CurrentUser)
        {
            return $"'{folder}' belongs to another user";
        }
        if (s.WritableByOthers)
        {
            return $"'{folder}' may be written by other users";
        }
        return null;
    }

    /// <summary>Deletes a file (a link as a link); quiet when it is gone or cannot go.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot remove {path}: {e.Message}");
        }
    }
}
