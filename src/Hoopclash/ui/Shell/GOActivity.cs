using System.Collections;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The refresh-on-show hook of a page: each time its object becomes active it waits a frame (and,
/// when asked, until the backend client is signed in), then calls <see cref="onEnable"/>.
/// </summary>
public sealed class GOActivity : Component
{
    public readonly UiEvent onEnable = new();
    public bool waitForAuthentication;

    protected override void OnEnable()
    {
        if (onEnable.ListenerCount == 0) return;
        StartRoutine(Wait());
    }

    private IEnumerator Wait()
    {
        yield return null;
        if (waitForAuthentication)
            while (!(Database.HasBackend && Database.Backend.IsClientLoggedIn)) yield return null;
        onEnable.Invoke();
    }
}
