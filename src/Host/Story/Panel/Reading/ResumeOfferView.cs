using System.Numerics;
using LanternKit.Engine.Core;
using LanternKit.Engine.Media.Textures;
using LanternKit.Engine.UI;

namespace LanternKit.Host.Story;

/// <summary>
/// Asks, over the panel, whether a story left in the middle goes on from where it stopped: Continue (Enter) or From
/// the start (Home). Nothing else can be pressed while it shows.
/// </summary>
internal sealed class ResumeOfferView : Component
{
    private static readonly Color Dim = new(0f, 0f, 0f, 0.7f);
    private static readonly Color Box = new(0.06f, 0.07f, 0.16f, 0.96f);

    private Text question = null!;
    private Button continueButton = null!;
    private Button restartButton = null!;
    private Action<bool> choose = _ => { };

    public bool IsOpen => SceneObject.ActiveSelf;

    public static ResumeOfferView Create(SceneObject parent, Sprite? buttonSprite)
    {
        var root = UiFactory.CreateImage("ResumeOffer", parent, Dim);
        ReaderWidgets.Fill(root);
        var view = root.AddComponent<ResumeOfferView>();
        var box = UiFactory.CreateImage("Box", root, Box);
        ReaderWidgets.Place(box, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 420));
        view.question = ReaderWidgets.Text("Question", box, 42, ReaderWidgets.Light, TextAnchor.MiddleCenter);
        ReaderWidgets.Place(view.question.SceneObject, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(820, 200));
        view.continueButton = ReaderWidgets.Button("ContinueButton", box, buttonSprite, 38, () => view.Choose(true));
        ReaderWidgets.Place(view.continueButton.SceneObject, new Vector2(0.5f, 0), new Vector2(-200, 50), new Vector2(320, 96));
        view.restartButton = ReaderWidgets.Button("RestartButton", box, buttonSprite, 38, () => view.Choose(false));
        ReaderWidgets.Place(view.restartButton.SceneObject, new Vector2(0.5f, 0), new Vector2(200, 50), new Vector2(320, 96));
        root.SetActive(false);
        return view;
    }

    /// <summary>Shows the offer for a story stopped at <paramref name="board"/>; <paramref name="onChoice"/> gets true for Continue.</summary>
    public void Open(int board, Action<bool> onChoice)
    {
        choose = onChoice;
        question.Content = ReaderLabels.Get("resumeQuestion").Replace("{0}", (board + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        ReaderWidgets.Label(continueButton).Content = ReaderLabels.Get("resumeContinue");
        ReaderWidgets.Label(restartButton).Content = ReaderLabels.Get("resumeRestart");
        SceneObject.SetSiblingIndex(SceneObject.Parent!.Children.Count - 1);
        SceneObject.SetActive(true);
    }

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>The offer's keys; every key is taken while it shows.</summary>
    public bool HandleKeys(InputState input)
    {
        if (input.WasKeyPressed(Key.Enter))
            Choose(true);
        else if (input.WasKeyPressed(Key.Home))
            Choose(false);
        return true;
    }

    private void Choose(bool resume)
    {
        if (!IsOpen)
            return;
        Hide();
        choose(resume);
    }
}
