/*
 * Runs the download queue against a local content server that can be told to misbehave. Each test
 * builds an UpdateTestBed, publishes a file with AddFile, may plant files on disk through Prepare,
 * then starts a download on the static ResourceDownloadManager.Instance and steps the bed until
 * the finish callback has reported. The outcome is read from three places: the files under
 * bed.Persistent, the request lines the server logged, and the warnings. A checked download
 * collects bytes in a ".tmp" beside its target and moves them into place after size and CRC match;
 * the plain overload has neither to compare.
 */
using GameCore;
using LanternKit.DevServer.Content;
using LanternKit.Engine.Core;
using ResUpdate;

namespace LanternKit.Host.Tests.Update;

/// <summary>The download queue and its downloaders against the dev content server, with the server's faults.</summary>
public class ResourceDownloadTests
{
    /// <summary>
    /// Used for the served file, for the URL and, joined straight onto bed.Persistent, for the path
    /// on disk. It has a subfolder, so a test that plants files must create that folder first.
    /// </summary>
    private const string Name = "lz4/file.unity3d";
    /// <summary>
    /// Half of this is the 150000 in the expected ranges below, and it lies above the 100,000-byte
    /// drop point, so a dropped connection breaks mid-file. Download passes it as the expected
    /// size, so that helper fits only files of this length.
    /// </summary>
    private const int Length = 300_000;

    /// <summary>What is on disk before the download.</summary>
    public enum Before { Nothing, Target, CompleteTmp, HalfTmp, LongerTmp, CorruptFullTmp }

