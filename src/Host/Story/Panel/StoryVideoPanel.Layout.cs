using System.Collections;
using System.Globalization;
using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.Media.Video;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Story;

// Adaptive layout: the picture fills the room above a dialogue box whose height follows the screen's shape.
public sealed partial class StoryVideoPanel
{
    private static readonly Vector2 FallbackNativeSize = new(1080, 1656);

    public RectTransform? dialogueAreaRect;
    public Vector2 designResolution = new(1220, 2656);
    public float dialogueAreaHeight = 460;
    public float minDialogueAreaHeight = 200;
    public float maxDialogueAreaHeight = 460;
    public float runtimeDialogueAreaHeight = -1;
    public Vector2 prevVideoPos = LowestVector;
    public float tweenTime = 2;
    public Text? dialogueText;
    public int dialogueFontMinSize = 35;
    public int dialogueFontMaxSize = 50;
    public Text? dialogueNameText;
    public SceneObject? dialogueBgNamed;
    public SceneObject? dialogueBgNoname;

    private RectTransform? PanelRect => videoPanel?.GetComponent<RectTransform>() ?? SceneObject.GetComponent<RectTransform>();

    private void EnsureDialogueArea() =>
        dialogueAreaRect ??= (Child(videoPanel, "DialogueBG") ?? Child(SceneObject, "DialogueBG"))?.GetComponent<RectTransform>();

    /// <summary>The board's clip size, else its authored video size, else 1080×1656.</summary>
    internal static Vector2 GetVideoNativeSize(StoryBoard? board)
    {
        if (board?.videoClip is { Width: > 0, Height: > 0 } clip)
            return new Vector2(clip.Width, clip.Height);
        if (board is not null && board.videoSize.X > 0 && board.videoSize.Y > 0)
            return board.videoSize;
        return FallbackNativeSize;
    }

    /// <summary>
    /// The size the surface and the picture take for a board: its native size, except that a board without a clip of
    /// its own keeps the size of the clip still playing from an earlier board, which would be stretched otherwise.
    /// </summary>
    private Vector2 DisplayNativeSize(StoryBoard board)
    {
        if (board.videoClip is not { Width: > 0, Height: > 0 } && currentVideoClip is { Width: > 0, Height: > 0 } playing)
            return new Vector2(playing.Width, playing.Height);
        return GetVideoNativeSize(board);
    }

    /// <summary>Gives the player and the picture a surface of the board's display size, keeping one of equal size.</summary>
    private void EnsureVideoSurface(StoryBoard board)
    {
        var native = DisplayNativeSize(board);
        int width = Math.Max(1, (int)native.X), height = Math.Max(1, (int)native.Y);
        if (videoRenderTexture is { IsDisposed: false } current && current.Width == width && current.Height == height)
            return;
        if (videoRenderTexture is { } old)
        {
            if (videoPlayer is not null && videoPlayer.TargetTexture == old)
                videoPlayer.TargetTexture = null;
            if (videoImage is not null && videoImage.Texture == old)
                videoImage.Texture = null;
            old.Dispose();
        }
        videoRenderTexture = new RenderTexture(width, height, "VideoPanelSurface");
        if (videoPlayer is not null)
            videoPlayer.TargetTexture = videoRenderTexture;
        if (videoImage is not null)
            videoImage.Texture = videoRenderTexture;
    }

