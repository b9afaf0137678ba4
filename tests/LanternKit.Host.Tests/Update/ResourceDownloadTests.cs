/*
 * Drives the shared ResourceDownloadManager queue over HTTP against the server of an
 * UpdateTestBed, then checks the callbacks, the files under bed.Persistent, the warnings and the
 * server's request lines. The usual path is to choose a FaultRule, add a file to bed.Content,
 * enqueue it with StartDownload and step frames until the finish callback has set a result,
 * because results are delivered on stepped frames. Download and DownloadPlain wrap that cycle for
 * one file, and Prepare lays down what an earlier attempt could have left on disk. The queue is a
 * singleton and its wait settings are static, so they are not tied to one bed.
 */
using LanternKit.DevServer.Content;
using LanternKit.Engine.Core;
using LanternKit.Host.Update;

namespace LanternKit.Host.Tests.Update;

/// <summary>The download queue and its downloaders against the dev content server, with the server's faults.</summary>
public class ResourceDownloadTests
{
    /// <summary>
    /// The folder part matters: the target lies one level below bed.Persistent, so Prepare has to
    /// create that folder before it can write there.
    /// </summary>
    private const string Name = "lz4/file.unity3d";
    /// <summary>
    /// Half of this is the 150000 in the expected Range values, and it must stay above the 100,000
    /// and 50,000 byte marks at which the faults cut or stall a body. Download also passes it as
    /// the listed size, whatever name it is given.
    /// </summary>
    private const int Length = 300_000;

    /// <summary>What is on disk before the download.</summary>
    public enum Before { Nothing, Target, CompleteTmp, HalfTmp, LongerTmp, CorruptFullTmp, CorruptHalfTmp }

