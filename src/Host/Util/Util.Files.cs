using System.Text;

namespace GameLogic;

public static partial class Util
{
    public static bool IsFileExist(string fileName) => File.Exists(DataPath + fileName);

    /// <summary>True when the data folder, its "lua/" folder and its packed resource list exist.</summary>
    public static bool IsExracted() =>
        Directory.Exists(DataPath) && Directory.Exists(DataPath + "lua/") && File.Exists(DataPath + AppConst.LoadingMD5Flie);

    public static bool NeedExtractResource() => false;

    public static bool CheckEnvironment() => true;

    /// <summary>0 outside the development host; there, −1 when the packed resources are missing or have no resource list.</summary>
    public static int CheckRuntimeFile()
    {
        if (!IsDevelopmentHost)
        {
            return 0;
        }
        var root = AppRootPath;
        if (!Directory.Exists(root) || !Directory.EnumerateFileSystemEntries(root).Any() || !File.Exists(root + AppConst.LoadingMD5Flie))
        {
            return -1;
        }
        return 0;
    }

    public static void WriteFileToDataPath(string name, string content)
    {
        var path = DataPath + name;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path))
        {
            File.Delete(path);
        }
        File.WriteAllText(path, content, new UTF8Encoding(false));
    }

    public static string? ReadFileFromDataPath(string name)
    {
        var path = DataPath + name;
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    public static string GetFileText(string path) => File.ReadAllText(path);
}
