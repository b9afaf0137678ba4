using System.Globalization;
using LanternKit.Engine.Core;
using LanternKit.Host.Lua;
using LanternKit.Host.Logging;

namespace LanternKit.Host.Reporting;

/// <summary>The session file: one TAB-separated line of state, place, user, time and note, rewritten on each change.</summary>
public sealed partial class SendLogToServer
{
    private const string PlaceChunk =
        "local ok, name = pcall(function() local list = UIManager and UIManager.stackList if type(list) ~= 'table' or #list < 1 then return '' end local top = list[#list] if type(top) ~= 'table' or type(top.uiConfig) ~= 'table' then return '' end return tostring(top.uiConfig.assetName or '') end) if ok then return name or '' end return ''";

    /// <summary>Writes the session line with <paramref name="state"/> and the current place, user and note.</summary>
    public void WriteSession(string state)
    {
        var fields = new[]
        {
            state,
            MakeSafe(Place()),
            MakeSafe(CurrentUid()),
            DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture),
            MakeSafe(sessionNote),
        };
        LanternKit.Host.Util.AtomicFile.WriteAllText(SessionPath, string.Join('\t', fields), Utf8);
    }

    /// <summary>Writes the session line; a failure (a full disk) is left for the next write, the log says the disk is full.</summary>
    private void TryWriteSession(string state)
    {
        try
        {
            WriteSession(state);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Where the player is: the active scene's name and the asset name of the scripts' top screen, joined by "/".</summary>
    public string Place()
    {
        var scene = "";
        try
        {
            scene = runtime.Scenes.ActiveScene?.Name ?? "";
        }
        catch (Exception)
        {
        }
        var screen = "";
        try
        {
            if (runtime.Scenes.FindComponent<LuaManager>() is { } lua)
            {
                screen = lua.DoString<string>(PlaceChunk) ?? "";
            }
        }
        catch (Exception)
        {
        }
        return screen.Length == 0 ? scene : scene.Length == 0 ? screen : scene + "/" + screen;
    }

    internal static string MakeSafe(string? value) =>
        string.IsNullOrEmpty(value) ? "" : value.Replace('\t', ' ').Replace('\r', ' ').Replace('\n', ' ');

    /// <summary>Reports the previous process when its session file says it ended while running in the foreground.</summary>
    private void CheckPreviousSession()
    {
        if (runtime.Options.IsDevelopmentHost || !File.Exists(SessionPath))
        {
            return;
        }
        var fields = ReadSessionFields();
        if (fields.Length == 0 || fields[0] != StateRunning)
        {
            return;
        }
        var place = fields.Length >= 2 ? fields[1] : "";
        var uid = fields.Length >= 3 ? fields[2] : "";
        var note = fields.Length >= 5 ? fields[4] : "";
        Enqueue("[进程中断] 上次停在前台时进程结束。界面=" + place + " uid=" + uid + " note=" + note, "", 4, uid);
    }

    /// <summary>The stored state when it is "paused" or "quit"; null for "running", a missing or an unreadable file.</summary>
    private string? StoredStateIsEnd()
    {
        var fields = ReadSessionFields();
        return fields.Length > 0 && fields[0] is StatePaused or StateQuit ? fields[0] : null;
    }

    private string[] ReadSessionFields()
    {
        try
        {
            return File.Exists(SessionPath) ? File.ReadAllText(SessionPath, Utf8).Split('\t') : [];
        }
        catch (IOException)
        {
            return [];
        }
    }
}
