namespace Hoopclash;

/// <summary>Why a swipe on the touch surface did not become a shot or an action.</summary>
public enum SwipeRefusal
{
    /// <summary>The finger moved, but not far enough to count as a swipe.</summary>
    TooShort,
    /// <summary>A shot swipe while the last shot is still under way (the ball in the air).</summary>
    BallInFlight,
}

public static class SwipeRefusals
{
    /// <summary>The language key of the note shown for a refused swipe.</summary>
    public static string Key(SwipeRefusal reason) => reason switch
    {
        SwipeRefusal.TooShort => "swipe_too_short",
        _ => "swipe_in_flight",
    };
}
