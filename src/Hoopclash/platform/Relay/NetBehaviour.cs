using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// Base of components on networked objects: reaches the object's <see cref="NetworkView"/> and gets the
/// arrival handler once the relay (or the game, for the computer opponent) has created the object.
/// </summary>
public abstract class NetBehaviour : Component
{
    private NetworkView? _view;

    public NetworkView View => _view ??= GetComponent<NetworkView>() ?? GameObject.AddComponent<NetworkView>();
    public bool IsMine => View.IsMine;

    /// <summary>Runs on every client when the object arrives; <paramref name="info"/>.Sender is its creator.</summary>
    public virtual void OnNetworkInstantiate(MessageInfo info) { }
}
