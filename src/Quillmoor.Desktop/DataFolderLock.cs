namespace Quillmoor.Desktop;

/// <summary>
/// Holds the data folder for this copy of the game, so that a second copy started on the same folder finds it
/// taken instead of playing the same account and preference file alongside (where one copy's winnings are lost).
/// The lock is the operating system's, on an open file: it goes with the process, however the process ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "quillmoor.lock";
    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the folder (creating it if need be); null when another copy holds it. Folder faults throw.</summary>
    public static DataFolderLock? TryTake(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
