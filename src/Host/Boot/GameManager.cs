using LanternKit.Engine.Core;
using LanternKit.Lua;
using LanternKit.Host.Logging;
using LanternKit.Host.Lua;
using LanternKit.Host.Reporting;

namespace LanternKit.Host.Boot;

/// <summary>The per-frame callback hub the scripts register with; its destruction closes the network and the Lua state.</summary>
public sealed class GameManager : SceneSingleton<GameManager>
{
    public Action? UpdateAction;
    public string uid = "";

    public void AddUpdateEvent(Action? callback)
    {
        if (callback is not null)
        {
            UpdateAction += callback;
        }
    }

    /// <summary>Removes the last registration of the callback; an unknown one changes nothing.</summary>
    public void RemoveUpdateEvent(Action? callback)
    {
        if (callback is not null)
        {
            UpdateAction -= callback;
        }
    }

    /// <summary>Drops the callbacks made from functions of <paramref name="state"/>, which die with it.</summary>
    internal void DropScriptCallbacks(LuaState state) => UpdateAction = ScriptDelegates.Without(UpdateAction, state);

    public string GetUid() => uid;

    public void SetUid(string newUid)
    {
        uid = newUid;
        SendLogToServer.Instance.TouchSession();
    }

    public void Restart()
    {
    }

    public void Reset()
    {
    }

    protected override void Awake() => SceneObject.MarkSurvivesSceneLoad();

    // Each callback on its own: a script's failing one is logged (with its Lua traceback) and the others still run.
    protected override void Update()
    {
        if (UpdateAction is not { } callbacks)
        {
            return;
        }
        foreach (var callback in Delegate.EnumerateInvocationList(callbacks))
        {
            try
            {
                callback();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    protected override void OnDestroy()
    {
        App.NetWorkMgr.Unload();
        App.LuaMgr.Close();
    }
}