    /// <summary>Sizes the picture and the dialogue box for the panel's shape and the board's native video size.</summary>
    internal void ApplyVideoDisplayLayout(StoryBoard? board)
    {
        if (board is null || videoImage is null || PanelRect is not { } panel)
            return;
        Canvas.ForceUpdateCanvases();
        var native = DisplayNativeSize(board);
        float w = native.X, h = native.Y;
        if (w <= 0 || h <= 0)
            return;
        float width = panel.Rect.Width, height = panel.Rect.Height;
        float minH = Math.Max(minDialogueAreaHeight, 0);
        float maxH = Math.Max(minH, maxDialogueAreaHeight > 0 ? maxDialogueAreaHeight : dialogueAreaHeight);
        float natural = height - h * (width / w);
        float dialogueH = Math.Clamp(natural, minH, maxH);
        float scale = natural < minH ? width / w : Math.Max(height - dialogueH, 0) / h;

        var picture = videoImage.RectTransform;
        picture.AnchorMin = picture.AnchorMax = picture.Pivot = new Vector2(0.5f, 1);
        picture.SizeDelta = new Vector2(w * scale, h * scale);
        videoImage.UvRect = new RectF(0, 0, 1, 1);
        ApplyDialogueAreaHeight(dialogueH);
        if (videoPlayer is not null)
            videoPlayer.AspectRatio = VideoFitMode.Stretch;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture,
            "[VideoPanel] VideoLayout Adaptive | panel=({0:F0},{1:F0}) native=({2:F0},{3:F0}) display=({4:F0},{5:F0}) dialogueH={6:F0} (natural={7:F0} clamp=[{8:F0},{9:F0}]) scale={10:F3}",
            width, height, w, h, w * scale, h * scale, dialogueH, natural, minH, maxH, scale));
    }

    /// <summary>A new window shape lays the current board out again.</summary>
    private void OnScreenResized(int width, int height)
    {
        if (IsShowingStory)
            ApplyVideoDisplayLayout(currentStoryBoard);
    }

    /// <summary>Rests the dialogue box on the bottom edge across the panel's full width.</summary>
    internal void ApplyDialogueAreaHeight(float height)
    {
        height = Math.Max(height, 0);
        runtimeDialogueAreaHeight = height;
        EnsureDialogueArea();
        if (dialogueAreaRect is null)
            return;
        dialogueAreaRect.AnchorMin = new Vector2(0, 0);
        dialogueAreaRect.AnchorMax = new Vector2(1, 0);
        dialogueAreaRect.Pivot = new Vector2(0.5f, 0.5f);
        dialogueAreaRect.AnchoredPosition = new Vector2(0, height / 2);
        dialogueAreaRect.SizeDelta = new Vector2(0, height);
    }

    /// <summary>A position in design units as a position in panel units.</summary>
    internal Vector2 ComputeVideoAnchoredPosition(Vector2 configVideoPos)
    {
        if (PanelRect is { } panel && designResolution.X > 0 && designResolution.Y > 0)
            return new Vector2(configVideoPos.X * panel.Rect.Width / designResolution.X, configVideoPos.Y * panel.Rect.Height / designResolution.Y);
        return configVideoPos;
    }

    /// <summary>Places the picture for a board that became current: at once when its position is unchanged, else by the tween task.</summary>
    private void ApplyVideoPosition(StoryBoard board)
    {
        if (Vector2.DistanceSquared(board.videoPos, prevVideoPos) < 1e-10f)
        {
            if (videoImage is not null)
                videoImage.RectTransform.AnchoredPosition = ComputeVideoAnchoredPosition(board.videoPos);
            return;
        }
        EngineLog.Info("[VideoPanel] videoPos -> (" + board.videoPos.X.ToString(CultureInfo.InvariantCulture) + "," + board.videoPos.Y.ToString(CultureInfo.InvariantCulture) + ")");
        StartTask(SetVideoPosition(board.videoPos));
    }

    /// <summary>Moves the picture linearly to <paramref name="configPos"/> over <see cref="tweenTime"/>; the first board of a story snaps.</summary>
    private IEnumerator SetVideoPosition(Vector2 configPos)
    {
        if (videoImage is null)
        {
            EngineLog.Warning("[VideoPanel] videoImage 为 null，无法设置位置");
            yield break;
        }
        var picture = videoImage.RectTransform;
        var target = ComputeVideoAnchoredPosition(configPos);
        float duration = Math.Max(tweenTime, 0);
        if (currentDialogueIndex == 0 || duration == 0)
        {
            picture.AnchoredPosition = target;
            prevVideoPos = configPos;
            yield break;
        }
        var start = picture.AnchoredPosition;
        float t = 0;
        while (true)
        {
            if (t >= duration)
            {
                picture.AnchoredPosition = target;
                prevVideoPos = configPos;
                yield break;
            }
            t += Engine.Time.DeltaTime;
            picture.AnchoredPosition = start + (target - start) * Math.Min(t / duration, 1);
            yield return Wait.Frame;
        }
    }

    /// <summary>
    /// Fits one font size to the whole line (the largest in the limits whose wrapped height fits the box) and shows
    /// the text to type: the line, or, when it does not fit even at the smallest size, its current page.
    /// </summary>
    internal string LockDialogueFontSizeToFullText(string? fullText)
    {
        fullText ??= "";
        if (dialogueText is null)
            return fullText;
        dialogueText.ResizeTextForBestFit = false;
        dialogueText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        Canvas.ForceUpdateCanvases();
        var area = dialogueText.RectTransform.Rect;
        float a = area.Width, b = area.Height;
        int lo = Math.Max(1, dialogueFontMinSize), hi = Math.Max(lo, dialogueFontMaxSize);
        int initialLo = lo, initialHi = hi;
        if (a <= 1 || b <= 1 || fullText.Length == 0)
        {
            dialogueText.FontSize = hi;
            dialogueText.Content = fullText;
            return fullText;
        }
        int best = lo;
        bool fits = false;
        var generator = dialogueText.CachedTextGenerator;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (generator.GetPreferredHeight(fullText, FitSettings(a, mid)) <= b + 1.5f)
            {
                best = mid;
                fits = true;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        dialogueText.FontSize = best;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "[VideoPanel] FitDialogueFont area=({0:F0}x{1:F0}) size={2} clamp=[{3},{4}] len={5}",
            a, b, best, initialLo, initialHi, fullText.Length));
        var shown = fits ? fullText : PageOfLongLine(fullText, FitSettings(a, best), b + 1.5f);
        dialogueText.Content = shown;
        return shown;
    }

    private TextGenerationSettings FitSettings(float width, int size) => dialogueText!.GetGenerationSettings(new Vector2(width, 0)) with
    {
        FontSize = size,
        ResizeForBestFit = false,
        VerticalOverflow = VerticalWrapMode.Overflow,
        HorizontalOverflow = HorizontalWrapMode.Wrap,
    };

    private void ResolveDialogueBackgrounds()
    {
        if (dialogueBgNamed is not null && dialogueBgNoname is not null)
            return;
        var baseObject = Child(videoPanel, "DialogueBG") ?? Child(SceneObject, "DialogueBG") ?? videoPanel ?? SceneObject;
        dialogueBgNamed ??= Child(baseObject, "DialogueBG");
        dialogueBgNoname ??= Child(baseObject, "DialogueBG_Noname");
    }

    /// <summary>Shows the named or the no-name background and the speaker's name.</summary>
    internal void ApplyDialogueBgByCharacterName(string? characterName)
    {
        ResolveDialogueBackgrounds();
        bool named = !string.IsNullOrWhiteSpace(characterName);
        dialogueBgNamed?.SetActive(named);
        dialogueBgNoname?.SetActive(!named);
        if (dialogueNameText is null)
            return;
        dialogueNameText.Content = named ? ResolveStoryText(characterName) : "";
        dialogueNameText.SceneObject.SetActive(named);
    }
}
