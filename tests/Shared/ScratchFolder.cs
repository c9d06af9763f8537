namespace TestSupport;

/// <summary>
/// A folder of one test's own under the temporary folder (settings, logs, written files), named after
/// the test with a unique suffix so parallel runs never share one, and deleted with everything in it
/// when disposed. It converts to its path, so it goes wherever a folder's path goes. Not created up
/// front: whatever writes into it first makes it.
/// </summary>
internal sealed class ScratchFolder : IDisposable
{
    public ScratchFolder(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N"));
    }

    public string Path { get; }

    public static implicit operator string(ScratchFolder folder) => folder.Path;

    public override string ToString() => Path;

    public void Dispose()
    {
        // A file a failed test left open must not turn its cleanup into a second failure.
        try { Directory.Delete(Path, true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
