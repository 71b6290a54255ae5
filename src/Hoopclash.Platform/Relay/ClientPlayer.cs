/*
 * Presents a client library player as the game's own RelayPlayer, the alias keeping the two types
 * of that name apart. Properties read through to Inner on each access, so nothing is cached here,
 * and property changes are passed on with expected unchanged, null included.
 */
using Lib = Hoopclash.Relay;

namespace Hoopclash.Platform;

/// <summary>The game's record of one relay player, reading the client's own record.</summary>
internal sealed class ClientPlayer(Lib.RelayPlayer inner) : RelayPlayer
{
    public Lib.RelayPlayer Inner { get; } = inner;
    public override int ActorNumber => Inner.ActorNumber;
    public override string NickName => Inner.NickName;
    public override string UserId => Inner.UserId;
    public override bool IsLocal => Inner.IsLocal;
    public override IReadOnlyDictionary<string, object?> CustomProperties => Inner.CustomProperties;
    public override bool IsMasterClient => Inner.IsMasterClient;

    public override void SetCustomProperties(IDictionary<string, object?> properties, IDictionary<string, object?>? expected = null) =>
        Inner.SetCustomProperties(properties, expected);
}
