/*
 * UpdateDialogue makes a board current and starts TypewriterEffect, which types the line and then
 * sets isAllowNext. A tap enters at NextStoryDialogue, and AdvanceCompletedLine either raises
 * currentDialogueIndex through SkipStoryDialogue, which leads back to UpdateDialogue, or ends the
 * story. A story can also end by itself, when the last line is typed out or when the BlackExit
 * animation is over. These endings all combine RunFinishProcedure, which calls the finish callback
 * once, with StopStoryDialogue, which shuts everything down. typewriterTask holds the one running
 * typing task and is reset to default when there is none.
 */
using System.Collections;
using System.Globalization;
using LanternKit.Engine.Core;

namespace LanternKit.Host.Story;

// The dialogue state machine: making a board current, the typewriter, taps, skipping, finishing and stopping.
public sealed partial class StoryVideoPanel
{
    private const string BlackExitState = "BlackExit";
    private const float BlackExitLimitSeconds = 5f;

    /// <summary>
    /// With 3 boards this is true from index 2 on (2 + 1 &gt;= 3); without a board list it is
    /// false.
    /// </summary>
    private bool IsLastBoard => storyConfig?.storyBoards is { } boards && currentDialogueIndex + 1 >= boards.Count;

    /// <summary>Plays the current configuration again from its first board.</summary>
    public void StartDialogue()
    {
        currentDialogueIndex = 0;
        // ApplyVideoPosition compares a board's videoPos with this value to choose between placing
        // the picture at once and starting a move, so the position left by an earlier run must not
        // survive.
        prevVideoPos = PanelLayout.NoPosition;
        UpdateDialogue();
    }

    /// <summary>Makes board <see cref="currentDialogueIndex"/> current: layout, animation, background, line, clip and sound.</summary>
    private void UpdateDialogue()
    {
        // The prompt, the permission to go on and the voice belong to the previous board, so they
        // are cleared before the checks below can return early.
        nextText?.SetActive(false);
        isAllowNext = false;
        // NextStoryDialogue ignores taps until this moment, so the tap that opened the board
        // cannot also act on it.
        nodeClickBlockUntil = UnscaledNow + nodeClickBlockDuration;
        audio.StopVoice();
        var boards = storyConfig?.storyBoards;
        if (boards is null || currentDialogueIndex >= boards.Count)
        {
            audio.StopAmbient();
            EngineLog.Warning("[VideoPanel] UpdateDialogue: no board | hasConfig=" + (storyConfig is not null) + " count=" + (boards?.Count.ToString(CultureInfo.InvariantCulture) ?? "null") + " idx=" + currentDialogueIndex);
            return;
        }
        var board = boards[currentDialogueIndex];
        currentStoryBoard = board;
        // currentStoryBoard is already null here, which makes SkipTypewriter do nothing for such
        // an entry.
        if (board is null)
        {
            audio.StopAmbient();
            EngineLog.Warning("[VideoPanel] UpdateDialogue: board " + currentDialogueIndex + " is null | tag=" + currentDialogueTag);
            return;
        }
        var line = board.dialogue ?? "";
        Reader.OnBoardShown(currentDialogueTag ?? "", currentDialogueIndex, board);
        // Math.Min keeps the slice in range: a line of 2 characters is logged whole, one of 50 is
        // cut to 20.
        EngineLog.Info("[VideoPanel] UpdateDialogue idx=" + currentDialogueIndex + " tag=" + currentDialogueTag + " text=" + line[..Math.Min(20, line.Length)] + "...");
        ApplyInteractiveState(board);
        layout.LayOutBoard(board);
        if (animator is not null && !string.IsNullOrEmpty(board.animatorTrigger))
        {
            animator.Play(board.animatorTrigger, 0, 0f);
            // On the last board the exit animation ends the story without a tap. The session
            // number goes along so that the wait can tell later whether another story has taken
            // over.
            if (board.animatorTrigger == BlackExitState && IsLastBoard)
                StartTask(WaitForBlackExitAnimationAndFinish(storySession));
        }
        view.ApplyDialogueBgByCharacterName(board.characterName);
        // The old task must stop before the new one starts, or both would write to dialogueText in
        // turn.
        StopTypewriter();
        typewriterTask = StartTask(TypewriterEffect(ResolveStoryText(line)));
        ApplyBoardVideo(board);
    }

