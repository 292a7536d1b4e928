/*
 * Puts a stored phrase into its label when the message cell loads it, so SetPhrase has to come
 * before LoadView.
 */
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>A custom cell content showing a phrase, aligned middle-left.</summary>
public class VocoraCustomPhraseView : IVocoraCustomMessageCellView
{
    public Label? PhraseLabel;
    public string phrase = "";

    public void SetPhrase(string value) => phrase = value ?? "";

    /// <summary>
    /// The cell's SetCustomData attaches this view to its custom node before calling LoadView, so
    /// the parent looked up here is that node.
    /// </summary>
    public override void LoadView()
    {
        base.LoadView();
        if (PhraseLabel != null) PhraseLabel.Text = phrase;
        var element = GameObject.Parent?.GetComponent<CustomLayoutGroupElement>();
        if (element != null) element.anchor = Alignment.MiddleLeft;
    }
}
