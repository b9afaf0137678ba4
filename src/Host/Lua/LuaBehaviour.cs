using System.Globalization;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;
using LanternKit.Lua;
using LanternKit.Host.Resources;

namespace LanternKit.Host.Lua;

/// <summary>
/// Lets a script-driven screen live in the scene: forwards the screen object's creation, start and clicks to the
/// Lua module named after the object, and binds its controls' events to Lua functions the scripts register.
/// </summary>
public sealed class LuaBehaviour : Component
{
    /// <summary>Click functions by control name.</summary>
    [RunTimeState] public Dictionary<string, LuaFunction> buttons = new(StringComparer.Ordinal);

    /// <summary>Records the function under the control's name and calls it with the control on every click.</summary>
    public void AddClick(SceneObject? go, LuaFunction? luafunc)
    {
        if (go is null || luafunc == null)
        {
            return;
        }
        if (buttons.ContainsKey(go.Name))
        {
            throw new InvalidOperationException($"AddClick: a click function for \"{go.Name}\" is already registered on {Name}");
        }
        buttons[go.Name] = luafunc;
        var button = go.GetComponent<Button>() ?? throw new InvalidOperationException($"AddClick: \"{go.Name}\" has no button");
        button.OnClick.AddListener(() => luafunc.Call(go));
    }

    public void AddClickToChild(SceneObject? root, string? btnName, LuaFunction? luafunc)
    {
        if (root is null || string.IsNullOrEmpty(btnName) || root.Find(btnName) is not { } button)
        {
            return;
        }
        AddClick(button, luafunc);
    }

    public void AddToggle(SceneObject? go, LuaFunction? func)
    {
        if (go is null || func == null)
        {
            return;
        }
        Require<Toggle>(go, nameof(AddToggle)).OnValueChanged.AddListener(isOn => func.Call(isOn));
    }

    public void AddInputField_OnValueChanged(SceneObject? go, LuaFunction? func)
    {
        if (go is null || func == null)
        {
            return;
        }
        Require<InputField>(go, nameof(AddInputField_OnValueChanged)).OnValueChanged.AddListener(text => func.Call(text));
    }

    public void AddInputField_OnEndEdit(SceneObject? go, LuaFunction? func)
    {
        if (go is null || func == null)
        {
            return;
        }
        Require<InputField>(go, nameof(AddInputField_OnEndEdit)).OnEndEdit.AddListener(text => func.Call(text));
    }

    /// <summary>Releases the control's click function; its listener stays on the button.</summary>
    public void RemoveClick(SceneObject? go)
    {
        if (go is not null && buttons.Remove(go.Name, out var function))
        {
            function.Dispose();
        }
    }

    public void ClearClick()
    {
        foreach (var function in buttons.Values)
        {
            if (function != null)
            {
                function.Dispose();
            }
        }
        buttons.Clear();
    }

    public void OnClick() => ScriptCalls.CallMethod(Name, "OnClick");

    public void OnClickEvent(SceneObject go) => ScriptCalls.CallMethod(Name, "OnClick", go);

    protected override void Awake() => ScriptCalls.CallMethod(Name, "Awake", SceneObject);

    protected override void Start() => ScriptCalls.CallMethod(Name, "Start");

    protected override void OnDestroy()
    {
        ClearClick();
        ResourcesManager.Instance.UnLoadAsset(Name);
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "~{0} was destroy!", Name));
    }

    private static T Require<T>(SceneObject go, string operation) where T : class =>
        go.GetComponent<T>() ?? throw new InvalidOperationException($"{operation}: \"{go.Name}\" has no {typeof(T).Name}");
}
