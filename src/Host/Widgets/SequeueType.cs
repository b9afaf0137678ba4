namespace LanternKit.Host.Widgets;

/// <summary>How an authored tween step joins its sequence.</summary>
public enum SequeueType
{
    /// <summary>After everything so far.</summary>
    Append = 0,
    /// <summary>Together with the previous step.</summary>
    Insert = 1,
}
