using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Framework;
using TenvoraZuvo.Platform.Engine;

namespace TenvoraZuvo.App.UI.Shell;

/// <summary>
/// The panel "ProgressView": the app-wide spinner and, on request, a full-screen layer that catches every touch behind
/// it. Driven by <see cref="ShowSpinner"/>, <see cref="HideSpinner"/> and <see cref="ShowSpinnerSignal"/>, heard only
/// while shown. Only <see cref="ShowSpinnerSignal"/> also locks the back key (the screen bases hear it themselves).
/// Main thread only.
/// </summary>
public sealed class ProgressView : APanelController
{
    public SpinnerView? loader;
    public GameObject? blockingLayer;

    private readonly Action<bool> _onShow;
    private readonly Action _onHide;
    private readonly Action<bool, bool> _onSpinnerSignal;

    public ProgressView()
    {
        _onShow = OnShowSpinner;
        _onHide = OnHideSpinner;
        _onSpinnerSignal = OnShowSpinnerSignal;
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        Listening.On(Signals.Get<ShowSpinner>(), _onShow);
        Listening.On(Signals.Get<HideSpinner>(), _onHide);
        Listening.On(Signals.Get<ShowSpinnerSignal>(), _onSpinnerSignal);
    }

    private void OnShowSpinner(bool blocking)
    {
        loader?.Show();
        blockingLayer?.SetActive(blocking);
    }

    private void OnHideSpinner()
    {
        loader?.Hide();
        blockingLayer?.SetActive(false);
    }

    private void OnShowSpinnerSignal(bool show, bool blocking)
    {
        if (show) loader?.Show();
        else loader?.Hide();
        // The layer follows the blocking flag also when hiding.
        blockingLayer?.SetActive(blocking);
    }
}
