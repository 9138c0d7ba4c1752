/*
 * Follows two sources: coin changes set the number, and the current screen decides visibility. The
 * coin handler is attached at creation and the screen subscription on the first frame.
 */
using CustomUI;
using Kelo.UiSystem;
using R3;
using Turnfall.Engine.Time;
using Turnfall.Game.App;

namespace UI;

/// <summary>The coin counter: counts smoothly to every new total and shows itself only on the listed screens.</summary>
public sealed class CoinsController : View
{
    public BaseText? coinsCountText;
    public List<ScreenType> screenTypes = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        // The event is reached through the type, not an instance, so it would keep this view
        // referenced if OnDestroyed did not remove the handler.
        StatisticsManager.OnCoinsChanged += OnCoinsChanged;
    }

    protected override void OnFirstFrame()
    {
        SetCoins(StatisticsManager.Instance?.CoinsCount ?? 0, true);
        var manager = GUIManager.Instance?.ScreenManager;
        // Subscribing delivers the current screen at once, so visibility is settled here without
        // waiting for a switch.
        if (manager != null) manager.ActualScreen.SubscribeOwned(this, OnScreenChanged);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        StatisticsManager.OnCoinsChanged -= OnCoinsChanged;
    }

    private void OnCoinsChanged(int coinsCount) => SetCoins(coinsCount, false);

    private void SetCoins(int coinsCount, bool immediately)
    {
        if (coinsCountText != null) coinsCountText.SetNumber(coinsCount, immediately, null);
    }

    private void OnScreenChanged(Screen? screen)
    {
        // Null is the value before the first screen exists; visibility then stays as it is.
        if (screen == null) return;
        if (screenTypes.Contains(screen.CurrentScreenType))
        {
            // Moving between two listed screens does not start the show again.
            if (currentViewState is not (ViewState.ShowStart or ViewState.ShowFinish)) Show(false, null);
        }
        else if (currentViewState is not (ViewState.HideStart or ViewState.HideFinish)) Hide(false, null);
    }
}
