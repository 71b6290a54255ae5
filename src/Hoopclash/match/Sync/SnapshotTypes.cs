namespace Hoopclash;

/// <summary>The value types the match sends through the relay; registered once per relay at start-up.</summary>
public static class SnapshotTypes
{
    public static void Register(IRelay relay)
    {
        BallSnapshot.Register(relay);
        CharacterSnapshot.Register(relay);
    }
}
