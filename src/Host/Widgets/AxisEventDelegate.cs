using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Widgets;

/// <summary>The callback of a move (navigation) notification: the listener's object and the move event data.</summary>
public delegate void AxisEventDelegate(SceneObject go, AxisEventData eventData);
