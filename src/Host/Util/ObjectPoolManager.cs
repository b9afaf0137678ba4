using GameCore;

namespace GameLogic;

/// <summary>Named pools of scene objects made from templates, for the scripts; its pools arrive with the assets work.</summary>
public sealed class ObjectPoolManager : SceneSingleton<ObjectPoolManager>
{
}
