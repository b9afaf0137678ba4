namespace LanternKit.Host.Update;

/// <summary>
/// What the update's comparison asks the subsystem that downloads files of its own on demand (the stories): which
/// listed files it fetches itself, which persistent files are its own to keep, and whether a file holds a bundle archive.
/// </summary>
public interface IOnDemandFiles
{
    bool IsOnDemandFile(string fileName);

    bool IsOwnPersistentFile(string fileName);

    bool HasArchiveSignature(Stream stream, long offset);
}
