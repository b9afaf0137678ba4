/*
 * Sorts the previewer's command line into its own options, the game's options and two positional
 * arguments. TryParse walks the arguments once: TryReadOwn takes the previewer's options,
 * option-like arguments and their values are collected for CommandLine, and the rest must be
 * SOURCE and TAG. Bad values are thrown as FormatException by the parse helpers and come back from
 * TryParse as false with an error text.
 */
using System.Globalization;
using LanternKit.Host.Boot;

namespace LanternKit.App.Story;

/// <summary>
/// The previewer's arguments: SOURCE and TAG, its own options, and the game's options (window, folders) as
/// <see cref="AppOptions"/>. A previewer option is one case in <see cref="TryReadOwn"/>.
/// </summary>
internal sealed record StoryOptions
{
    public string Source { get; init; } = "";
    public string Tag { get; init; } = "";
    /// <summary>
    /// Stays 0 when --auto-tap is not given; ParseSeconds accepts only values above 0, so the two
    /// cases cannot be confused.
    /// </summary>
    public float AutoTapSeconds { get; init; }

    /// <summary>The board to start at, counted from 1 as authors count them.</summary>
    public int Board { get; init; } = 1;

    public AppOptions App { get; init; } = new();

    public static bool TryParse(string[] args, out StoryOptions options, out string error)
    {
        options = new StoryOptions();
        error = "";
        var appArgs = new List<string>();
        var positional = new List<string>();
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                var arg = args[i];
                // Advances the loop's own index, so a value is not read again as an argument.
                // Whatever follows is taken, even another option: --board --headless fails in
                // ParseBoard.
                string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{arg} needs a value");
                if (TryReadOwn(options, arg, Value) is { } read)
                {
                    options = read;
                }
                else if (arg.StartsWith('-') || appArgs.Count > 0 && NeedsValue(appArgs[^1]))
                {
                    // In "--size 800x600 tag", --size comes here for its dash and 800x600 because
                    // the last collected argument still needs a value; tag then becomes
                    // positional.
                    appArgs.Add(arg);
                }
                else
                {
                    positional.Add(arg);
                }
            }
        }
        catch (FormatException ex)
        {
            error = ex.Message;
            return false;
        }
        if (!CommandLine.TryParse([.. appArgs], out var app, out error))
        {
            return false;
        }
        options = options with { App = app };
        // Help is accepted without SOURCE and TAG, which stay empty, so callers must test ShowHelp
        // before using them.
        if (app.ShowHelp)
        {
            return true;
        }
        if (positional.Count != 2)
        {
            error = positional.Count < 2 ? "needs a story folder or bundle and a dialogue tag" : $"takes a story folder or bundle and a dialogue tag, not \"{string.Join(' ', positional)}\"";
            return false;
        }
        options = options with { Source = positional[0], Tag = positional[1] };
        return true;
    }

    // The previewer's own options; null when arg is not one of them.
    private static StoryOptions? TryReadOwn(StoryOptions options, string arg, Func<string> value) => arg switch
    {
        "--auto-tap" => options with { AutoTapSeconds = ParseSeconds(arg, value()) },
        "--board" => options with { Board = ParseBoard(value()) },
        _ => null,
    };

    /// <summary>
    /// Read with the invariant culture, so 1.5 works under any locale. Zero, negative numbers, NaN
    /// and infinity are refused.
    /// </summary>
    private static float ParseSeconds(string name, string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0 && float.IsFinite(seconds)
            ? seconds
            : throw new FormatException($"{name} needs a number of seconds above 0, like 1.5, not \"{text}\"");

    /// <summary>
    /// NumberStyles.None allows digits only, so "+3", "-1" and " 3" are refused, as is a number too
    /// large for an int.
    /// </summary>
    private static int ParseBoard(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var board) && board >= 1
            ? board
            : throw new FormatException($"--board needs a board number from 1, not \"{text}\"");

    /// <summary>
    /// Must match the options CommandLine reads with a value: one missing here would have its value
    /// counted as SOURCE or TAG.
    /// </summary>
    private static bool NeedsValue(string option) => option is "--frames" or "--size" or "--data-dir" or "--packaged-dir" or "--app-data-dir"
        or "--settings" or "--lua-dir" or "--screenshot" or "--network" or "--set";
}
