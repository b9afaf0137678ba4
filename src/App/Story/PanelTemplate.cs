using LanternKit.Content;
using LanternKit.Engine.Assets;
using LanternKit.Engine.Core;
using LanternKit.Host.Boot;

namespace LanternKit.App.Story;

/// <summary>Builds the story panel's content folder (pictures, template, animator) into its bundle and loads the panel template from it.</summary>
public static class PanelTemplate
{
    public const string TemplateName = "VideoPanel";
    public const string BundleName = "lz4/ui/videopanel.unity3d";

    /// <summary>Bytes before the archive in every game bundle.</summary>
    private const long AppConstPrefix = 128;

    /// <summary>The content folder copied beside the program.</summary>
    public static string DefaultContentFolder => Path.Combine(AppContext.BaseDirectory, "content", "ui");

    /// <summary>Builds the panel's bundle of <paramref name="contentFolder"/> into <paramref name="outputFolder"/> and loads the template; null with the reason on failure.</summary>
    public static SceneObject? Load(string contentFolder, string outputFolder, out string error)
    {
        error = "";
        var path = Path.Combine(outputFolder, BundleName);
        try
        {
            var plan = ContentPlanner.Plan(contentFolder, HostContentTypes.Create(), decodeMedia: true);
            var panel = plan.Bundles.FirstOrDefault(bundle => bundle.Name == BundleName)
                ?? throw new ContentException($"{ContentPlanner.DescriptionFileName} describes no bundle \"{BundleName}\"");
            panel.CreateWriter().WriteToFile(path);
        }
        catch (Exception e)
        {
            error = $"the panel content in {contentFolder} cannot be built: {e.Message}";
            return null;
        }
        var bundle = AssetBundle.LoadFromFile(path, AppConstPrefix);
        var template = bundle?.LoadAsset<SceneObject>(TemplateName);
        if (template is null)
            error = $"{path} holds no template \"{TemplateName}\"";
        return template;
    }
}
