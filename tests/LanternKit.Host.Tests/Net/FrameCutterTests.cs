/*
 * Feeds byte runs straight into FrameCutter.Append, without sockets or threads, to test where
 * frames are split, joined or refused. GameFrames encrypts frames as the server does, the cutter
 * decrypts them, and finished packets land in the queued list through the callback. Both sides
 * need the same TEA key, which the constructor applies to the static AppConst before a cutter is
 * made. Bytes that do not yet complete a frame stay in CurMemoryStream until the next Append.
 */
using LanternKit.DevServer.Game;
using LanternKit.Host.Config;
using LanternKit.Host.Net;

namespace LanternKit.Host.Tests.Net;

/// <summary>Read boundaries of the incoming stream, fed to the receive side's frame cutter by hand; frames come from the server's own framing.</summary>
public sealed class FrameCutterTests : IDisposable
{
    private readonly GameFrames server = new(SampleGame.SampleTeaKey);
    private readonly List<NetMsg> queued = [];

    public FrameCutterTests() => AppConst.ApplyDeployment(new DeploymentSettings { TeaKey = SampleGame.SampleTeaKey });

    /// <summary>
    /// AppConst is static and outlives the test, so the default settings are put back for whatever
    /// runs next.
    /// </summary>
    public void Dispose() => AppConst.ApplyDeployment(new DeploymentSettings());

    private static FrameCutter NewCutter(int maxLength = NetworkSettings.DefaultMaxIncomingLength) => new(new TEA(), maxLength);

    /// <summary>
    /// The fourth argument is the result, which comes out as NetMsg.result; these replies carry 1.
    /// </summary>
    private byte[] Reply(int msgId, int sid, string text) => server.Reply(77, msgId, sid, 1, new BodyWriter().String(text).ToArray());

    [Fact]
    public void Two_frames_in_one_read_are_both_queued_in_order()
    {
        var cutter = NewCutter();
        cutter.Append([.. Reply(2001, 5, "first"), .. Reply(2002, 6, "second")], queued.Add);

        Assert.Equal([(2001, 5, "first"), (2002, 6, "second")], queued.Select(m => (m.msgId, m.sid, m.msg.ReadString())));
        Assert.Equal(0, cutter.CurMemoryStream.Length);
    }

    [Fact]
    public void A_frame_over_three_reads_is_queued_once_after_the_third_and_the_rest_waits()
    {
        var cutter = NewCutter();
        var frame = Reply(2001, 9, "spread over three reads");
        var next = Reply(2003, 10, "next");
        // 3 bytes do not even hold the 4-byte length; 13 hold the length but not the whole packet.
        // The third read finishes the frame and brings 9 bytes of the next one, which must stay
        // buffered.
        cutter.Append(frame.AsSpan(0, 3), queued.Add);
        cutter.Append(frame.AsSpan(3, 10), queued.Add);
        Assert.Empty(queued);
        cutter.Append([.. frame.AsSpan(13), .. next.AsSpan(0, 9)], queued.Add);

        var packet = Assert.Single(queued);
        Assert.Equal((2001, 9, 1, "spread over three reads"), (packet.msgId, packet.sid, packet.result, packet.msg.ReadString()));
        Assert.Equal(9, cutter.CurMemoryStream.Length);
        cutter.Append(next.AsSpan(9), queued.Add);
        Assert.Equal(2003, queued[1].msgId);
    }

    [Fact]
    public void Exactly_six_buffered_bytes_are_not_parsed_and_the_seventh_starts_parsing()
    {
        var cutter = NewCutter();
        // FF FF FF FF is -1 as a signed length. Six bytes are too few for the cutter to look at
        // it, so the failure comes only with the seventh.
        cutter.Append([0xFF, 0xFF, 0xFF, 0xFF, 0, 0], queued.Add);
        Assert.Equal(6, cutter.CurMemoryStream.Length);

        var error = Assert.Throws<InvalidDataException>(() => cutter.Append([0], queued.Add));
        Assert.Contains("negative", error.Message);
        Assert.Empty(queued);
    }

    [Fact]
    public void A_thirteen_byte_packet_comes_in_sixteen_bytes_of_ciphertext_and_a_heartbeat_answer_has_no_serial()
    {
        var cutter = NewCutter();
        // A heartbeat answer has a 12-byte header without serial, so one body byte makes 13. The
        // length prefix states 13, while the ciphertext is padded to the next multiple of 8, which
        // is 16.
        var thirteen = server.Reply(1, SocketClient.HeartBeatResponseMsgId, 0, 0, [0xAB]);
        Assert.Equal(4 + 16, thirteen.Length);
        Assert.Equal(13, thirteen[3]);
        cutter.Append(thirteen, queued.Add);

        var packet = Assert.Single(queued);
        Assert.Equal((1001, 0, 0), (packet.msgId, packet.sid, packet.result));
        Assert.Equal(new byte[] { 0xAB }, packet.msg.DataByte());
    }

    /// <summary>
    /// 19 is one byte short of the 20-byte header with a serial, and 11 one short of the
    /// heartbeat's 12.
    /// </summary>
    [Theory]
    [InlineData(0, "shorter than its header")]
    [InlineData(11, "shorter than its header")]
    [InlineData(19, "shorter than its header")]
    public void A_packet_shorter_than_its_header_is_a_read_failure(int length, string reason)
    {
        var cutter = NewCutter();
        var frame = server.Frame(new byte[length]);
        // The seven zero bytes matter for length 0: that frame is only its 4-byte prefix, and
        // parsing starts above six buffered bytes.
        var error = Assert.Throws<InvalidDataException>(() => cutter.Append([.. frame, 0, 0, 0, 0, 0, 0, 0], queued.Add));
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void A_length_over_the_cap_fails_at_once_without_allocating_its_size()
    {
        var cutter = NewCutter();
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The prefix is big-endian, so 40 00 00 00 announces 1,073,741,824 bytes. Staying under 1
        // MiB of allocation shows that the length is refused before a buffer of that size is made.
        var error = Assert.Throws<InvalidDataException>(() => cutter.Append([0x40, 0, 0, 0, 1, 2, 3, 4], queued.Add));

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        Assert.Contains("over the limit of 16777216 bytes", error.Message);
    }

    [Fact]
    public void The_cap_is_a_setting_and_a_packet_at_the_cap_still_passes()
    {
        var body = new byte[100];
        var frame = server.Reply(1, 2001, 1, 1, body);
        // 100 body bytes and the 20-byte header make exactly 120. The 4-byte length prefix does
        // not count towards the cap.
        NewCutter(maxLength: 120).Append(frame, queued.Add);
        Assert.Single(queued);

        Assert.Throws<InvalidDataException>(() => NewCutter(maxLength: 119).Append(frame, queued.Add));
    }
}
