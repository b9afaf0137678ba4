namespace LanternKit.Host.Story;

/// <summary>Where a story on the panel stands, as far as what the next input does.</summary>
internal enum BoardState
{
    /// <summary>No story is shown.</summary>
    Idle,

    /// <summary>A story is shown but no board is current: the resume offer is open, or the story has no board there.</summary>
    NoBoard,

    /// <summary>A plain board's line is being typed.</summary>
    Typing,

    /// <summary>A page of a line too long for the box is being typed.</summary>
    TypingPage,

    /// <summary>A page is shown and more pages follow.</summary>
    PageShown,

    /// <summary>The whole line (or its last page) is shown.</summary>
    LineShown,

    /// <summary>An interactive board whose line is being typed.</summary>
    MeterTyping,

    /// <summary>An interactive board whose line is shown.</summary>
    MeterLineShown,
}

/// <summary>What can move a story on: the player's tap and the panel's buttons, script calls, and the panel's own timers.</summary>
internal enum BoardInput
{
    /// <summary>A tap: the Space, Enter or Right key, the next button, the full-screen tap area, auto-read, a script.</summary>
    Tap,

    /// <summary>Skip of a read line: complete it and move on, without the tap's block time.</summary>
    FastForward,

    /// <summary>Show the whole line being typed at once.</summary>
    CompleteLine,

    /// <summary>The next board, or the end after the last.</summary>
    Skip,

    /// <summary>The finish (skip-all) button: stop, then call the finish callback.</summary>
    Finish,

    /// <summary>Stop and hide without the finish callback.</summary>
    Stop,

    /// <summary>The last board's "BlackExit" animation has ended, or 5 s have passed.</summary>
    BlackExitEnded,

    /// <summary>The typewriter has shown the last character of the line (or page) and its interval has passed.</summary>
    LineTyped,
}
