using System.Diagnostics;

namespace Quillmere.Testing;

/// <summary>
/// A folder of a test's own under the temporary folder, removed with everything in it on dispose.
/// Each one has a fresh random name, so tests and test runs beside each other never share one.
/// Every test project compiles this file in (see Directory.Build.props).
/// </summary>
public sealed class TempFolder : IDisposable
{
    private int _disposed;

    /// <param name="prefix">Names the folder after the test, so a leftover says whose it is.</param>
    public TempFolder(string prefix = "quillmere-test")
    {
        Path = Directory.CreateTempSubdirectory(prefix.EndsWith('-') ? prefix : prefix + "-").FullName;
    }

    public string Path { get; }

    public DirectoryInfo Info => new(Path);

    /// <summary>A path inside the folder (not created).</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>A sub-folder, created.</summary>
    public string Folder(string name) => Directory.CreateDirectory(File(name)).FullName;

    public override string ToString() => Path;

    /// <summary>
    /// Removes the folder. A process the test started must have exited first; one that still writes
    /// into it makes this throw, so the leak shows in the test that caused it.
    /// </summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
            return;
        Remove(Path);
    }

    /// <summary>
    /// One folder for the whole test process (a cache the tests of one run may share), made on first
    /// use and removed when the test process ends normally. A test host the runner kills (it does so on a
    /// slow exit) leaves it behind: for a cache, a folder beside the test output is the safer home.
    /// </summary>
    public static string ForThisRun(string prefix)
    {
        lock (RunFolders)
        {
            if (RunFolders.TryGetValue(prefix, out var known))
                return known.Path;
            var folder = new TempFolder(prefix);
            RunFolders[prefix] = folder;
            if (RunFolders.Count == 1)
                AppDomain.CurrentDomain.ProcessExit += (_, _) => DisposeRunFolders();
            return folder.Path;
        }
    }

    private static readonly Dictionary<string, TempFolder> RunFolders = [];

    private static void DisposeRunFolders()
    {
        lock (RunFolders)
            foreach (var folder in RunFolders.Values)
            {
                try { folder.Dispose(); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
    }

    /// <summary>Removes a folder a test made some other way (a program's own temporary folder, say).</summary>
    public static void Remove(string path)
    {
        // A process that just exited may still be closing its files; a few tries cover that, not a live writer.
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                if (Directory.Exists(path))
                    Directory.Delete(path, recursive: true);
                return;
            }
            catch (IOException) when (watch.Elapsed < TimeSpan.FromSeconds(5))
            {
                Thread.Sleep(10);
            }
        }
    }
}
