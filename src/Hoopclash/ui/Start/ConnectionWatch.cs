using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// Tells the player when the relay connection is lost during a match. The match itself does not
/// react (the player leaves through the in-match menu); without this the game just went quiet.
/// </summary>
public sealed class ConnectionWatch : Component
{
    public const string textKey = "connection_lost";
    public float repeatSeconds = 4f;

    /// <summary>The relay whose connection is watched; nothing is watched without one.</summary>
    public IRelay? relay;
    private bool _wasConnected;
    private float _nextNotice;

    protected override void Update()
    {
        if (relay == null) return;
        var connected = relay.IsConnected;
        var inMatch = GameManager.Instance?.gameplay is { ActiveInHierarchy: true };
        if (connected || !inMatch)
        {
            _wasConnected = connected && inMatch;
            return;
        }
        if (!_wasConnected && Time.time < _nextNotice) return;
        _wasConnected = false;
        _nextNotice = Time.time + repeatSeconds;
        InGameNotification.Notify(Localization.GetText(textKey));
    }
}
