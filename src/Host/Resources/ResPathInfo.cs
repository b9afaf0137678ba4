namespace LanternKit.Host.Resources;

/// <summary>Where one logical asset comes from: its source folder and extension, and the bundle that holds it.</summary>
public sealed class ResPathInfo
{
    /// <summary>The logical name; unique in the table.</summary>
    public string resName = "";

    /// <summary>The source file's extension, dot included.</summary>
    public string extension = "";

    /// <summary>Index into <see cref="ResourcePathConfig.resPathList"/>.</summary>
    public int resPathIndex;

    /// <summary>Index into <see cref="ResourcePathConfig.resAbNameList"/>.</summary>
    public int resAbNameIndex;

    public ResPathInfo()
    {
    }

    public ResPathInfo(string name, string extension, int pathIndex, int abNameIndex)
    {
        resName = name;
        this.extension = extension;
        resPathIndex = pathIndex;
        resAbNameIndex = abNameIndex;
    }
}
