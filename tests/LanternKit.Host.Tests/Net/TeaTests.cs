/*
 * Checks the cipher and the frame around it, then where its key comes from. The key is
 * process-wide state in `AppConst`: the constructor sets the sample key before a test and
 * `Dispose` takes it away after. `Encode` returns a two-byte length and the padded ciphertext,
 * while `Decode` wants the ciphertext without that prefix and the length to cut to, which is why
 * the tests pass `frame[2..]`. The last tests change an environment variable and put its former
 * value back.
 */
using LanternKit.DevServer.Game;
using LanternKit.Host.Config;
using LanternKit.Host.Net;

namespace LanternKit.Host.Tests.Net;

public sealed class TeaTests : IDisposable
{
    // Known answers of the arithmetic-shift variant under the sample key, and of published TEA (logical shifts) for
    // the same blocks, computed by a separate implementation; published TEA gives 41EA3A0A 94BAA940 for a zero key
    // and block, its well-known vector, which that implementation reproduces.
    public static TheoryData<string, string, string> Blocks => new()
    {
        { "0000000000000000", "84ffae6d6659e982", "49d84c89803e13b3" },
        { "80000000ffffffff", "b6f804a0bdeb44cb", "58713baabc5e6e92" },
        { "4100000000000000", "e88555c8317fd222", "86aa125c971c0b97" },
    };

    private readonly TEA tea = new();

    public TeaTests() => AppConst.ApplyDeployment(new DeploymentSettings { TeaKey = SampleGame.SampleTeaKey });

    public void Dispose() => AppConst.ApplyDeployment(new DeploymentSettings());

    /// <summary>
    /// "0008" is the length prefix in front of the one encrypted block. The comparison with
    /// `published` guards the table itself: a row where both variants agree would not tell them
    /// apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(Blocks))]
    public void A_block_encrypts_with_arithmetic_shifts_not_as_published_tea_and_decrypts_back(string plain, string cipher, string published)
    {
        var frame = tea.Encode(Convert.FromHexString(plain));

        Assert.Equal("0008" + cipher, Convert.ToHexString(frame).ToLowerInvariant());
        Assert.NotEqual(published, cipher);
        Assert.Equal(plain, Convert.ToHexString(tea.Decode(frame[2..], 8)).ToLowerInvariant());
    }

