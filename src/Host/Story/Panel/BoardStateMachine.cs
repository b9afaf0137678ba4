using System.Collections;
using System.Globalization;
using LanternKit.Engine.Core;

namespace LanternKit.Host.Story;

/// <summary>
/// The story's board state machine: starts a story, makes a board current, types its line, and takes every input
/// that moves the story on (<see cref="Take"/>: which input does what in which state is decided there and only
/// there). It calls the panel's layout, view, video, meter, sound and reader at fixed points of these steps.
/// </summary>
internal sealed class BoardStateMachine
{
    private const string BlackExitState = "BlackExit";
    private const float BlackExitLimitSeconds = 5f;

    private readonly StoryVideoPanel panel;
    private readonly LineTypewriter typewriter;

    public BoardStateMachine(StoryVideoPanel panel)
    {
        this.panel = panel;
        typewriter = new LineTypewriter(panel, OnLineFitted, () => Take(BoardInput.LineTyped));
    }

    /// <summary>
    /// Counts story starts. A BlackExit wait remembers the story it was started for and ends only that one, so the
    /// wait of an earlier story cannot finish a story started after it.
    /// </summary>
    private int storySession;

    public BoardState State { get; private set; }

    /// <summary>True while a typewriter task is typing the current line.</summary>
    public bool IsTyping => typewriter.IsRunning;

    private static float UnscaledNow => EngineRuntime.Current.Time.UnscaledTime;

    private bool IsLastBoard => panel.storyConfig?.storyBoards is { } boards && panel.currentDialogueIndex + 1 >= boards.Count;


    /// <summary>Takes one input in the current state.</summary>
    public void Take(BoardInput input)
    {
        switch (input)
        {
            case BoardInput.Tap:
                TakeTap();
                break;
            case BoardInput.FastForward:
                if (IsTypingState(State))
                    CompleteLine();
                if (IsLineShownState(State))
                    AdvanceShownLine();
                break;
            case BoardInput.CompleteLine:
                if (IsTypingState(State))
                    CompleteLine();
                break;
            case BoardInput.Skip:
                SkipToNextBoard();
                break;
            case BoardInput.Finish:
                panel.LastFinishWasSkipAll = true;
                StopTypewriter();
                Stop();
                RunFinishProcedure();
                break;
            case BoardInput.Stop:
                Stop();
                break;
            case BoardInput.BlackExitEnded:
                StopTypewriter();
                RunFinishProcedure();
                Stop();
                break;
            case BoardInput.LineTyped:
                OnLineTyped();
                break;
        }
    }

    /// <summary>
    /// The tap, after the block time that follows a board's start: feeds the meter on an interactive board; on a
    /// page, completes it or types the next; on a plain line, completes it and moves on in the same tap.
    /// </summary>
    private void TakeTap()
    {
        if (UnscaledNow < panel.nodeClickBlockUntil)
            return;
        switch (State)
        {
            case BoardState.MeterTyping or BoardState.MeterLineShown:
                if (panel.Meter.TakeTap())
                {
                    StopTypewriter();
                    SkipToNextBoard();
                }
                break;
            case BoardState.TypingPage when typewriter.IsRunning:
                CompleteLine();
                break;
            case BoardState.PageShown:
                TypeNextPage();
                break;
            case BoardState.Typing:
                CompleteLine();
                if (IsLineShownState(State))
                    AdvanceShownLine();
                else
                    EngineLog.Info("[VideoPanel] tap ignored: the line is not complete");
                break;
            case BoardState.LineShown:
                AdvanceShownLine();
                break;
            default:
                EngineLog.Info("[VideoPanel] tap ignored: the line is not complete");
                break;
        }
    }

    private static bool IsTypingState(BoardState state) => state is BoardState.Typing or BoardState.TypingPage or BoardState.MeterTyping;

    private static bool IsLineShownState(BoardState state) => state is BoardState.LineShown or BoardState.PageShown or BoardState.MeterLineShown;

    private void Enter(BoardState next)
    {
        State = next;
        panel.isAllowNext = IsLineShownState(next);
    }

    /// <summary>No board is current, so no line is typed: the typewriter of an earlier board or story stops here.</summary>
    private void EnterNoBoard()
    {
        StopTypewriter();
        Enter(panel.storyConfig is null ? BoardState.Idle : BoardState.NoBoard);
    }

    private BoardState TypingState => panel.currentInteractState ? BoardState.MeterTyping : typewriter.IsPaged ? BoardState.TypingPage : BoardState.Typing;

    private BoardState ShownState => panel.currentInteractState ? BoardState.MeterLineShown : typewriter.OnLastPage ? BoardState.LineShown : BoardState.PageShown;