    private IEnumerator TypewriterEffect(string? fullText)
    {
        if (dialogueText is null)
        {
            EngineLog.Error("[VideoPanel] dialogueText is null; the line cannot be shown");
            yield break;
        }
        fullText ??= "";
        yield return Wait.Frame;
        // The text or the panel may have gone during the frame just waited.
        if (dialogueText.IsDestroyed || !SceneObject.ActiveInHierarchy)
            yield break;
        // The size is fitted to the whole line before typing, so the letters do not shrink as the
        // text grows. The result can be just one page of a line too long for the box, and only
        // that page is typed.
        fullText = LockDialogueFontSizeToFullText(fullText);
        // The fitting has just put the full text on screen; it is cleared in the same frame,
        // before typing begins.
        dialogueText.Content = "";
        float interval = ReadingSettings.TypewriterInterval(typewriterInterval);
        // The instant text speed shows the whole line in the frame its typing would begin.
        if (interval <= 0)
            dialogueText.Content = fullText;
        // Each pass shows one more character and then waits, the last one too: "Hello" at 0.05
        // seconds is complete after about 0.25 seconds. An interval of 0 skips the loop.
        for (int i = 0; interval > 0 && i < fullText.Length; i++)
        {
            dialogueText.Content = fullText[..(i + 1)];
            yield return Wait.Seconds(interval);
            if (!SceneObject.ActiveInHierarchy)
            {
                EngineLog.Warning("[VideoPanel] panel deactivated while typing; the line stays incomplete");
                yield break;
            }
            if ((i + 1) % 10 == 0 || i + 1 == fullText.Length)
                EngineLog.Info("[VideoPanel] typewriter " + (i + 1) + "/" + fullText.Length + " idx=" + currentDialogueIndex);
        }
        // The task drops its own handle before it goes on, so the StopTypewriter inside
        // StopStoryDialogue does not try to stop the task that is calling it.
        typewriterTask = default;
        // The last page of the last board needs no tap: the story finishes as soon as the text is
        // out.
        if (storyConfig is not null && IsLastBoard && OnLastPage)
        {
            isAllowNext = true;
            Reader.OnLineComplete(currentDialogueTag, currentDialogueIndex);
            RunFinishProcedure();
            StopStoryDialogue();
            yield break;
        }
        ShowLineComplete();
        if (nextButton is null)
            EngineLog.Error("[VideoPanel] nextButton is missing; only the full-screen tap can go on");
        else if (!nextButton.Interactable)
        {
            EngineLog.Warning("[VideoPanel] nextButton was not interactable; making it interactable");
            nextButton.Interactable = true;
        }
    }

    private void ShowLineComplete()
    {
        if (nextText is null)
            EngineLog.Warning("[VideoPanel] nextText is missing");
        nextText?.SetActive(true);
        isAllowNext = true;
        Reader.OnLineComplete(currentDialogueTag, currentDialogueIndex);
    }

    private void StopTypewriter()
    {
        typewriterTask.Stop();
        typewriterTask = default;
    }

    /// <summary>Shows the whole current line at once.</summary>
    public void SkipTypewriter()
    {
        // With nothing being typed there is nothing to complete, and the reader is not told a
        // second time about a finished line.
        if (!typewriterTask.IsRunning || currentStoryBoard is null)
            return;
        StopTypewriter();
        // The return value is not needed, because the call also writes the text to the screen. It
        // also sets the font size when the skip comes before the typing task has done so.
        LockDialogueFontSizeToFullText(ResolveStoryText(currentStoryBoard.dialogue));
        ShowLineComplete();
    }

    /// <summary>The tap: completes the line and moves on, or feeds the meter on an interactive board.</summary>
    public void NextStoryDialogue()
    {
        if (UnscaledNow < nodeClickBlockUntil)
            return;
        // On an interactive board a tap feeds the meter even while the line is still being typed.
        if (currentInteractState)
        {
            HandleInteractiveClick();
            return;
        }
        if (TurnPageOnTap())
            return;
        // SkipTypewriter sets isAllowNext, so a single tap on a half-typed line completes it and
        // moves on.
        if (typewriterTask.IsRunning)
            SkipTypewriter();
        if (!isAllowNext)
        {
            EngineLog.Info("[VideoPanel] tap ignored: the line is not complete");
            return;
        }
        AdvanceCompletedLine();
    }

    /// <summary>Skip of read lines: completes the line and moves on without the tap's block time.</summary>
    internal void FastForwardReadLine()
    {
        // Pages and the interactive state are not checked here, unlike in NextStoryDialogue.
        if (typewriterTask.IsRunning)
            SkipTypewriter();
        if (isAllowNext)
            AdvanceCompletedLine();
    }

