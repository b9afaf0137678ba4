using LanternKit.Host.Config;

namespace LanternKit.Host.Scripting;

public static partial class ScriptUtil
{
    public static bool IsFileExist(string fileName) => DataFolderFiles.Exists(fileName);

    /// <summary>True when the data folder, its "lua/" folder and its packed resource list exist.</summary>
    public static bool IsExracted() => DataFolderFiles.IsExtracted();

    public static bool NeedExtractResource() => false;

    public static bool CheckEnvironment() => true;

    /// <summary>0 outside the development host; there, −1 when the packed resources are missing or have no resource list.</summary>
    public static int CheckRuntimeFile() => DataFolderFiles.CheckRuntimeFile();

    public static void WriteFileToDataPath(string name, string content) => DataFolderFiles.Write(name, content);

    public static string? ReadFileFromDataPath(string name) => DataFolderFiles.Read(name);

    public static string GetFileText(string path) => File.ReadAllText(path);
}
