using System.Globalization;
using System.Runtime.CompilerServices;
using Roarshambo.Engine.Diagnostics;
using Roarshambo.Engine.Rendering;

namespace Roarshambo.Game.art;

/// <summary>
/// Where each picture comes from when it is first needed: the picture file an earlier start wrote, when
/// it holds this art, or our painting code.
/// </summary>
internal static class ArtSource
{
    private static volatile Task<Dictionary<string, Picture>?>? _file;
    private static int _painted;

    public static int Painted => Volatile.Read(ref _painted);

    /// <summary>A picture made on first use, from the file or by <paramref name="paint"/>; it keeps this name.</summary>
    public static Picture Of(string name, Func<Picture> paint) => new(name, () =>
    {
        // Only read once the file is loaded, so several threads may look up at once.
        if (_file?.Result is { } file && file.TryGetValue(name, out var ready))
        {
            return ready;
        }
        Interlocked.Increment(ref _painted);
        return paint();
    });

    public static void ReadFrom(string path, string? beside, Log log)
    {
        lock (_settleLock)
        {
            _saving = true;
        }
        _windowOpened = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _file = Task.Run(() => ReadFile(path, beside, log));
    }

    private static TaskCompletionSource<bool> _windowOpened = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Whether a window opened to show the pictures (false once it is known that none will).</summary>
    public static Task<bool> WindowOpened => _windowOpened.Task;

    /// <summary>The window opened or failed to; the first word counts. Without a window nothing is saved.</summary>
    public static void WindowOpening(bool opened)
    {
        if (_windowOpened.TrySetResult(opened) && !opened)
        {
            WillNotSave();
        }
    }

    /// <summary>Nothing will be written (a data folder this game cannot hold): keep no copy for saving.</summary>
    public static void WillNotSave()
    {
        lock (_settleLock)
        {
            _saving = false;
            _toSave = null;
        }
    }

    private static bool _saving;

    private static Dictionary<string, Picture>? ReadFile(string path, string? beside, Log log)
    {
        var pictures = PictureFile.Read(path, GameArt.Version, out var problem);
        if (pictures is null && beside is not null && File.Exists(beside))
        {
            // The copy the release ships serves a first start, and any start whose own copy is unusable.
            pictures = PictureFile.Read(beside, GameArt.Version, out var besideProblem);
            log.Info(pictures is null
                ? $"Pictures are painted afresh ({Path.GetFileName(path)}: {problem}; beside the game: {besideProblem})."
                : $"Pictures read from the copy beside the game ({Path.GetFileName(path)} in the data folder: {problem}).");
        }
        else if (pictures is null)
        {
            log.Info($"Pictures are painted afresh ({Path.GetFileName(path)}: {problem}).");
        }
        StartTimes.OfThisProcess.Mark("file-read");
        return pictures;
    }

    private static Picture[]? _toSave;

    /// <summary>
    /// Once every picture is made and ready for upload: keeps what a later <see cref="WriteIfPainted"/> needs
    /// (the window lets go of each picture's pixels once uploaded) and lets go of the file's own copies.
    /// </summary>
    public static void Settle(IEnumerable<Picture> pictures)
    {
        lock (_settleLock)
        {
            if (_settled)
            {
                return;
            }
            if (Painted > 0 && _saving)
            {
                _toSave = [.. pictures.Select(p => Picture.ReadyForUpload(p.Name, p.Width, p.Height, p.PreparedPixels(), p.Offset))];
            }
            _file = null;
            _settled = true;
        }
    }

    private static readonly object _settleLock = new();
    private static bool _settled;

    public static void WriteIfPainted(string path, IEnumerable<Picture> pictures, Log log)
    {
        if (Painted == 0)
        {
            return;
        }
        // Counted once the method that held the copies has returned, so the collection finds them unreachable.
        Picture.LetGo(Save(path, pictures, log));
    }

    /// <summary>Writes the file; the bytes of pixel copies it let go of, saved or not.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static long Save(string path, IEnumerable<Picture> pictures, Log log)
    {
        var kept = Interlocked.Exchange(ref _toSave, null);
        var all = kept ?? pictures.ToArray();
        try
        {
            PictureFile.Write(path, GameArt.Version, all);
            log.Info(string.Create(CultureInfo.InvariantCulture, $"Pictures saved for the next start ({all.Length} in {Path.GetFileName(path)})."));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.Warning($"The pictures could not be saved for the next start ({ex.Message}); they are painted again then.");
        }
        return kept is null ? 0 : kept.Sum(p => (long)p.Width * p.Height * 4);
    }
}