    private void AdvanceCompletedLine()
    {
        // The last board finishes without raising the index, so the finish callback still sees it
        // on that board.
        if (storyConfig?.storyBoards is not null && IsLastBoard)
        {
            StopTypewriter();
            RunFinishProcedure();
            StopStoryDialogue();
            return;
        }
        SkipStoryDialogue();
    }

    /// <summary>Goes to the next board, or finishes after the last.</summary>
    public void SkipStoryDialogue()
    {
        // With 3 boards, index 2 becomes 3 and the story finishes. Without a configuration
        // UpdateDialogue is still called and takes its "no board" exit.
        currentDialogueIndex++;
        if (storyConfig?.storyBoards is not { } boards || currentDialogueIndex < boards.Count)
        {
            UpdateDialogue();
            return;
        }
        RunFinishProcedure();
        StopStoryDialogue();
    }

    /// <summary>The finish (skip-all) button: stops the story, then calls the finish callback.</summary>
    public void FinishStoryDialogue()
    {
        // Set before the callback runs, so the callback can read how the story ended.
        LastFinishWasSkipAll = true;
        StopTypewriter();
        // The stop comes first here, while the other endings call the callback first. This
        // callback therefore runs with the panel already hidden and, outside debug mode, with
        // storyConfig null.
        StopStoryDialogue();
        RunFinishProcedure();
    }

    private void RunFinishProcedure()
    {
        Reader.OnStoryEnded(currentDialogueTag);
        var callback = OnDialogueFinished;
        if (callback is null)
        {
            EngineLog.Warning("[VideoPanel] OnDialogueFinished is not set | tag=" + currentDialogueTag);
            return;
        }
        // Cleared before the call: a second ending cannot call it again, and a new callback set
        // from inside this one is not wiped.
        OnDialogueFinished = null;
        try
        {
            // An exception stops here, so the StopStoryDialogue that follows in most endings still
            // runs.
            callback();
        }
        catch (Exception e)
        {
            EngineLog.Error("[VideoPanel] OnDialogueFinished 回调执行出错: " + e.Message);
        }
    }

    /// <summary>Stops and hides the story without calling <see cref="OnDialogueFinished"/>.</summary>
    public void StopStoryDialogue()
    {
        Reader.OnStopped();
        audio.StopAndUnmute();
        RestoreGameBgmAfterVideo();
        isAllowNext = false;
        ResetInteraction(hideOverlay: false);
        StopVideoOnClose();
        StopTypewriter();
        // Must come before the configuration is cleared and the panel hidden, because the guard
        // acts only while IsShowingStory holds.
        view.GuardTapsAfterClose();
        // Debug mode keeps the configuration, so StartDialogue can play it again.
        if (!isDebugMode)
            storyConfig = null;
        videoPanel?.SetActive(false);
    }

    /// <summary>
    /// Polls animator layer 0 once a frame until the state is left, has played through once, or the
    /// limit of 5 seconds is reached; each of the three leads to the finish below.
    /// </summary>
    private IEnumerator WaitForBlackExitAnimationAndFinish(int session)
    {
        if (animator is null)
        {
            EngineLog.Warning("[VideoPanel] animator 为 null，无法等待 BlackExit 动画");
            yield break;
        }
        // Play was called in this same frame; reading the state at once could still show the
        // former one and end the wait too early.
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
            elapsed += Engine.Time.DeltaTime;
            yield return Wait.Frame;
        }
        // If the wait began in session 4 and storySession is now 5, finishing would close the
        // wrong story.
        if (session != storySession)
        {
            EngineLog.Info("[VideoPanel] BlackExit wait of an earlier story ended; the running story is left alone");
            yield break;
        }
        StopTypewriter();
        RunFinishProcedure();
        StopStoryDialogue();
    }

    // A story whose downloaded bundle was found broken (and dropped) on the way is told to the scripts, so they can
    // fetch it again.
    private void ReportCorruptBundle()
    {
        // Without a listener the method returns before the tag is consumed.
        if (LanternKit.Host.Story.FavorVideoResourceManager.TryGetInstance() is not { } bundles || OnLocalFavorBundleCorrupt is not { } report)
            return;
        string? tag = bundles.ConsumeLastInvalidatedDialogueTag();
        if (string.IsNullOrEmpty(tag))
            return;
        try
        {
            report(tag);
        }
        catch (Exception e)
        {
            EngineLog.Warning("[VideoPanel] OnLocalFavorBundleCorrupt: " + e.Message);
        }
    }
}
