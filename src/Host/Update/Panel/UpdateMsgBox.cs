using LanternKit.Engine.Core;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Update;

/// <summary>The update panel's message box: a title, a message and one or two buttons that call back with their index.</summary>
public sealed class UpdateMsgBox : Component
{
    public const int Left = 0;
    public const int Right = 1;
    public const int Centre = 2;
    public const int Closed = -1;

    public Button? buttonL;
    public Text? buttonLText;
    public Button? buttonR;
    public Text? buttonRText;
    public Button? buttonC;
    public Text? buttonCText;
    public Text? msg;
    public Text? title;

    /// <summary>Called with the pressed button's index (0 left, 1 right, 2 centre) or -1 when the box is closed.</summary>
    public Action<int>? action;

    /// <summary>Whether the box is on screen.</summary>
    public bool IsShown => SceneObject.ActiveSelf;

    protected override void Awake()
    {
        buttonL?.OnClick.AddListener(() => Press(Left));
        buttonR?.OnClick.AddListener(() => Press(Right));
        buttonC?.OnClick.AddListener(() => Press(Centre));
        if (title is not null)
            title.Content = SLanguageMoreLanguageMgr.Instance.GetLanguageChValBykey(more_language.TIPS);
    }

    /// <summary>Two buttons: left and right.</summary>
    public void Show(string strL, string strR, string msg, Action<int>? action)
    {
        Open(two: true, one: false, msg);
        SetLabel(buttonLText, strL);
        SetLabel(buttonRText, strR);
        this.action = action;
    }

    /// <summary>One centred button.</summary>
    public void Show(string strC, string msg, Action<int>? action)
    {
        Open(two: false, one: true, msg);
        SetLabel(buttonCText, strC);
        this.action = action;
    }

    /// <summary>The message alone; the stored action stays.</summary>
    public void Show(string msg) => Open(two: false, one: false, msg);

    /// <summary>Hides the box and calls the action with -1.</summary>
    public void Close() => Press(Closed);

    /// <summary>Hides the box and hands the index to the stored action.</summary>
    public void Press(int index)
    {
        SceneObject.SetActive(false);
        action?.Invoke(index);
    }

    private void Open(bool two, bool one, string message)
    {
        if (SceneObject.Parent is { ActiveSelf: false } parent)
            parent.SetActive(true);
        SceneObject.SetActive(true);
        buttonL?.SceneObject.SetActive(two);
        buttonR?.SceneObject.SetActive(two);
        buttonC?.SceneObject.SetActive(one);
        if (msg is not null)
            msg.Content = message;
    }

    private static void SetLabel(Text? label, string text)
    {
        if (label is not null)
            label.Content = text;
    }
}
