namespace LanternKit.DevServer.Game;

/// <summary>The message ids the development game server speaks: the host's fixed ones and the sample game's.</summary>
public static class GameMessageIds
{
    public const int HeartBeat = 1000;
    public const int HeartBeatReply = 1001;
    public const int Login = 1100;
    public const int LoginReply = 1101;
    public const int StoryList = 1200;
    public const int StoryListReply = 1201;

    /// <summary>A request whose reply (id + 1) carries the request's body back.</summary>
    public const int Echo = 1400;
    public const int EchoReply = 1401;

    /// <summary>Small pushes the "flood" command sends many of, each carrying its index.</summary>
    public const int Tick = 1500;

    /// <summary>A server push (a notice text) that the client acknowledges.</summary>
    public const int Notice = 1300;

    /// <summary>A development command: a text naming a misbehaviour or an action, then an int argument.</summary>
    public const int DevCommand = 1900;
    public const int DevCommandReply = 1901;
    public const int IndicationAck = 10046;
    public const int ErrorIndication = 10400;
    public const int GetVideoBundle = 950001;
    public const int GetVideoBundleReply = 950002;
}
