using System.Globalization;
using System.Text;
using LanternKit.Engine.Core;

namespace LanternKit.Host.Logging;

/// <summary>
/// The host's log formatter: joins its arguments into one line, stamps info lines with the time, keeps them in an
/// in-memory list for the on-screen console and hands them to the logger.
/// </summary>
public static class Log
{
    private static readonly object ConsoleLock = new();
    private static readonly List<ConsoleLine> console = [];

    /// <summary>Console colours by kind: blue, red, yellow, white, green and black.</summary>
    public static readonly Color[] KindColors =
    [
        new(0f, 0f, 1f), new(1f, 0f, 0f), new(1f, 0.92f, 0.016f), new(1f, 1f, 1f), new(0f, 1f, 0f), new(0f, 0f, 0f),
    ];

    /// <summary>−2 silences info lines; a negative mode keeps them off the logger but still on the console.</summary>
    public static int mode = 1;

    /// <summary>The console list is cleared when it holds more lines than this.</summary>
    public static int consoleLimit = int.MaxValue;

    /// <summary>The console keeps this many of the newest lines: a long session must not grow it without end.</summary>
    public const int ConsoleCapacity = 5000;

    // Old lines are dropped in batches of this many, so that a full console does not shift its list on every line.
    private const int ConsoleTrimBatch = 500;

    /// <summary>How many lines the console list holds now.</summary>
    public static int ConsoleCount
    {
        get
        {
            lock (ConsoleLock)
            {
                return console.Count;
            }
        }
    }

    /// <summary>Grows by one with every line added to the console list, so a view can tell when to redraw.</summary>
    public static int ConsoleVersion { get; private set; }

    /// <summary>Copies the newest console lines, oldest first, into <paramref name="into"/> (cleared first); at most <paramref name="max"/>.</summary>
    public static void CopyNewestConsoleLines(List<ConsoleLine> into, int max)
    {
        into.Clear();
        lock (ConsoleLock)
        {
            var first = Math.Max(0, console.Count - max);
            for (var i = first; i < console.Count; i++)
            {
                into.Add(console[i]);
            }
        }
    }

    public static void l(params object?[]? args)
    {
        if (mode == -2)
        {
            return;
        }
        var text = ArgumentText(args);
        var line = "[" + DateTime.Now.ToString("HH:mm:ss:ffff", CultureInfo.InvariantCulture) + "] : " + text[..Math.Max(0, text.Length - 3)];
        AddToConsole(new ConsoleLine(line, KindColors[3]));
        if (mode >= 0)
        {
            BaseLogger.Log(line);
        }
    }

    public static void warning(params object?[]? args) => BaseLogger.LogWarning(ArgumentText(args));

    public static void error(params object?[]? args) => BaseLogger.LogError(ArgumentText(args));

    /// <summary>Adds a line to the console list (the window's log view also feeds engine lines here).</summary>
    public static void AddToConsole(ConsoleLine line)
    {
        lock (ConsoleLock)
        {
            if (console.Count > consoleLimit)
            {
                console.Clear();
            }
            else if (console.Count >= ConsoleCapacity + ConsoleTrimBatch)
            {
                console.RemoveRange(0, console.Count - ConsoleCapacity + 1);
            }
            console.Add(line);
            ConsoleVersion++;
        }
    }

    /// <summary>Each argument's text followed by " , " ("[NULL] , " for null); a null list gives "[NULL]   ".</summary>
    public static string ArgumentText(object?[]? args)
    {
        if (args is null)
        {
            return "[NULL]   ";
        }
        var builder = new StringBuilder();
        foreach (var arg in args)
        {
            builder.Append(arg is null ? "[NULL]" : arg.ToString()).Append(" , ");
        }
        return builder.ToString();
    }
}

