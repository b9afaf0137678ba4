using System.Text;
using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Util;

/// <summary>Limits an input field to a weight of <see cref="CHARACTER_LIMIT"/>, wide characters counting twice.</summary>
public sealed class CheckInputLength : Component
{
    /// <summary>The input field to limit.</summary>
    public InputField? input;

    /// <summary>Largest total weight the text may have.</summary>
    public int CHARACTER_LIMIT = 12;

    public SplitType m_SplitType = SplitType.ASCII;

    // The field listened to; a script sets input only after adding the component (whose Awake has run by then), so
    // Start and OnEnable look again.
    [RunTimeState] private InputField? listened;
    private Action<string>? onChanged;

    protected override void Awake() => Listen();

    protected override void OnEnable() => Listen();

    protected override void Start() => Listen();

    private void Listen()
    {
        if (input is null || ReferenceEquals(input, listened))
        {
            return;
        }
        onChanged ??= _ => Check();
        listened?.OnValueChanged.RemoveListener(onChanged);
        input.OnValueChanged.AddListener(onChanged);
        listened = input;
    }

    /// <summary>Cuts the field's text to the limit.</summary>
    public void Check()
    {
        if (input is not null)
        {
            input.Text = GetSplitName(m_SplitType);
        }
    }

    /// <summary>The longest prefix of the field's text (at most the limit + 1 UTF-16 units) whose weight fits the limit.</summary>
    public string GetSplitName(SplitType type)
    {
        var text = input?.Text ?? "";
        if (type is not (SplitType.ASCII or SplitType.GB or SplitType.Unicode or SplitType.UTF8))
        {
            return "";
        }
        var limit = Math.Max(0, CHARACTER_LIMIT);
        var candidate = text.Length > limit + 1 ? text[..(limit + 1)] : text;
        var weight = 0;
        var length = 0;
        while (length < candidate.Length)
        {
            weight += Weight(candidate[length], type);
            if (weight > limit)
            {
                break;
            }
            length++;
        }
        // Never keep half of a surrogate pair: the text would no longer be valid.
        if (length > 0 && char.IsHighSurrogate(candidate[length - 1]))
        {
            length--;
        }
        return candidate[..length];
    }

    private static int Weight(char c, SplitType type) => type switch
    {
        // Conversion to ASCII turns every other character into '?', so a literal '?' weighs 2 as well.
        SplitType.ASCII => c < 128 && c != '?' ? 1 : 2,
        SplitType.GB => char.IsSurrogate(c) || Encoding.Default.GetByteCount([c]) != 1 ? 2 : 1,
        SplitType.Unicode => c >> 8 == 0 ? 1 : 2,
        _ => c < 0x80 ? 1 : 2,
    };
}
