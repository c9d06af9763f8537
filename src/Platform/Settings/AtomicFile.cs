namespace Platform.Settings;

/// <summary>
/// Replaces a file in one step: the bytes go to a temporary file beside it, are flushed to disk, and
/// the temporary file is renamed over the target. A crash or a full disk mid-write leaves the old
/// file whole; a failed write removes its temporary file and throws.
/// </summary>
public static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        string temp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) System.IO.Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception deleteEx) when (deleteEx is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    public static void WriteText(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Why a write failed, in the player's words ("the disk is full").</summary>
    public static string DescribeFailure(Exception ex)
    {
        // On Unix the exception carries the system's error number: ENOSPC 28, EROFS 30, EDQUOT 122.
        // On Windows: ERROR_HANDLE_DISK_FULL 0x27, ERROR_DISK_FULL 0x70, ERROR_WRITE_PROTECT 0x13.
        int code = ex.HResult & 0xFFFF;
        return ex switch
        {
            UnauthorizedAccessException => "the settings folder may not be written to",
            IOException when code is 28 or 122 or 0x27 or 0x70 => "the disk is full",
            IOException when code is 30 or 0x13 => "the disk is read-only",
            DirectoryNotFoundException => "the settings folder cannot be created",
            _ => ex.Message,
        };
    }
}