    /// <summary>Resets every concern of the panel and plays <paramref name="config"/>: from a board, or with the resume offer.</summary>
    public void BeginSession(StoryConfig config, string configSource, string dialogueTag, ResumeChoice choice)
    {
        storySession++;
        var time = EngineRuntime.Current.Time;
        if (time.TimeScale != 1f)
            time.TimeScale = 1f;
        panel.Audio.SetMuted(false);
        panel.Video.MuteGameBgmForVideo();
        panel.Meter.ResetInteraction(hideOverlay: true);
        panel.View.ShowRoot();
        panel.storyConfig = config;
        panel.currentDialogueTag = dialogueTag;
        EnterNoBoard();
        LogStoryListing(config, configSource, dialogueTag);
        panel.View.StartDelayedButtonBindings();
        panel.View.BindFullScreenNextClick();
        panel.View.TranslateTemplateTexts();
        panel.Reader.OnSessionStart();
        if (choice.Offer && panel.Reader.TryOfferResume(dialogueTag, config.storyBoards?.Count ?? 0, StartAt))
            return;
        StartAt(choice.Board);
    }

    private static void LogStoryListing(StoryConfig config, string source, string tag)
    {
        var boards = config.storyBoards;
        EngineLog.Info("[VideoPanel] 已加载 StoryConfig: tag=" + tag + ", source=" + source + ", storyBoards.Count=" + (boards is null ? "null" : boards.Count.ToString(CultureInfo.InvariantCulture)));
        if (boards is null)
            return;
        for (var i = 0; i < boards.Count; i++)
        {
            var b = boards[i];
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture,
                "[VideoPanel] Board[{0}] clip={1} videoSize=({2},{3}) imageSize=({4},{5}) videoPos=({6},{7}) trigger={8}",
                i, b?.videoClip?.Name ?? "null", b?.videoSize.X ?? 0, b?.videoSize.Y ?? 0, b?.imageSize.X ?? 0, b?.imageSize.Y ?? 0,
                b?.videoPos.X ?? 0, b?.videoPos.Y ?? 0, b is null ? "null" : string.IsNullOrEmpty(b.animatorTrigger) ? "none" : b.animatorTrigger));
        }
    }

    /// <summary>Starts board <paramref name="board"/> (out of range: board 0) with the lines before it in the backlog.</summary>
    private void StartAt(int board)
    {
        int count = panel.storyConfig?.storyBoards?.Count ?? 0;
        if (board < 0 || board >= count)
        {
            if (board != 0)
                EngineLog.Warning("[VideoPanel] board " + board + " is not in the story (" + count + " boards); starting from board 0");
            board = 0;
        }
        if (board == 0)
        {
            StartFromFirstBoard();
            return;
        }
        panel.Reader.OnStartedAt(panel.storyConfig!.storyBoards!, board);
        panel.currentDialogueIndex = board;
        panel.prevVideoPos = PanelLayout.NoPosition;
        MakeBoardCurrent();
    }

    /// <summary>Plays the current configuration again from its first board.</summary>
    public void StartFromFirstBoard()
    {
        panel.currentDialogueIndex = 0;
        panel.prevVideoPos = PanelLayout.NoPosition;
        MakeBoardCurrent();
    }

    /// <summary>Makes board <see cref="StoryVideoPanel.currentDialogueIndex"/> current: layout, animation, background, line, clip and sound.</summary>
    private void MakeBoardCurrent()
    {
        panel.nextText?.SetActive(false);
        EnterNoBoard();
        panel.nodeClickBlockUntil = UnscaledNow + panel.nodeClickBlockDuration;
        panel.Audio.StopVoice();
        int index = panel.currentDialogueIndex;
        var boards = panel.storyConfig?.storyBoards;
        if (boards is null || index >= boards.Count)
        {
            panel.Audio.StopAmbient();
            EngineLog.Warning("[VideoPanel] UpdateDialogue: no board | hasConfig=" + (panel.storyConfig is not null) + " count=" + (boards?.Count.ToString(CultureInfo.InvariantCulture) ?? "null") + " idx=" + index);
            return;
        }
        var board = boards[index];
        panel.currentStoryBoard = board;
        if (board is null)
        {
            panel.Audio.StopAmbient();
            EngineLog.Warning("[VideoPanel] UpdateDialogue: board " + index + " is null | tag=" + panel.currentDialogueTag);
            return;
        }
        var line = board.dialogue ?? "";
        panel.Reader.OnBoardShown(panel.currentDialogueTag ?? "", index, board);
        EngineLog.Info("[VideoPanel] UpdateDialogue idx=" + index + " tag=" + panel.currentDialogueTag + " text=" + line[..Math.Min(20, line.Length)] + "...");
        panel.Meter.ApplyInteractiveState(board);
        panel.Layout.LayOutBoard(board);
        if (panel.animator is { } animator && !string.IsNullOrEmpty(board.animatorTrigger))
        {
            animator.Play(board.animatorTrigger, 0, 0f);
            if (board.animatorTrigger == BlackExitState && IsLastBoard)
                panel.StartTask(WaitForBlackExitAnimationAndFinish(storySession));
        }
        panel.View.ApplyDialogueBgByCharacterName(board.characterName);
        StartTyping(panel.ResolveStoryText(line));
        panel.Video.ApplyBoardVideo(board);
    }

    // The typewriter learns the story session first: the typing state asks it whether this board's line is paged.
    private void StartTyping(string fullText)
    {
        typewriter.Start(fullText, storySession);
        Enter(TypingState);
    }

    /// <summary>A line found too long for the box while it was fitted is typed page by page.</summary>
    private void OnLineFitted()
    {
        if (State == BoardState.Typing && typewriter.IsPaged)
            Enter(BoardState.TypingPage);
    }

    /// <summary>The whole line has been typed: the story ends by itself on its last board's last page, else the line waits for a tap.</summary>
    private void OnLineTyped()
    {
        if (panel.storyConfig is not null && IsLastBoard && typewriter.OnLastPage)
        {
            Enter(ShownState);
            panel.Reader.OnLineComplete(panel.currentDialogueTag, panel.currentDialogueIndex);
            RunFinishProcedure();
            Stop();
            return;
        }
        ShowLineComplete();
        if (panel.nextButton is not { } next)
            EngineLog.Error("[VideoPanel] nextButton is missing; only the full-screen tap can go on");
        else if (!next.Interactable)
        {
            EngineLog.Warning("[VideoPanel] nextButton was not interactable; making it interactable");
            next.Interactable = true;
        }
    }

    private void ShowLineComplete()
    {
        if (panel.nextText is null)
            EngineLog.Warning("[VideoPanel] nextText is missing");
        panel.nextText?.SetActive(true);
        Enter(ShownState);
        panel.Reader.OnLineComplete(panel.currentDialogueTag, panel.currentDialogueIndex);
    }

    private void StopTypewriter() => typewriter.Stop();

    /// <summary>Shows the whole line (or page) being typed at once.</summary>
    private void CompleteLine()
    {
        if (!typewriter.IsRunning || panel.currentStoryBoard is not { } board)
            return;
        StopTypewriter();
        typewriter.ShowFitted(panel.ResolveStoryText(board.dialogue));
        ShowLineComplete();
    }

    private void TypeNextPage()
    {
        panel.nextText?.SetActive(false);
        Enter(BoardState.TypingPage);
        typewriter.StartNextPage();
    }

    private void AdvanceShownLine()
    {
        if (panel.storyConfig?.storyBoards is not null && IsLastBoard)
        {
            StopTypewriter();
            RunFinishProcedure();
            Stop();
            return;
        }
        SkipToNextBoard();
    }

    private void SkipToNextBoard()
    {
        panel.currentDialogueIndex++;
        if (panel.storyConfig?.storyBoards is not { } boards || panel.currentDialogueIndex < boards.Count)
        {
            MakeBoardCurrent();
            return;
        }
        RunFinishProcedure();
        Stop();
    }

    private void RunFinishProcedure()
    {
        panel.Reader.OnStoryEnded(panel.currentDialogueTag);
        var callback = panel.OnDialogueFinished;
        if (callback is null)
        {
            EngineLog.Warning("[VideoPanel] OnDialogueFinished is not set | tag=" + panel.currentDialogueTag);
            return;
        }
        panel.OnDialogueFinished = null;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            EngineLog.Error("[VideoPanel] OnDialogueFinished 回调执行出错: " + e.Message);
        }
    }

    /// <summary>Stops and hides the story without calling the finish callback.</summary>
    private void Stop()
    {
        panel.Reader.OnStopped();
        panel.Audio.StopAndUnmute();
        panel.Video.RestoreGameBgmAfterVideo();
        Enter(BoardState.Idle);
        panel.Meter.ResetInteraction(hideOverlay: false);
        panel.Video.StopVideoOnClose();
        StopTypewriter();
        panel.View.GuardTapsAfterClose();
        if (!panel.isDebugMode)
            panel.storyConfig = null;
        panel.videoPanel?.SetActive(false);
    }

    private IEnumerator WaitForBlackExitAnimationAndFinish(int session)
    {
        if (panel.animator is not { } animator)
        {
            EngineLog.Warning("[VideoPanel] animator 为 null，无法等待 BlackExit 动画");
            yield break;
        }
        yield return Wait.Frame;
        float elapsed = 0;
        while (true)
        {
            if (elapsed >= BlackExitLimitSeconds)
            {
                EngineLog.Warning("[VideoPanel] 等待 BlackExit 动画超时，直接触发完成流程");
                break;
            }
            var state = animator.GetCurrentAnimatorStateInfo(0);
            if (!state.IsName(BlackExitState))
            {
                EngineLog.Info("[VideoPanel] BlackExit: the animator left the state; finishing");
                break;
            }
            if (state.NormalizedTime >= 1)
            {
                EngineLog.Info("[VideoPanel] BlackExit: the animation is complete; finishing");
                break;
            }
            elapsed += EngineRuntime.Current.Time.DeltaTime;
            yield return Wait.Frame;
        }
        if (session != storySession)
        {
            EngineLog.Info("[VideoPanel] BlackExit wait of an earlier story ended; the running story is left alone");
            yield break;
        }
        Take(BoardInput.BlackExitEnded);
    }
}

/// <summary>How a story session begins: from board 0, from a given board, or with the resume offer.</summary>
internal readonly record struct ResumeChoice(bool Offer, int Board)
{
    public static ResumeChoice FromStart => new(false, 0);

    public static ResumeChoice OfferResume => new(true, 0);

    public static ResumeChoice At(int board) => new(false, board);
}
