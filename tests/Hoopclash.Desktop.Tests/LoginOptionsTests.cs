/*
 * Runs argument lists through DesktopOptions.Parse and checks the outcome it returns. Accepted
 * lists must leave Error null and yield the expected login type, user and password; refused ones
 * must set Error to a text containing a given fragment.
 */
namespace Hoopclash.Desktop.Tests;

/// <summary>The sign-in options of the command line.</summary>
public sealed class LoginOptionsTests
{
    /// <summary>
    /// Null means the option was not given. Social login is accepted with no credentials or with
    /// both, and other options may come before --login.
    /// </summary>
    public static TheoryData<string[], AuthParams.Type?, string?, string?> Accepted => new()
    {
        { new string[0], null, null, null },
        { new[] { "--login", "guest" }, AuthParams.Type.Guest, null, null },
        { new[] { "--login", "platform" }, AuthParams.Type.Google, null, null },
        { new[] { "--login", "social" }, AuthParams.Type.Facebook, null, null },
        { new[] { "--login", "social", "--social-user", "ana@example.org", "--social-password", "pw 1" }, AuthParams.Type.Facebook, "ana@example.org", "pw 1" },
        { new[] { "--quick", "shooting_race", "beginner", "--login", "guest" }, AuthParams.Type.Guest, null, null },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Accepted_sign_in_options(string[] args, AuthParams.Type? login, string? user, string? password)
    {
        var o = DesktopOptions.Parse(args);
        Assert.Null(o.Error);
        Assert.Equal((login, user, password), (o.Login, o.SocialUser, o.SocialPassword));
    }

    /// <summary>
    /// The expected fragment comes first because params gathers the remaining values as the command
    /// line. A lone --social-user without --login is refused for the missing social login, not for
    /// the missing password.
    /// </summary>
    [Theory]
    [InlineData("--login takes guest, platform or social", "--login", "mail")]
    [InlineData("--login needs", "--login")]
    [InlineData("go with --login social", "--social-user", "ana")]
    [InlineData("go with --login social", "--login", "guest", "--social-user", "ana", "--social-password", "x")]
    [InlineData("needs both", "--login", "social", "--social-user", "ana")]
    public void Refused_sign_in_options(string error, params string[] args)
    {
        var o = DesktopOptions.Parse(args);
        Assert.NotNull(o.Error);
        Assert.Contains(error, o.Error);
    }
}
