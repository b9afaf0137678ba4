namespace LanternKit.Engine.UI;

/// <summary>The common base of the interfaces through which components receive UI events.</summary>
public interface IEventSystemHandler
{
}
