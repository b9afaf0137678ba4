namespace LanternKit.Engine.Animation;

/// <summary>
/// A tween made of other tweens and callbacks placed on one timeline: appended after everything so far, joined to
/// the start of the last one placed, or inserted at a given time. A nested tween's delay moves it later on the
/// timeline; endless loops inside a sequence play once. A nested tween is only touched once the playhead reaches it.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> items = [];
    private float lastPlacedAt;
    private int lastLoop;
    private float lastLocal;

    internal Sequence()
    {
        Ease = Ease.Linear;
    }

    /// <summary>Places <paramref name="tween"/> after everything placed so far.</summary>
    public Sequence Append(Tween tween) => Place(Duration, tween);

    /// <summary>Places <paramref name="tween"/> at the start of the tween placed last, so both start together.</summary>
    public Sequence Join(Tween tween) => Place(lastPlacedAt, tween);

    /// <summary>Places <paramref name="tween"/> at <paramref name="atPosition"/> seconds.</summary>
    public Sequence Insert(float atPosition, Tween tween) => Place(Math.Max(0, atPosition), tween);

    /// <summary>Adds empty time at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        lastPlacedAt = Duration;
        Duration += Math.Max(0, seconds);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the playhead passes the current end going forward.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Calls <paramref name="callback"/> when the playhead passes <paramref name="atPosition"/> going forward.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        atPosition = Math.Max(0, atPosition);
        items.Add(new Item(null, callback, atPosition, 0));
        lastPlacedAt = atPosition;
        Duration = Math.Max(Duration, atPosition);
        return this;
    }

    protected override void Apply(int loop, float progress)
    {
        float local = progress * Duration;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
            local = Duration - local;
        if (loop != lastLoop)
        {
            // A restarting pass jumps back to its starting edge before it plays on.
            if (LoopType != LoopType.Yoyo)
            {
                float edge = loop > lastLoop ? 0 : Duration;
                Render(lastLocal, edge);
                lastLocal = edge;
            }
            lastLoop = loop;
        }
        Render(lastLocal, local);
        lastLocal = local;
    }

    protected override void OnKilled()
    {
        foreach (var item in items)
            item.Tween?.Kill();
    }

    private Sequence Place(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this || tween.IsNested || !tween.IsActive || tween.Position > 0)
            throw new InvalidOperationException("Only a fresh tween that belongs to no sequence can be placed in a sequence.");
        tween.IsNested = true;
        if (tween.Loops < 0)
            tween.Loops = 1;
        float start = at + tween.Delay;
        tween.Delay = 0;
        items.Add(new Item(tween, null, start, tween.FullDuration));
        lastPlacedAt = at;
        Duration = Math.Max(Duration, start + tween.FullDuration);
        return this;
    }

    private void Render(float from, float to)
    {
        if (to >= from)
        {
            for (int i = 0; i < items.Count && IsActive; i++)
            {
                var item = items[i];
                if (to < item.Start || from > item.End)
                    continue;
                if (item.Tween is { } tween)
                    tween.MoveTo(Math.Clamp(to - item.Start, 0, item.Span));
                else if (to > from && (from < item.Start || (from == 0 && item.Start == 0)))
                    item.Callback!();
            }
            return;
        }
        for (int i = items.Count - 1; i >= 0 && IsActive; i--)
        {
            var item = items[i];
            if (from < item.Start || to > item.End || item.Tween is not { } tween)
                continue;
            tween.MoveTo(Math.Clamp(to - item.Start, 0, item.Span));
        }
    }

    private readonly record struct Item(Tween? Tween, Action? Callback, float Start, float Span)
    {
        public float End => Start + Span;
    }
}
