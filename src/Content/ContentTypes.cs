using LanternKit.Engine.Assets.Readers;

namespace LanternKit.Content;

/// <summary>
/// What a content folder is read against, given by the program that reads it: the asset readers that know every
/// data and component type, and the stored name of the data type a story's configuration is written as.
/// </summary>
public sealed record ContentTypes(AssetReaders Readers, string StoryConfigType);
