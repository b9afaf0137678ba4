namespace ResUpdate;

/// <summary>Names and roots the update code shares; the roots are copied from the application constants at start-up.</summary>
public static class UpdateConfigs
{
    public const string FILES = "files.unity3d";
    public const string TMP_SUFFIX = ".tmp";

    public static string StreamPath = "";
    public static string PersistentDataPath = "";
}
