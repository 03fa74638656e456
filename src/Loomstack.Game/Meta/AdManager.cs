using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>The advertising facade. This game shows no advertising: every call is answered and does nothing.</summary>
public sealed class AdManager : Component
{
    /// <summary>The current world's advertising facade.</summary>
    public static AdManager? Instance => WorldSlot<AdManager>.Get();

    protected override void OnCreated()
    {
        WorldSlot<AdManager>.Claim(this);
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
