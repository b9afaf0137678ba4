using LanternKit.Engine.Assets;
using LanternKit.Host.Update;

namespace LanternKit.Host.Tests.Update;

/// <summary>
/// A content server's folder for one app package ("1.0/Android/"): its "version.txt", its files and the resource
/// list "files.unity3d" made from them; also writes the same kind of list into the packaged directory.
/// </summary>
internal sealed class ContentFolder
{
    public const string PackageVersion = "1.0";

    public ContentFolder(string root)
    {
        Root = root;
        Directory.CreateDirectory(PackageFolder);
    }

    public string Root { get; }

    public string PackageFolder => Path.Combine(Root, PackageVersion, "Android");

    /// <summary>Writes a file of the package (any "/"-separated name) and returns its bytes.</summary>
    public byte[] AddFile(string name, int length, int seed = 1)
    {
        var bytes = Bytes(length, seed);
        var path = Path.Combine(PackageFolder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    public void WriteVersionFile(string text) => File.WriteAllText(Path.Combine(PackageFolder, "version.txt"), text);

    public void WriteVersion(string version, string packageVersion = PackageVersion) =>
        WriteVersionFile($"{{\"version\":\"{version}\",\"packageVersion\":\"{packageVersion}\",\"sdkLodingUrl\":\"http://sdk/\"}}");

    /// <summary>Lists the given files of the package with their real CRC and size.</summary>
    public void WriteList(params string[] names) =>
        WriteList(names.Select(n => Entry(n, Path.Combine(PackageFolder, n))).ToArray());

    public void WriteList(params ResourceFile[] entries) => WriteListFile(Path.Combine(PackageFolder, UpdateConfigs.FILES), entries);

    public static ResourceFile Entry(string name, string path) =>
        new(0, name, FileToCRC32.GetFileCRC32(path), new FileInfo(path).Length);

    public static ResourceFile Entry(string name, byte[] bytes) => new(0, name, FileToCRC32.GetCRC32(bytes), bytes.Length);

    /// <summary>The content version lists carry unless a test gives another; what <see cref="WriteVersion"/>'s callers name.</summary>
    public const string ListVersion = "1.1.0";

    public static void WriteListFile(string path, IEnumerable<ResourceFile> entries, string version = ListVersion, string expires = "")
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var writer = new BundleWriter();
        writer.AddData("game", new ResourceFiles { files = entries.ToList(), version = version, expires = expires });
        writer.WriteToFile(path);
    }

    public static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
