using Hoopclash.Relay;

namespace Hoopclash.Tests.Start;

/// <summary>
/// One relay on loopback for the tests of pages that never take a room (the menu only waits in its lobby): each
/// test still signs in as a player of its own (own profile, own backend), and its client leaves the relay when it
/// ends, so nothing one test does stays on the relay for the next. A relay's stop waits for its transport's
/// receive threads, which per test cost more than these tests themselves.
/// </summary>
public sealed class SharedRelay : IDisposable
{
    public const string Collection = "pages-without-rooms";
    public readonly RelayServer Server = new(new RelayServerOptions { AppId = "hoopclash" });

    public SharedRelay() => Server.Start();

    public void Dispose() => Server.Dispose();
}

[CollectionDefinition(SharedRelay.Collection)]
public sealed class PagesWithoutRoomsCollection : ICollectionFixture<SharedRelay>;
