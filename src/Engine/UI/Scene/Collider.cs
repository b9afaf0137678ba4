using LanternKit.Engine.Core;

namespace LanternKit.Engine.UI;

/// <summary>A volume of a scene object that trigger and collision notifications name. The engine has no physics simulation that raises them.</summary>
public class Collider : Component
{
    /// <summary>True for a trigger volume (entered and left) rather than a solid one (collided with).</summary>
    public bool IsTrigger { get; set; }
}
