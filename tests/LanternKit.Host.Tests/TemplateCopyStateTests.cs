using System.Reflection;
using LanternKit.Engine.Core;
using LanternKit.Host.Audio;
using LanternKit.Host.Events;
using LanternKit.Host.Logging;
using LanternKit.Host.Reporting;

namespace LanternKit.Host.Tests;

/// <summary>Every component field that a template copy would share with the template is an asset or a service,
/// or is marked as the component's own run-time state; a new component with shared state fails here by name.</summary>
public class TemplateCopyStateTests
{
    // Shared by design: assets (loaded once, drawn or played by many) and the services a component talks to.
    private static readonly string[] SharedKinds =
    [
        "AnimatorController", "Sprite", "Material", "Texture", "RenderTexture", "Font", "SkeletonData", "SkeletonGraphicAsset",
        "VideoClip", "AudioClip", "ExtAudioClip", "LuaState", "SendLogToServer",
    ];

    [Fact]
    public void Component_fields_a_copy_would_share_are_assets_services_or_marked_run_time_state()
    {
        var shared = new List<string>();
        foreach (var type in ComponentTypes())
        {
            for (var c = type; c != null && c != typeof(Component); c = c.BaseType)
            {
                foreach (var field in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!CopiedOrOwned(field) && !SharedKinds.Contains(field.FieldType.Name))
                        shared.Add($"{type.Name}: {c.Name}.{field.Name} ({field.FieldType.Name})");
                }
            }
        }
        Assert.Empty(shared.Distinct());
    }

    // Singletons and the bundle loaders they own live on the host's own objects, never in a template.
    private static IEnumerable<Type> ComponentTypes() =>
        new[] { typeof(Component).Assembly, typeof(GameEvent).Assembly, typeof(LanternKit.Lua.LuaState).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !IsSingleton(t) && t != typeof(LanternKit.Host.Resources.AssetBundleLoader));

    private static bool IsSingleton(Type type)
    {
        for (var t = type.BaseType; t != null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition().Name.StartsWith("SceneSingleton", StringComparison.Ordinal)) return true;
        return false;
    }

    // What the copy makes its own: values, texts, lists, arrays, records and mapped objects are copied, delegates dropped.
    private static bool CopiedOrOwned(FieldInfo field)
    {
        Type type = field.FieldType;
        return field.IsDefined(typeof(RunTimeStateAttribute)) || type.IsValueType || type == typeof(string) ||
            typeof(Delegate).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type) || type == typeof(SceneObject) ||
            type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) ||
            (type.IsDefined(typeof(SerializableAttribute), false) && type.Assembly != typeof(object).Assembly);
    }
}
