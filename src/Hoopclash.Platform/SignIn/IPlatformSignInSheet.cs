namespace Hoopclash.Platform;

/// <summary>The platform's small sign-in sheet: asks the player to sign in on this device; answers true to go on.</summary>
public interface IPlatformSignInSheet
{
    void Show(Action<bool> onAnswer);
}