    /// <summary>
    /// Each row ties the state on disk to the offset asked for: 150,000 kept bytes give
    /// "bytes=150000-", while a tmp that is too long or fully present but corrupt starts again at
    /// 0. Size is what exposes an ignored Range, as 150,000 kept bytes plus a full body of 300,000
    /// would make 450,000 against 300,000 listed. A corrupt kept half ends with the right length,
    /// so only the CRC can expose it.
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
        { "a resumed tmp whose kept half is corrupt fails its CRC", Before.CorruptHalfTmp, FaultRule.None, false, "crc verify failed", "bytes=150000-" },
        { "range ignored while resuming", Before.HalfTmp, new FaultRule { IgnoreRange = true }, false, "size verify failed", "bytes=150000-" },
        { "range ignored from zero is fine", Before.Nothing, new FaultRule { IgnoreRange = true }, true, null, "bytes=0-" },
        { "corrupt body", Before.Nothing, new FaultRule { Corrupt = true }, false, "crc verify failed", "bytes=0-" },
        { "html page with 200", Before.Nothing, new FaultRule { HtmlError = true }, false, "size verify failed", "bytes=0-" },
        { "shorter file than listed", Before.Nothing, new FaultRule { Truncate = 1000 }, false, "size verify failed", "bytes=0-" },
        { "connection dropped", Before.Nothing, new FaultRule { DropAfter = 100_000 }, false, "read bytes exception", "bytes=0-" },
        { "not found", Before.Nothing, new FaultRule { Status = 404 }, false, "response callback exception", "bytes=0-" },
    };

    /// <summary>
    /// Runs one row of Cases: the disk state and the fault go in, and the request line, the files
    /// and the warning are compared with the row. The case name is passed to the first assertion
    /// only so that a failing row can be recognised.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_resumable_download_ends_as_the_files_and_the_server_allow(string @case, Before before, FaultRule fault,
        bool succeeds, string? reason, string? range)
    {
        using var bed = new UpdateTestBed(new FaultPlan(fault));
        var bytes = bed.Content.AddFile(Name, Length);
        var crc = FileToCRC32.GetCRC32(bytes);
        // Has to come before the download is enqueued, since what lies on disk decides whether a
        // request is made at all and from which offset.
        Prepare(bed, before, bytes);

        var ok = Download(bed, Name, crc);

        Assert.True(succeeds == ok, @case);
        var requests = bed.ServerLines.Where(l => l.Contains(Name)).ToList();
        // A null range means the file on disk was enough, so the server must not have been asked
        // for it. Otherwise the first request is compared up to the arrow, which leaves the status
        // open.
        if (range is null)
            Assert.Empty(requests);
        else
            Assert.StartsWith($"GET /1.0/Android/{Name} range {range} ->", requests[0]);
        if (succeeds)
        {
            // Success has two halves: the target holds exactly the served bytes, and the tmp is
            // gone because it became the target.
            Assert.Equal(bytes, File.ReadAllBytes(bed.Persistent + Name));
            Assert.False(File.Exists(bed.Persistent + Name + ".tmp"));
            return;
        }
        Assert.False(File.Exists(bed.Persistent + Name), "nothing unverified is moved into place");
        // Exactly one failure line is expected, so a silent second try by the queue itself would
        // break this. Retrying is left to whoever enqueued the file.
        var failure = Assert.Single(bed.Warnings, w => w.StartsWith("[Download] fail file=" + Name, StringComparison.Ordinal));
        Assert.Contains("err=" + reason, failure);
    }

    /// <summary>
    /// The rule under test is that a tmp of verified-wrong content is deleted, because resuming it
    /// could only repeat the failure, while one cut short by a dropped connection is a good start
    /// and stays.
    /// </summary>
    [Theory]
    [InlineData("size verify failed", false)]
    [InlineData("crc verify failed", false)]
    [InlineData("read bytes exception", true)]
    public void A_failed_attempt_keeps_its_partial_file_only_when_it_can_be_continued(string reason, bool kept)
    {
        // Each reason is produced by the fault that leads to it; the last arm stands for "read
        // bytes exception".
        var fault = reason switch
        {
            "size verify failed" => new FaultRule { IgnoreRange = true },
            "crc verify failed" => new FaultRule { Corrupt = true },
            _ => new FaultRule { DropAfter = 100_000 },
        };
        using var bed = new UpdateTestBed(new FaultPlan(fault));
        var bytes = bed.Content.AddFile(Name, Length);
        // An ignored Range does harm only when resuming: from offset 0 a full body is just what
        // was wanted, so this case needs half a tmp to fail.
        Prepare(bed, reason == "size verify failed" ? Before.HalfTmp : Before.Nothing, bytes);

        Assert.False(Download(bed, Name, FileToCRC32.GetCRC32(bytes)));
        Assert.Equal(kept, File.Exists(bed.Persistent + Name + ".tmp"));
        if (!kept)
            return;
        // What was received before the drop stays, as the start of the file, for the next attempt to continue.
        var partial = File.ReadAllBytes(bed.Persistent + Name + ".tmp");
        // The server cuts the body after 100,000 bytes, so no more can have arrived. The lower
        // bound makes sure there is something to continue; the exact count is left open.
        Assert.InRange(partial.Length, 1, 100_000);
        Assert.Equal(bytes[..partial.Length], partial);
    }

    /// <summary>
    /// Uses two beds one after the other on the same folder. The first is disposed after a dropped
    /// transfer, so whatever the second continues from can only have come from disk.
    /// </summary>
    [Fact]
    public void A_partial_file_outlives_the_host_and_the_next_run_continues_it_with_a_range()
    {
        string folder;
        byte[] bytes;
        using (var first = new UpdateTestBed(new FaultPlan(new FaultRule { DropAfter = 100_000 })))
        {
            // Must be set before the first bed is disposed, because the second bed opens the same
            // folder and needs both the partial file and the served content. That is why no file
            // is added to the second bed.
            first.Test.KeepFolder = true;
            folder = first.Test.Folder;
            bytes = first.Content.AddFile(Name, Length);
            Assert.False(Download(first, Name, FileToCRC32.GetCRC32(bytes)));
        }
        using var second = new UpdateTestBed(folder: folder);
        // Read before the download starts: success moves the tmp away, and its length is the
        // offset the request must carry. With 100,000 bytes kept, for example, the line has to
        // read "bytes=100000- -> 206".
        var partial = new FileInfo(second.Persistent + Name + ".tmp").Length;
        Assert.InRange(partial, 1, 100_000);

        Assert.True(Download(second, Name, FileToCRC32.GetCRC32(bytes)));
        Assert.StartsWith($"GET /1.0/Android/{Name} range bytes={partial}- -> 206", Assert.Single(second.ServerLines));
        Assert.Equal(bytes, File.ReadAllBytes(second.Persistent + Name));
    }

    /// <summary>
    /// The two rows stall at different points: with no StallAfter the answer itself does not come,
    /// and with 50,000 the body starts and then goes quiet. Each wait has its own failure reason.
    /// </summary>
    [Theory]
    [InlineData(null, "response timeout")]
    [InlineData(50_000L, "read timeout")]
    public void A_server_that_stays_silent_past_the_wait_fails_the_attempt(long? stallAfter, string reason)
    {
        using var bed = new UpdateTestBed(new FaultPlan(new FaultRule { Stall = 20, StallAfter = stallAfter }));
        // Static, and set before the download is enqueued so that this attempt uses it. It has to
        // run out before the server's stall does, or the transfer would carry on and succeed.
        ThreadDownloader.WaitTime = 300;
        var bytes = bed.Content.AddFile(Name, Length);

        Assert.False(Download(bed, Name, FileToCRC32.GetCRC32(bytes)));
        Assert.Contains(bed.Warnings, w => w.StartsWith("[Download] fail file=" + Name + " err=" + reason, StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers the StartDownload overload without size and CRC. Having nothing to verify against, it
    /// fetches even when a target exists, and after a drop it leaves neither target nor tmp, unlike
    /// the resumable kind.
    /// </summary>
    [Fact]
    public void A_plain_download_replaces_the_target_and_a_failed_one_leaves_no_partial_target()
    {
        // The first argument is the rule for paths not in the dictionary. Keys are request paths
        // without the leading slash, so only broken.txt is cut off here.
        using var bed = new UpdateTestBed(new FaultPlan(FaultRule.None, new Dictionary<string, FaultRule>
        {
            ["1.0/Android/broken.txt"] = new() { DropAfter = 10_000 },
        }));
        var good = bed.Content.AddFile("plain.txt", 40_000, seed: 3);
        bed.Content.AddFile("broken.txt", 40_000, seed: 4);
        // An old target with other content shows that the plain download overwrites instead of
        // taking an existing file as done.
        File.WriteAllText(bed.Persistent + "plain.txt", "old");

        Assert.True(DownloadPlain(bed, "plain.txt"));
        Assert.Equal(good, File.ReadAllBytes(bed.Persistent + "plain.txt"));
        Assert.False(DownloadPlain(bed, "broken.txt"));
        Assert.False(File.Exists(bed.Persistent + "broken.txt"));
        Assert.False(File.Exists(bed.Persistent + "broken.txt.tmp"));
    }

    /// <summary>
    /// A file name can be in flight only once. A second request with the same CRC and folder is
    /// attached to the running transfer; one that differs in either cannot share its result and is
    /// refused with a false callback.
    /// </summary>
    [Theory]
    [InlineData("the same request", true)]
    [InlineData("another CRC", false)]
    [InlineData("another folder", false)]
    public void A_second_request_for_a_file_in_flight_shares_its_download_or_fails_at_once(string second, bool joins)
    {
        // Bandwidth is in bytes per second, so 40,000 bytes take about 0.2 s. That keeps the first
        // transfer running while the second request is made and, where it applies, refused.
        using var bed = new UpdateTestBed(new FaultPlan(new FaultRule { Bandwidth = 200_000 }));
        var bytes = bed.Content.AddFile(Name, 40_000);
        var crc = FileToCRC32.GetCRC32(bytes);
        var url = bed.Server.BaseUrl + "1.0/Android/";
        var results = new List<(string Who, bool Ok)>();
        var secondProgress = 0L;
        var queue = ResourceDownloadManager.Instance;
        queue.StartDownload(Name, url, "", bytes.Length, crc, null, (_, ok) => results.Add(("first", ok)), null);
        // One frame lets the queue start the first request, so the second one meets a file in
        // flight and not merely one that is waiting.
        bed.Test.Step();
        var (folder, secondCrc) = second switch
        {
            "another CRC" => ("", "12345"),
            "another folder" => ("elsewhere/", crc),
            _ => ("", crc),
        };
        queue.StartDownload(Name, url, folder, bytes.Length, secondCrc, (_, p) => secondProgress = p.Size, (_, ok) => results.Add(("second", ok)), null);
        // Still 1 in all three cases: neither joining nor being refused adds an entry to the
        // queue.
        Assert.Equal(1, queue.QueuedCount);

        bed.StepUntil(() => results.Count == 2);
        bed.Settle();
        if (joins)
        {
            // Callbacks of a shared download run in the order the requests were made, and the
            // joined request gets progress up to the full 40,000 as well.
            Assert.Equal([("first", true), ("second", true)], results);
            Assert.Equal(40_000, secondProgress);
            Assert.Contains("[Download] join file=" + Name + ": shares the download in flight", bed.Test.Messages);
        }
        else
        {
            // Refused at once: the second hears of it on the next frame, long before the slow transfer ends.
            Assert.Equal([("second", false), ("first", true)], results);
            Assert.Contains(bed.Warnings, w => w.StartsWith("[Download] refused file=" + Name + ": a download of it from " + url, StringComparison.Ordinal));
        }
        // Holds for all three cases: one fetch served everyone, and a refused second request does
        // not spoil the recorded success of the first. A name that was not enqueued does not count
        // as finished.
        Assert.Single(bed.ServerLines, l => l.Contains(Name));
        Assert.True(queue.IsDownloadSuccess(Name));
        Assert.False(queue.IsFinishDownload("other"));
    }

    /// <summary>
    /// Gives each of two files a throwing request and a recording one that joins it. The throwing
    /// one is enqueued first, so without a guard around each callback the recording one, and
    /// possibly the other file, would hear nothing.
    /// </summary>
    [Fact]
    public void A_callback_that_throws_does_not_keep_the_result_from_the_others_of_that_file_and_frame()
    {
        using var bed = new UpdateTestBed();
        var queue = ResourceDownloadManager.Instance;
        var url = bed.Server.BaseUrl + "1.0/Android/";
        var results = new List<string>();
        var names = new[] { "a.bin", "b.bin" };
        foreach (var name in names)
        {
            var bytes = bed.Content.AddFile(name, 1000);
            var crc = FileToCRC32.GetCRC32(bytes);
            queue.StartDownload(name, url, "", bytes.Length, crc, (_, _) => throw new InvalidOperationException("progress broke"),
                (file, _) => throw new InvalidOperationException("finish broke " + file), null);
            queue.StartDownload(name, url, "", bytes.Length, crc, null, (file, ok) => results.Add(file + (ok ? " ok" : " failed")), null);
        }
        // One frame starts both; both end before the frame that polls them.
        bed.Test.Step();
        // Waits without stepping frames. The transfers go on by themselves, but their results stay
        // undelivered until the next step, so both files report in the same frame and one file's
        // exception could reach the other's.
        Assert.True(SpinWait.SpinUntil(() => names.All(n => File.Exists(bed.Persistent + n)), TimeSpan.FromSeconds(20)));
        bed.Test.Step();
        bed.Test.Step();

        // Sorted, because the order in which the two files are reported is not part of the rule.
        Assert.Equal(["a.bin ok", "b.bin ok"], results.Order());
        var errors = bed.Test.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();
        Assert.Contains(errors, e => e.StartsWith("[Download] finish callback of a.bin failed: System.InvalidOperationException: finish broke a.bin", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("[Download] finish callback of b.bin failed:", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("[Download] progress callback of a.bin failed:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_connection_is_a_network_failure_and_each_new_attempt_waits_longer()
    {
        using var bed = new UpdateTestBed();
        // The retry wait is static, so the old value is kept and put back in the finally block
        // even when an assertion throws.
        var wasWait = ResourceDownloadManager.NetworkRetryWait;
        ResourceDownloadManager.NetworkRetryWait = TimeSpan.FromMilliseconds(150);
        try
        {
            // Binding to port 0 lets the system choose a free port. Stopping the listener then
            // leaves an address on which nothing listens, so connecting is refused at once instead
            // of timing out.
            var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            closed.Start();
            var url = $"http://127.0.0.1:{((System.Net.IPEndPoint)closed.LocalEndpoint).Port}/";
            closed.Stop();
            var queue = ResourceDownloadManager.Instance;
            var ends = new List<TimeSpan>();
            var results = new List<bool>();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Enqueues the same file again from its own finish callback until four attempts have
            // ended. Size and CRC are placeholders in effect, as no response arrives to check them
            // against.
            void Attempt() => queue.StartDownload(Name, url, "", Length, "1", null, (_, ok) =>
            {
                results.Add(ok);
                ends.Add(clock.Elapsed);
                if (ends.Count < 4)
                    Attempt();
            }, null);
            Attempt();
            bed.StepUntil(() => ends.Count == 4);
            bed.Settle();

            Assert.Equal([false, false, false, false], results);
            Assert.True(queue.IsNetworkFailure(Name));
            // Waits of 150, 300 and 600 ms before the second, third and fourth attempts.
            for (var i = 1; i < 4; i++)
                Assert.True(ends[i] - ends[i - 1] >= TimeSpan.FromMilliseconds(150 << (i - 1)), $"gap {i}: {(ends[i] - ends[i - 1]).TotalMilliseconds} ms");
            // Four failures but three lines: the wait is announced for a renewed attempt, not for
            // the failure itself, and the fourth failure is not followed by another attempt.
            Assert.Equal(["[Download] lz4/file.unity3d could not reach the server (1 time(s) in a row); next attempt in 0.15 s",
                    "[Download] lz4/file.unity3d could not reach the server (2 time(s) in a row); next attempt in 0.3 s",
                    "[Download] lz4/file.unity3d could not reach the server (3 time(s) in a row); next attempt in 0.6 s"],
                bed.Warnings.Where(w => w.Contains("could not reach the server", StringComparison.Ordinal)));
            var failures = bed.Warnings.Where(w => w.StartsWith("[Download] fail file=" + Name, StringComparison.Ordinal)).ToList();
            Assert.Equal(4, failures.Count);
            Assert.All(failures, f => Assert.Contains("err=response callback exception: network failure: ", f));
        }
        finally
        {
            ResourceDownloadManager.NetworkRetryWait = wasWait;
        }
    }

    /// <summary>
    /// A bad body proves that the server was reached, so the growing wait must not apply. Times = 1
    /// spoils only the first response, which lets the second attempt succeed.
    /// </summary>
    [Fact]
    public void A_file_that_arrives_broken_is_no_network_failure_and_is_fetched_again_at_once()
    {
        using var bed = new UpdateTestBed(new FaultPlan(new FaultRule { Corrupt = true, Times = 1 }));
        var bytes = bed.Content.AddFile(Name, Length);
        var crc = FileToCRC32.GetCRC32(bytes);
        Assert.False(Download(bed, Name, crc));
        Assert.False(ResourceDownloadManager.Instance.IsNetworkFailure(Name));
        Assert.True(Download(bed, Name, crc));
        Assert.DoesNotContain(bed.Warnings, w => w.Contains("could not reach the server", StringComparison.Ordinal));
    }

    [Fact]
    public void At_most_three_run_at_once_and_progress_reaches_the_whole_size()
    {
        // At 400,000 bytes per second each 60,000 byte file takes about 0.15 s, long enough for
        // the transfers to overlap and be counted.
        using var bed = new UpdateTestBed(new FaultPlan(new FaultRule { Bandwidth = 400_000 }));
        var queue = ResourceDownloadManager.Instance;
        var done = new List<string>();
        var last = new Dictionary<string, long>();
        for (var i = 0; i < 5; i++)
        {
            var bytes = bed.Content.AddFile($"f{i}.bin", 60_000, seed: i);
            // Only successes are added to done, so a failed file would keep the wait below from
            // being met. The progress callback overwrites its entry, leaving the last size
            // reported for each file.
            queue.StartDownload($"f{i}.bin", bed.Server.BaseUrl + "1.0/Android/", "", bytes.Length, FileToCRC32.GetCRC32(bytes),
                (file, p) => last[file] = p.Size, (file, ok) => { if (ok) done.Add(file); }, null);
        }
        var mostRunning = 0;
        bed.StepUntil(() =>
        {
            // Sampled each time the condition is checked. Comparing the maximum with exactly 3
            // proves both that the limit holds and that it is used in full.
            mostRunning = Math.Max(mostRunning, queue.ActiveTransfers);
            return done.Count == 5;
        });
        Assert.Equal(3, mostRunning);
        Assert.All(last.Values, size => Assert.Equal(60_000, size));
    }

    /// <summary>
    /// The queue drops what is waiting when it first notices carrier data, not each time it looks.
    /// The request made from inside the failure callback comes after that change was noticed and
    /// therefore has to run.
    /// </summary>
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
        queue.StartDownload("again.bin", url, "", bytes.Length, crc, null, (file, ok) =>
        {
            results.Add((file, ok));
            // The flag is set before enqueuing, so the file is requested again only once, even if
            // the callback were to run a second time.
            if (!retried)
            {
                retried = true;
                queue.StartDownload("again.bin", url, "", bytes.Length, crc, null, (f, o) => results.Add((f, o)), null);
            }
        }, null);

        bed.StepUntil(() => results.Count == 2);
        Assert.Equal([("again.bin", false), ("again.bin", true)], results);
        Assert.Contains("Remove all waiting download file", bed.Test.Messages);
        Assert.Contains("curNetworkStatus changed:1", bed.Test.Messages);
    }

    /// <summary>
    /// Puts the file system into the state a case asks for; Nothing matches no arm and leaves just
    /// the empty folder.
    /// </summary>
    private static void Prepare(UpdateTestBed bed, Before before, byte[] bytes)
    {
        var target = bed.Persistent + Name;
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        switch (before)
        {
            case Before.Target: File.WriteAllBytes(target, bytes); break;
            case Before.CompleteTmp: File.WriteAllBytes(target + ".tmp", bytes); break;
            case Before.HalfTmp: File.WriteAllBytes(target + ".tmp", bytes[..(bytes.Length / 2)]); break;
            case Before.LongerTmp: File.WriteAllBytes(target + ".tmp", [.. bytes, 1, 2, 3]); break;
            case Before.CorruptFullTmp:
            case Before.CorruptHalfTmp:
                // A copy is changed because the caller still compares the served bytes with the
                // target. Byte 10 lies in the first half, so the flipped value is present in the
                // full tmp and in the halved one.
                var corrupt = (byte[])bytes.Clone();
                corrupt[10] ^= 0xFF;
                File.WriteAllBytes(target + ".tmp", before == Before.CorruptFullTmp ? corrupt : corrupt[..(bytes.Length / 2)]);
                break;
        }
    }

    /// <summary>
    /// Enqueues one verified download and steps frames until it has ended. The nullable result
    /// keeps "not finished yet" apart from "failed". The size passed is the constant Length, so a
    /// file of another size would fail its check.
    /// </summary>
    private static bool Download(UpdateTestBed bed, string name, string crc)
    {
        bool? result = null;
        ResourceDownloadManager.Instance.StartDownload(name, bed.Server.BaseUrl + "1.0/Android/", "", Length, crc,
            null, (_, ok) => result = ok, null);
        bed.StepUntil(() => result is not null);
        bed.Settle();
        return result!.Value;
    }

    /// <summary>
    /// Same cycle as Download for the overload without size and CRC, so the file may have any
    /// length and true says only that the transfer completed.
    /// </summary>
    private static bool DownloadPlain(UpdateTestBed bed, string name)
    {
        bool? result = null;
        ResourceDownloadManager.Instance.StartDownload(name, bed.Server.BaseUrl + "1.0/Android/", "", null, (_, ok) => result = ok, null);
        bed.StepUntil(() => result is not null);
        bed.Settle();
        return result!.Value;
    }
}