    /// <summary>
    /// The range column shows what the downloader made of the disk: 150000 when it continues half a
    /// file, 0 when it starts over. An ignored range does harm only while resuming: the whole file
    /// is sent to a downloader that already holds 150,000 bytes, and the size check fails. From
    /// zero, the same answer is just what was wanted.
    /// </summary>
    public static TheoryData<string, Before, FaultRule, bool, string?, string?> Cases => new()
    {
        // case, before, server fault, succeeds, failure reason, Range the server saw (null: no request)
        { "target already verified", Before.Target, FaultRule.None, true, null, null },
        { "finished tmp moved into place", Before.CompleteTmp, FaultRule.None, true, null, null },
        { "fresh download", Before.Nothing, FaultRule.None, true, null, "bytes=0-" },
        { "half a tmp resumed", Before.HalfTmp, FaultRule.None, true, null, "bytes=150000-" },
        { "longer tmp thrown away", Before.LongerTmp, FaultRule.None, true, null, "bytes=0-" },
        { "full-length corrupt tmp fetched again", Before.CorruptFullTmp, FaultRule.None, true, null, "bytes=0-" },
        { "range ignored while resuming", Before.HalfTmp, new FaultRule { IgnoreRange = true }, false, "size verify failed", "bytes=150000-" },
        { "range ignored from zero is fine", Before.Nothing, new FaultRule { IgnoreRange = true }, true, null, "bytes=0-" },
        { "corrupt body", Before.Nothing, new FaultRule { Corrupt = true }, false, "crc verify failed", "bytes=0-" },
        { "html page with 200", Before.Nothing, new FaultRule { HtmlError = true }, false, "size verify failed", "bytes=0-" },
        { "shorter file than listed", Before.Nothing, new FaultRule { Truncate = 1000 }, false, "size verify failed", "bytes=0-" },
        { "connection dropped", Before.Nothing, new FaultRule { DropAfter = 100_000 }, false, "read bytes exception", "bytes=0-" },
        { "not found", Before.Nothing, new FaultRule { Status = 404 }, false, "response callback exception", "bytes=0-" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_resumable_download_ends_as_the_files_and_the_server_allow(string @case, Before before, FaultRule fault,
        bool succeeds, string? reason, string? range)
    {
        using var bed = new UpdateTestBed(new FaultPlan(fault));
        var bytes = bed.Content.AddFile(Name, Length);
        // Taken from the genuine bytes, before the server applies its fault, so a corrupted body
        // cannot match it.
        var crc = FileToCRC32.GetCRC32(bytes);
        Prepare(bed, before, bytes);

        var ok = Download(bed, Name, crc);

        // The case name is passed as the message, so a failing row can be recognised in the test
        // output.
        Assert.True(succeeds == ok, @case);
        var requests = bed.ServerLines.Where(l => l.Contains(Name)).ToList();
        // A null range means the files on disk were enough and the server was never asked.
        // Otherwise the first request is compared up to the arrow, which leaves the status open
        // because the faults answer differently.
        if (range is null)
            Assert.Empty(requests);
        else
            Assert.StartsWith($"GET /1.0/Android/{Name} range {range} ->", requests[0]);
        if (succeeds)
        {
            Assert.Equal(bytes, File.ReadAllBytes(bed.Persistent + Name));
            // A leftover would mean that the finished file was copied rather than moved.
            Assert.False(File.Exists(bed.Persistent + Name + ".tmp"));
            return;
        }
        Assert.False(File.Exists(bed.Persistent + Name), "nothing unverified is moved into place");
        // Exactly one failure line: a download started directly on the queue is tried once,
        // without the retries that a whole update makes.
        var failure = Assert.Single(bed.Warnings, w => w.StartsWith("[Download] fail file=" + Name, StringComparison.Ordinal));
        Assert.Contains("err=" + reason, failure);
    }

    [Theory]
    [InlineData("size verify failed", false)]
    [InlineData("crc verify failed", false)]
    [InlineData("read bytes exception", true)]
    public void A_failed_attempt_keeps_its_partial_file_only_when_it_can_be_continued(string reason, bool kept)
    {
        // The reason text picks the fault here; it is not compared with the log, which the test
        // above does.
        var fault = reason switch
        {
            "size verify failed" => new FaultRule { IgnoreRange = true },
            "crc verify failed" => new FaultRule { Corrupt = true },
            _ => new FaultRule { DropAfter = 100_000 },
        };
        using var bed = new UpdateTestBed(new FaultPlan(fault));
        var bytes = bed.Content.AddFile(Name, Length);
        // Ignoring the range breaks a download only if part of the file is already there, so this
        // case needs half a tmp. The other two fail from an empty start.
        Prepare(bed, reason == "size verify failed" ? Before.HalfTmp : Before.Nothing, bytes);

        Assert.False(Download(bed, Name, FileToCRC32.GetCRC32(bytes)));
        // After a drop the bytes so far are a correct beginning. After a wrong size or CRC nothing
        // tells which bytes are good, so continuing the file could only fail again.
        Assert.Equal(kept, File.Exists(bed.Persistent + Name + ".tmp"));
        if (!kept)
            return;
        // What was received before the drop stays, as the start of the file, for the next attempt to continue.
        var partial = File.ReadAllBytes(bed.Persistent + Name + ".tmp");
        // The upper bound is the server's drop point; the test does not demand that every byte
        // sent was also written.
        Assert.InRange(partial.Length, 1, 100_000);
        Assert.Equal(bytes[..partial.Length], partial);
    }

    [Fact]
    public void A_partial_file_outlives_the_host_and_the_next_run_continues_it_with_a_range()
    {
        string folder;
        byte[] bytes;
        // The first bed has its own block so that it is disposed before the second one opens the
        // same folder.
        using (var first = new UpdateTestBed(new FaultPlan(new FaultRule { DropAfter = 100_000 })))
        {
            // Must be set before the block ends, or disposing the bed would take the partial file
            // with it.
            first.Test.KeepFolder = true;
            folder = first.Test.Folder;
            bytes = first.Content.AddFile(Name, Length);
            Assert.False(Download(first, Name, FileToCRC32.GetCRC32(bytes)));
        }
        // There is no AddFile for this bed: the served file has to survive in the kept folder
        // together with the partial one. No fault plan is given either, so the rest can arrive.
        using var second = new UpdateTestBed(folder: folder);
        // Measured before the download, because success moves the tmp away. With 100,000 bytes
        // kept, the expected request is "bytes=100000-".
        var partial = new FileInfo(second.Persistent + Name + ".tmp").Length;
        Assert.InRange(partial, 1, 100_000);

        Assert.True(Download(second, Name, FileToCRC32.GetCRC32(bytes)));
        Assert.StartsWith($"GET /1.0/Android/{Name} range bytes={partial}- -> 206", Assert.Single(second.ServerLines));
        Assert.Equal(bytes, File.ReadAllBytes(second.Persistent + Name));
    }

    /// <summary>
    /// Null makes the server silent before it answers, which is a response timeout. With 50,000 it
    /// falls silent after that many bytes of the body, which is a read timeout.
    /// </summary>
    [Theory]
    [InlineData(null, "response timeout")]
    [InlineData(50_000L, "read timeout")]
    public void A_server_that_stays_silent_past_the_wait_fails_the_attempt(long? stallAfter, string reason)
    {
        using var bed = new UpdateTestBed(new FaultPlan(new FaultRule { Stall = 20, StallAfter = stallAfter }));
        // Static, and lowered before the download starts so that the server's stall outlasts the
        // wait.
        ThreadDownloader.WaitTime = 300;
        var bytes = bed.Content.AddFile(Name, Length);

        Assert.False(Download(bed, Name, FileToCRC32.GetCRC32(bytes)));
        Assert.Contains(bed.Warnings, w => w.StartsWith("[Download] fail file=" + Name + " err=" + reason, StringComparison.Ordinal));
    }

    [Fact]
    public void A_plain_download_replaces_the_target_and_a_failed_one_leaves_no_partial_target()
    {
        // The first rule applies to paths without an entry of their own. The keys have no leading
        // slash, unlike the paths in the server's log lines.
        using var bed = new UpdateTestBed(new FaultPlan(FaultRule.None, new Dictionary<string, FaultRule>
        {
            ["1.0/Android/broken.txt"] = new() { DropAfter = 10_000 },
        }));
        var good = bed.Content.AddFile("plain.txt", 40_000, seed: 3);
        bed.Content.AddFile("broken.txt", 40_000, seed: 4);
        // Without a size or CRC an existing target cannot be taken as verified, so it has to be
        // overwritten in full.
        File.WriteAllText(bed.Persistent + "plain.txt", "old");

        Assert.True(DownloadPlain(bed, "plain.txt"));
        Assert.Equal(good, File.ReadAllBytes(bed.Persistent + "plain.txt"));
        Assert.False(DownloadPlain(bed, "broken.txt"));
        Assert.False(File.Exists(bed.Persistent + "broken.txt"));
        // Unlike a checked download that was dropped, a plain one leaves nothing to continue.
        Assert.False(File.Exists(bed.Persistent + "broken.txt.tmp"));
    }

    [Fact]
    public void The_same_file_enqueued_while_queued_is_ignored_and_results_are_recorded()
    {
        using var bed = new UpdateTestBed();
        var bytes = bed.Content.AddFile(Name, 1000);
        var crc = FileToCRC32.GetCRC32(bytes);
        var finishes = 0;
        var queue = ResourceDownloadManager.Instance;
        for (var i = 0; i < 2; i++)
            queue.StartDownload(Name, bed.Server.BaseUrl + "1.0/Android/", "", bytes.Length, crc, null, (_, _) => finishes++, null);
        // Read before the bed steps a frame, while the entry is still waiting; the second call
        // must have added nothing.
        Assert.Equal(1, queue.QueuedCount);
        bed.StepUntil(() => finishes > 0);
        // StepUntil stops at the first callback, so a duplicate would go unnoticed without these
        // extra frames.
        bed.Test.Step(frames: 3);
        Assert.Equal(1, finishes);
        Assert.True(queue.IsFinishDownload(Name));
        Assert.True(queue.IsDownloadSuccess(Name));
        Assert.False(queue.IsFinishDownload("other"));
    }

    [Fact]
    public void At_most_three_run_at_once_and_progress_reaches_the_whole_size()
    {
        // Slowed down so that transfers last long enough to overlap; quick ones could end before
        // three were seen running together.
        using var bed = new UpdateTestBed(new FaultPlan(new FaultRule { Bandwidth = 400_000 }));
        var queue = ResourceDownloadManager.Instance;
        var done = new List<string>();
        var last = new Dictionary<string, long>();
        for (var i = 0; i < 5; i++)
        {
            var bytes = bed.Content.AddFile($"f{i}.bin", 60_000, seed: i);
            // Only successes are added to done, so a single failed file keeps the wait below from
            // being met.
            queue.StartDownload($"f{i}.bin", bed.Server.BaseUrl + "1.0/Android/", "", bytes.Length, FileToCRC32.GetCRC32(bytes),
                (file, p) => last[file] = p.Size, (file, ok) => { if (ok) done.Add(file); }, null);
        }
        var mostRunning = 0;
        // The condition doubles as a sampler: each time it is evaluated it records the highest
        // number of running transfers.
        bed.StepUntil(() =>
        {
            mostRunning = Math.Max(mostRunning, queue.ActiveTransfers);
            return done.Count == 5;
        });
        // An exact match, so it fails if the limit is exceeded and also if the queue never fills
        // its three places.
        Assert.Equal(3, mostRunning);
        Assert.All(last.Values, size => Assert.Equal(60_000, size));
    }

    [Fact]
    public void On_carrier_data_waiting_downloads_are_dropped_and_one_enqueued_again_from_its_callback_runs()
    {
        using var bed = new UpdateTestBed();
        bed.Test.Runtime.Reachability = InternetReachability.ReachableViaCarrierDataNetwork;
        var queue = ResourceDownloadManager.Instance;
        var results = new List<(string, bool)>();
        var url = bed.Server.BaseUrl + "1.0/Android/";
        var bytes = bed.Content.AddFile("again.bin", 5000);
        var crc = FileToCRC32.GetCRC32(bytes);
        var retried = false;
        // The callback enqueues the same name again. That works only if the dropped entry has left
        // the queue before its callback runs, or the second call would be ignored as a duplicate.
        // The retried flag keeps a repeated callback from enqueuing a third time.
        queue.StartDownload("again.bin", url, "", bytes.Length, crc, null, (file, ok) =>
        {
            results.Add((file, ok));
            if (!retried)
            {
                retried = true;
                queue.StartDownload("again.bin", url, "", bytes.Length, crc, null, (f, o) => results.Add((f, o)), null);
            }
        }, null);

        bed.StepUntil(() => results.Count == 2);
        // The drop is reported as a failure. The second download runs although the network is
        // still carrier data, so it is the change of network that empties the queue, not the state
        // itself.
        Assert.Equal([("again.bin", false), ("again.bin", true)], results);
        Assert.Contains("Remove all waiting download file", bed.Test.Messages);
        Assert.Contains("curNetworkStatus changed:1", bed.Test.Messages);
    }

    private static void Prepare(UpdateTestBed bed, Before before, byte[] bytes)
    {
        var target = bed.Persistent + Name;
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // Before.Nothing has no case: only the folder is created.
        switch (before)
        {
            case Before.Target: File.WriteAllBytes(target, bytes); break;
            case Before.CompleteTmp: File.WriteAllBytes(target + ".tmp", bytes); break;
            case Before.HalfTmp: File.WriteAllBytes(target + ".tmp", bytes[..(bytes.Length / 2)]); break;
            // 300,003 bytes with a correct beginning, so the length alone gives it away.
            case Before.LongerTmp: File.WriteAllBytes(target + ".tmp", [.. bytes, 1, 2, 3]); break;
            case Before.CorruptFullTmp:
                // Cloned because the caller still compares the result with bytes. Inverting one
                // byte keeps the length, so only the CRC can show the damage.
                var corrupt = (byte[])bytes.Clone();
                corrupt[10] ^= 0xFF;
                File.WriteAllBytes(target + ".tmp", corrupt);
                break;
        }
    }

    private static bool Download(UpdateTestBed bed, string name, string crc)
    {
        // Stays null until the finish callback runs, which keeps "not finished" apart from
        // "failed".
        bool? result = null;
        ResourceDownloadManager.Instance.StartDownload(name, bed.Server.BaseUrl + "1.0/Android/", "", Length, crc,
            null, (_, ok) => result = ok, null);
        bed.StepUntil(() => result is not null);
        // Settled before returning, so that callers look at files and log lines only afterwards.
        bed.Settle();
        return result!.Value;
    }

    private static bool DownloadPlain(UpdateTestBed bed, string name)
    {
        bool? result = null;
        // The overload without size and CRC, which therefore suits files of any length.
        ResourceDownloadManager.Instance.StartDownload(name, bed.Server.BaseUrl + "1.0/Android/", "", null, (_, ok) => result = ok, null);
        bed.StepUntil(() => result is not null);
        bed.Settle();
        return result!.Value;
    }
}
