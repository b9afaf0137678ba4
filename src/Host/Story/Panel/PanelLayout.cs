using System.Collections;
using System.Globalization;
using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.Media.Video;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Story;

/// <summary>
/// The panel's adaptive layout: the video surface at the clip's size, the picture filling the room above a dialogue
/// box whose height follows the screen's shape, the picture's per-board position and tween, and the one font size
/// fitted to a whole line.
/// </summary>
internal sealed class PanelLayout(StoryVideoPanel panel)
{
    private static readonly Vector2 FallbackNativeSize = new(1080, 1656);

    /// <summary>The picture position before a story's first board: never equal to a board's, so the first board snaps.</summary>
    public static Vector2 NoPosition => new(float.MinValue, float.MinValue);

    private RectTransform? PanelRect => panel.videoPanel?.GetComponent<RectTransform>() ?? panel.SceneObject.GetComponent<RectTransform>();

    /// <summary>The board's clip size, else its authored video size, else 1080×1656.</summary>
    public static Vector2 GetVideoNativeSize(StoryBoard? board)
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
        if (board.videoClip is not { Width: > 0, Height: > 0 } && panel.currentVideoClip is { Width: > 0, Height: > 0 } playing)
            return new Vector2(playing.Width, playing.Height);
        return GetVideoNativeSize(board);
    }

    /// <summary>Surface, layout and picture position for a board that became current.</summary>
    public void LayOutBoard(StoryBoard board)
    {
        EnsureVideoSurface(board);
        ApplyVideoDisplayLayout(board);
        ApplyVideoPosition(board);
    }

    /// <summary>Gives the player and the picture a surface of the board's display size, keeping one of equal size.</summary>
    private void EnsureVideoSurface(StoryBoard board)
    {
        var native = DisplayNativeSize(board);
        int width = Math.Max(1, (int)native.X), height = Math.Max(1, (int)native.Y);
        if (panel.videoRenderTexture is { IsDisposed: false } current && current.Width == width && current.Height == height)
            return;
        ReleaseSurface();
        panel.videoRenderTexture = new RenderTexture(width, height, "VideoPanelSurface");
        if (panel.videoPlayer is { } player)
            player.TargetTexture = panel.videoRenderTexture;
        if (panel.videoImage is { } image)
            image.Texture = panel.videoRenderTexture;
    }

    /// <summary>Detaches the surface from the player and the picture that show it, and frees it.</summary>
    public void ReleaseSurface()
    {
        if (panel.videoRenderTexture is not { } old)
            return;
        if (panel.videoPlayer is { } player && player.TargetTexture == old)
            player.TargetTexture = null;
        if (panel.videoImage is { } image && image.Texture == old)
            image.Texture = null;
        old.Dispose();
        panel.videoRenderTexture = null;
    }

    /// <summary>Sizes the picture and the dialogue box for the panel's shape and the board's native video size.</summary>
    public void ApplyVideoDisplayLayout(StoryBoard? board)
    {
        if (board is null || panel.videoImage is not { } videoImage || PanelRect is not { } panelRect)
            return;
        Canvas.ForceUpdateCanvases();
        var native = DisplayNativeSize(board);
        float w = native.X, h = native.Y;
        if (w <= 0 || h <= 0)
            return;
        float width = panelRect.Rect.Width, height = panelRect.Rect.Height;
        float minH = Math.Max(panel.minDialogueAreaHeight, 0);
        float maxH = Math.Max(minH, panel.maxDialogueAreaHeight > 0 ? panel.maxDialogueAreaHeight : panel.dialogueAreaHeight);
        float natural = height - h * (width / w);
        float dialogueH = Math.Clamp(natural, minH, maxH);
        float scale = natural < minH ? width / w : Math.Max(height - dialogueH, 0) / h;

        var picture = videoImage.RectTransform;
        picture.AnchorMin = picture.AnchorMax = picture.Pivot = new Vector2(0.5f, 1);
        picture.SizeDelta = new Vector2(w * scale, h * scale);
        videoImage.UvRect = new RectF(0, 0, 1, 1);
        ApplyDialogueAreaHeight(dialogueH);
        if (panel.videoPlayer is not null)
            panel.videoPlayer.AspectRatio = VideoFitMode.Stretch;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture,
            "[VideoPanel] VideoLayout Adaptive | panel=({0:F0},{1:F0}) native=({2:F0},{3:F0}) display=({4:F0},{5:F0}) dialogueH={6:F0} (natural={7:F0} clamp=[{8:F0},{9:F0}]) scale={10:F3}",
            width, height, w, h, w * scale, h * scale, dialogueH, natural, minH, maxH, scale));
    }

    /// <summary>A new window shape lays the current board out again.</summary>
    public void OnScreenResized(int width, int height)
    {
        if (panel.IsShowingStory)
            ApplyVideoDisplayLayout(panel.currentStoryBoard);
    }

    /// <summary>Rests the dialogue box on the bottom edge across the panel's full width.</summary>
    private void ApplyDialogueAreaHeight(float height)
    {
        height = Math.Max(height, 0);
        panel.runtimeDialogueAreaHeight = height;
        if (panel.View.DialogueArea() is not { } area)
            return;
        area.AnchorMin = new Vector2(0, 0);
        area.AnchorMax = new Vector2(1, 0);
        area.Pivot = new Vector2(0.5f, 0.5f);
        area.AnchoredPosition = new Vector2(0, height / 2);
        area.SizeDelta = new Vector2(0, height);
    }

    /// <summary>A position in design units as a position in panel units.</summary>
    private Vector2 ComputeVideoAnchoredPosition(Vector2 configVideoPos)
    {
        var design = panel.designResolution;
        if (PanelRect is { } panelRect && design.X > 0 && design.Y > 0)
            return new Vector2(configVideoPos.X * panelRect.Rect.Width / design.X, configVideoPos.Y * panelRect.Rect.Height / design.Y);
        return configVideoPos;
    }

    /// <summary>Places the picture for a board that became current: at once when its position is unchanged, else by the tween task.</summary>
    private void ApplyVideoPosition(StoryBoard board)
    {
        if (Vector2.DistanceSquared(board.videoPos, panel.prevVideoPos) < 1e-10f)
        {
            if (panel.videoImage is not null)
                panel.videoImage.RectTransform.AnchoredPosition = ComputeVideoAnchoredPosition(board.videoPos);
            return;
        }
        EngineLog.Info("[VideoPanel] videoPos -> (" + board.videoPos.X.ToString(CultureInfo.InvariantCulture) + "," + board.videoPos.Y.ToString(CultureInfo.InvariantCulture) + ")");
        panel.StartTask(SetVideoPosition(board.videoPos));
    }

    /// <summary>Moves the picture linearly to <paramref name="configPos"/> over the panel's tween time; the first board of a story snaps.</summary>
    private IEnumerator SetVideoPosition(Vector2 configPos)
    {
        if (panel.videoImage is not { } videoImage)
        {
            EngineLog.Warning("[VideoPanel] videoImage 为 null，无法设置位置");
            yield break;
        }
        var picture = videoImage.RectTransform;
        var target = ComputeVideoAnchoredPosition(configPos);
        float duration = Math.Max(panel.tweenTime, 0);
        if (panel.currentDialogueIndex == 0 || duration == 0)
        {
            picture.AnchoredPosition = target;
            panel.prevVideoPos = configPos;
            yield break;
        }
        var start = picture.AnchoredPosition;
        float t = 0;
        while (true)
        {
            if (t >= duration)
            {
                picture.AnchoredPosition = target;
                panel.prevVideoPos = configPos;
                yield break;
            }
            t += EngineRuntime.Current.Time.DeltaTime;
            picture.AnchoredPosition = start + (target - start) * Math.Min(t / duration, 1);
            yield return Wait.Frame;
        }
    }

    /// <summary>
    /// Fits one font size to the whole line: the largest in the panel's limits whose wrapped height fits the box. True
    /// when the line fits (or there is nothing to measure); false when it does not fit even at the smallest size, with
    /// <paramref name="measure"/> to cut it into pages.
    /// </summary>
    public bool FitDialogueFont(Text dialogueText, string fullText, out LineMeasure measure)
    {
        measure = default;
        dialogueText.ResizeTextForBestFit = false;
        dialogueText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        Canvas.ForceUpdateCanvases();
        var area = dialogueText.RectTransform.Rect;
        float a = area.Width, b = area.Height;
        int lo = Math.Max(1, panel.dialogueFontMinSize), hi = Math.Max(lo, panel.dialogueFontMaxSize);
        int initialLo = lo, initialHi = hi;
        if (a <= 1 || b <= 1 || fullText.Length == 0)
        {
            dialogueText.FontSize = hi;
            return true;
        }
        int best = lo;
        bool fits = false;
        var generator = dialogueText.CachedTextGenerator;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (generator.GetPreferredHeight(fullText, FitSettings(dialogueText, a, mid)) <= b + 1.5f)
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
        measure = new LineMeasure(dialogueText, FitSettings(dialogueText, a, best), b + 1.5f);
        return fits;
    }

    private static TextGenerationSettings FitSettings(Text dialogueText, float width, int size) => dialogueText.GetGenerationSettings(new Vector2(width, 0)) with
    {
        FontSize = size,
        ResizeForBestFit = false,
        VerticalOverflow = VerticalWrapMode.Overflow,
        HorizontalOverflow = HorizontalWrapMode.Wrap,
    };

    /// <summary>Whole wrapped lines per page, as many as fit the box's height (at least one).</summary>
    public static string[] CutIntoPages(string line, LineMeasure measure)
    {
        var (text, settings, height) = measure;
        var generator = text.CachedTextGenerator;
        generator.GetPreferredHeight(line, settings);
        var starts = generator.Lines.Select(l => l.StartIndex).ToList();
        var pages = new List<string>();
        int first = 0;
        while (first < starts.Count)
        {
            int count = starts.Count - first;
            // The most lines from here whose text still fits.
            while (count > 1 && generator.GetPreferredHeight(Slice(line, starts, first, count), settings) > height)
                count--;
            pages.Add(Slice(line, starts, first, count).Trim());
            first += count;
        }
        return [.. pages.Where(p => p.Length > 0)];
    }

    private static string Slice(string line, List<int> starts, int first, int count)
    {
        int from = starts[first];
        int to = first + count < starts.Count ? starts[first + count] : line.Length;
        return line[from..to];
    }
}

/// <summary>How a line was measured against the dialogue box: the text widget, its settings at the fitted size, and the height that fits.</summary>
internal readonly record struct LineMeasure(Text Text, TextGenerationSettings Settings, float Height);
