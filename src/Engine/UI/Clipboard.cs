namespace LanternKit.Engine.UI;

/// <summary>The system clipboard for text, through the window when there is one, else kept in memory (headless).</summary>
public static class Clipboard
{
    private static string memory = "";

    /// <summary>Set by a window backend to reach the system clipboard; null keeps the text in memory.</summary>
    public static (Func<string> Get, Action<string> Set)? System { get; set; }

    public static string Text
    {
        get => System is { } system ? system.Get() : memory;
        set
        {
            if (System is { } system)
            {
                system.Set(value ?? "");
            }
            else
            {
                memory = value ?? "";
            }
        }
    }
}
