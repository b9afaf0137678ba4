using System.Text;
using System.Text.Json;
using LanternKit.Engine.Core;

using LanternKit.Host.Util;

namespace LanternKit.Host.Story;

// The index of downloaded story bundles, "favor_video_index.json": read once per process, written after each change.
public sealed partial class FavorVideoResourceManager
{
    static readonly JsonSerializerOptions IndexJson = new() { IncludeFields = true, WriteIndented = true };

    /// <summary>The records in index order, as last read or changed.</summary>
    public IReadOnlyList<FavorVideoBundleRecord?> Records => records.items ?? [];

    /// <summary>Reads the index file on the first call of the process; a missing or unreadable file gives an empty index.</summary>
    public void EnsureRecordsLoaded()
    {
        if (isLoaded)
            return;
        isLoaded = true;
        recordMap.Clear();
        records = new FavorVideoBundleRecordList();
        try
        {
            if (File.Exists(IndexFilePath))
            {
                string text = File.ReadAllText(IndexFilePath);
                if (text.Length > 0)
                    records = JsonSerializer.Deserialize<FavorVideoBundleRecordList>(text, IndexJson) ?? new FavorVideoBundleRecordList();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            EngineLog.Warning("[FavorVideo] 读取本地索引失败，使用空索引: " + e.Message);
            records = new FavorVideoBundleRecordList();
        }
        records.items ??= [];
        foreach (var record in records.items)
        {
            if (record is not null && !string.IsNullOrEmpty(record.dialogueTag))
                recordMap[record.dialogueTag] = record;
        }
    }

    /// <summary>Writes the records to the index file through a temporary file; on failure the records stay in memory (logged).</summary>
    public void SaveRecords()
    {
        try
        {
            Directory.CreateDirectory(BundleRootPath);
            AtomicFile.WriteAllText(IndexFilePath, JsonSerializer.Serialize(records, IndexJson), new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("[FavorVideo] 写入本地索引失败: " + e.Message);
        }
    }

    /// <summary>The record of a tag; with <paramref name="autoCreate"/> a default one is added (not saved) when there is none.</summary>
    public FavorVideoBundleRecord? GetOrCreateRecord(string dialogueTag, bool autoCreate)
    {
        if (recordMap.TryGetValue(dialogueTag, out var record))
            return record;
        if (!autoCreate)
            return null;
        record = CreateDefaultRecord(dialogueTag);
        recordMap[dialogueTag] = record;
        (records.items ??= []).Add(record);
        return record;
    }

    /// <summary>A record for a bundle named after its tag, with nothing to check.</summary>
    public FavorVideoBundleRecord CreateDefaultRecord(string dialogueTag) => new()
    {
        dialogueTag = dialogueTag,
        groupId = dialogueTag,
        configAssetName = dialogueTag,
        fileName = dialogueTag + ".unity3d",
        localRelativePath = dialogueTag + ".unity3d",
        version = "",
        crc = "",
        size = 0,
    };

    /// <summary>
    /// Records a finished download and saves the index. A null <paramref name="version"/> or <paramref name="crc"/> keeps
    /// the stored one (an empty text replaces it); a <paramref name="size"/> of 0 or less keeps the stored size.
    /// </summary>
    public void RegisterOrUpdateRecord(string? dialogueTag, string? fileName, string? configAssetName, string? localRelativePath,
        string? version, string? crc, long size)
    {
        if (string.IsNullOrEmpty(dialogueTag) || string.IsNullOrEmpty(fileName))
            return;
        EnsureRecordsLoaded();
        var record = GetOrCreateRecord(dialogueTag, true)!;
        record.fileName = fileName;
        record.localRelativePath = string.IsNullOrEmpty(localRelativePath) ? fileName : localRelativePath;
        record.configAssetName = string.IsNullOrEmpty(configAssetName) ? dialogueTag : configAssetName;
        if (version is not null)
            record.version = version;
        if (crc is not null)
            record.crc = crc;
        if (size > 0)
            record.size = size;
        SaveRecords();
    }
}
