namespace Roarshambo.TestSupport;

/// <summary>
/// A fresh folder of its own under the temp folder, removed at the end. Open to anyone when asked, for a
/// game run as another user; a folder that cannot be removed is left for the system, never failing a test.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "roarshambo-tests-", bool openToAnyone = false)
    {
        Path = Directory.CreateTempSubdirectory(prefix).FullName;
        if (openToAnyone)
        {
            Chmod(Path, "777");
        }
    }

    public string Path { get; }

    /// <summary>A path inside this folder (not created).</summary>
    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>A path inside this folder (not created).</summary>
    public string File(string name) => Combine(name);

    /// <summary>A folder inside this one that a game run as another user may write to.</summary>
    public string OpenFolder(string name)
    {
        var p = Combine(name);
        Directory.CreateDirectory(p);
        Chmod(p, "777");
        return p;
    }

    /// <summary>Sets a Unix mode given in octal; nothing on Windows, where modes do not apply.</summary>
    public static void Chmod(string path, string octal)
    {
        if (!OperatingSystem.IsWindows())
        {
            System.IO.File.SetUnixFileMode(path, (UnixFileMode)Convert.ToInt32(octal, 8));
        }
    }

    public void Dispose()
    {
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                // A test may have locked folders up; open them again so they can go.
                foreach (var d in Directory.EnumerateDirectories(Path, "*", SearchOption.AllDirectories).Prepend(Path))
                {
                    Chmod(d, "777");
                }
            }
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for the OS to clean.
        }
    }
}
