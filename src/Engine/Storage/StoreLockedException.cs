namespace Roarshambo.Engine.Storage;

/// <summary>Another running copy of the game holds the data folder.</summary>
public sealed class StoreLockedException(string folder)
    : Exception($"Another copy of the game is already using the data folder {folder}. Close it first, or start with another --data-dir.")
{
    public string Folder { get; } = folder;
}
