using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Widgets;

/// <summary>The callback of a pointer notification: the listener's object and the pointer event data.</summary>
public delegate void PointerEventDelegate(SceneObject go, PointerEventData eventData);
