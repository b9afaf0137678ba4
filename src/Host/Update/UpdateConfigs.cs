namespace LanternKit.Host.Update;

/// <summary>Names and roots the update code shares; the roots are copied from the application constants at start-up.</summary>
public static class UpdateConfigs
{
    public const string FILES = "files.unity3d";
    public const string TMP_SUFFIX = ".tmp";

    /// <summary>The content server's version file, beside the resource list.</summary>
    public const string VERSION_FILE = "version.txt";

    /// <summary>Folder of the persistent directory where the resource list and its signature land and are checked
    /// before they are renamed into place, so an unchecked list is never where later runs read it.</summary>
    public const string DOWNLOAD_FOLDER = "update-download/";

    public static string StreamPath = "";
    public static string PersistentDataPath = "";
}