    /// <summary>
    /// The frame length is 2 plus the length rounded up to a multiple of 8: 13 becomes 16 and gives
    /// 18, while 0 gives the bare prefix. 65535 is the largest length two bytes can hold; it is
    /// padded to 65536 and gives 65538.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 10)]
    [InlineData(8, 10)]
    [InlineData(13, 18)]
    [InlineData(16, 18)]
    [InlineData(65535, 65538)]
    public void A_frame_is_the_two_byte_length_and_the_zero_padded_ciphertext(int length, int frameLength)
    {
        var message = Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 1)).ToArray();
        // A copy to compare with later, because `Encode` must leave the caller's array as it was.
        var before = message.ToArray();
        var frame = tea.Encode(message);

        Assert.Equal(frameLength, frame.Length);
        Assert.Equal(length, frame[0] << 8 | frame[1]);
        Assert.Equal(before, message);
        var opened = tea.Decode(frame[2..], length);
        Assert.Equal(message, opened);
    }

    /// <summary>
    /// The expected bytes are those of the block `4100000000000000` in `Blocks`, which shows that
    /// the padding is zeros and is encrypted along with the data.
    /// </summary>
    [Fact]
    public void A_one_byte_packet_is_its_byte_and_seven_zeros_encrypted()
    {
        var frame = tea.Encode([0x41]);

        Assert.Equal("0001e88555c8317fd222", Convert.ToHexString(frame).ToLowerInvariant());
    }

    /// <summary>
    /// Blocks are encrypted independently of their position and neighbours, so bytes 2 to 9 of the
    /// frame equal bytes 10 to 17.
    /// </summary>
    [Fact]
    public void Equal_blocks_give_equal_ciphertext_and_decoding_cuts_to_the_length()
    {
        var frame = tea.Encode(Convert.FromHexString("0102030405060708" + "0102030405060708"));
        Assert.Equal(frame.AsSpan(2, 8).ToArray(), frame.AsSpan(10, 8).ToArray());

        var thirteen = tea.Encode(Enumerable.Range(1, 13).Select(i => (byte)i).ToArray());
        var data = thirteen[2..];
        Assert.Equal(16, data.Length);
        Assert.Equal(Enumerable.Range(1, 13).Select(i => (byte)i), tea.Decode(data, 13));
        var whole = tea.Encode(new byte[16])[2..];
        // When nothing has to be cut, `Decode` gives back the very array it was handed, now
        // decrypted. A caller that still needs the ciphertext must pass a copy.
        Assert.Same(whole, tea.Decode(whole, 16));
    }

    [Fact]
    public void Without_a_key_nothing_is_encrypted_and_the_error_says_where_the_key_goes()
    {
        AppConst.ApplyDeployment(new DeploymentSettings());

        var error = Assert.Throws<InvalidOperationException>(() => tea.Encode([1]));
        Assert.Contains("teaKey", error.Message);
        Assert.Contains(NetworkSettings.TeaKeyVariable, error.Message);
        // No key is set here either, yet the error is about the length, so the length is checked
        // first.
        Assert.Throws<ArgumentOutOfRangeException>(() => tea.Decode(new byte[8], -1));
    }

    /// <summary>
    /// A malformed environment value gives no key even when the file holds a good one; it does not
    /// fall back. 4294967295 is malformed because it does not fit an `int`, and spaces around the
    /// numbers are allowed.
    /// </summary>
    [Theory]
    [InlineData("1,2,3,4", null, "1,2,3,4")]
    [InlineData(" -1, 2147483647 ,-2147483648,0", new[] { 9, 9, 9, 9 }, "-1,2147483647,-2147483648,0")]
    [InlineData(null, new[] { 5, 6, 7, 8 }, "5,6,7,8")]
    [InlineData("1,2,3", new[] { 5, 6, 7, 8 }, null)]
    [InlineData("1,2,3,4294967295", null, null)]
    [InlineData(null, new[] { 1, 2 }, null)]
    [InlineData(null, null, null)]
    public void The_environment_key_wins_over_the_file_and_a_malformed_key_is_none(string? environment, int[]? file, string? expected)
    {
        var saved = Environment.GetEnvironmentVariable(NetworkSettings.TeaKeyVariable);
        Environment.SetEnvironmentVariable(NetworkSettings.TeaKeyVariable, environment);
        try
        {
            var key = NetworkSettings.ResolveTeaKey(file);
            Assert.Equal(expected, key is null ? null : string.Join(",", key));
        }
        finally
        {
            Environment.SetEnvironmentVariable(NetworkSettings.TeaKeyVariable, saved);
        }
    }

    [Fact]
    public void The_settings_file_carries_the_key_and_the_length_cap_in_its_deployment_section()
    {
        var saved = Environment.GetEnvironmentVariable(NetworkSettings.TeaKeyVariable);
        // Null removes the variable, so a key set on the machine cannot take the place of the
        // file's.
        Environment.SetEnvironmentVariable(NetworkSettings.TeaKeyVariable, null);
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, """{ "deployment": { "teaKey": [1, -2, 3, -4], "maxIncomingPacketLength": 4096 } }""");
            var deployment = HostSettings.Load(path, []).Deployment;
            Assert.Equal([1, -2, 3, -4], Assert.IsType<int[]>(deployment.TeaKey));
            Assert.Equal(4096, deployment.MaxIncomingPacketLength);

            File.WriteAllText(path, """{ "deployment": {} }""");
            deployment = HostSettings.Load(path, []).Deployment;
            Assert.Null(deployment.TeaKey);
            Assert.Equal(16 * 1024 * 1024, deployment.MaxIncomingPacketLength);
        }
        finally
        {
            File.Delete(path);
            Environment.SetEnvironmentVariable(NetworkSettings.TeaKeyVariable, saved);
        }
    }
}
