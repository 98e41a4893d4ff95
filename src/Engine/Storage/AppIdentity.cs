namespace Roarshambo.Engine.Storage;

/// <summary>
/// The game's name where the engine needs it on disk: the per-user data folder, the lock file that keeps a
/// second copy out, and the environment variable that moves the folder. The game passes it in.
/// </summary>
public sealed record AppIdentity(string Name)
{
    public string FolderName => Name;

    public string LockFileName => Name.ToLowerInvariant() + ".lock";

    public string DataFolderVariable => Name.ToUpperInvariant() + "_DATA_DIR";
}
