using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>The advertising facade. This game shows no advertising: every call is answered and does nothing.</summary>
public sealed class AdManager : Component
{
    public static AdManager? Instance;

    protected override void OnCreated()
    {
        Instance = this;
    }

    protected override void OnRemoved()
    {
        if (Instance == this) Instance = null;
    }

    public void ShowInterstitial() { }

    public void ShowRewarded() { }

    /// <summary>No advertisement is shown, so <paramref name="callback"/> is never called.</summary>
    public void ShowRewarded(Action callback) { }

    public void ShowBanner() { }

    public void HideBanner() { }

    public void OnRemoteConfigsUpdatedEvent(bool banner, bool insterstitial) { }

    /// <summary>Waits a moment, as a reward hand-out would, and does nothing.</summary>
    public void Reward()
    {
        this.Wait(0.2f, static () => { });
    }
}
