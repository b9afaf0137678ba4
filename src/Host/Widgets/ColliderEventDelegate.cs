using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Widgets;

/// <summary>The callback of a trigger or collision notification: the other collider.</summary>
public delegate void ColliderEventDelegate(Collider col);
