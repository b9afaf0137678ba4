using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Widgets;

/// <summary>The callback of a selection, submit or cancel notification: the listener's object and the event data.</summary>
public delegate void BaseEventDelegate(SceneObject go, BaseEventData eventData);
