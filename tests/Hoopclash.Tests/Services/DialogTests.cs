/*
 * Checks the shared message dialog: which text and actions are in force, when it closes, and that
 * a single one survives scene changes. Tests show it through the static Show, which reaches the
 * living instance, and answer by clicking its buttons.
 */
using Hoopclash.Engine;

namespace Hoopclash.Tests.Services;

public sealed class DialogTests : ServicesHost
{
    [Fact]
    public void ASecondShowReplacesTheTextAndBothActions()
    {
        var dialog = Dialog.Create();
        Step();
        var ran = new List<string>();

        Dialog.Show("first", () => ran.Add("accept 1"), () => ran.Add("decline 1"));
        // Shown while the first is still up: the request replaces it and is not queued, so no "1"
        // action may ever run.
        Dialog.Show("second", () => ran.Add("accept 2"), () => ran.Add("decline 2"));
        Assert.True(dialog.IsShown);
        Assert.Equal("second", dialog.label!.Value);

        dialog.btnAccept!.Click();
        Assert.Equal(new[] { "accept 2" }, ran);
        Assert.False(dialog.IsShown);

        Dialog.Show("third", () => ran.Add("accept 3"), () => ran.Add("decline 3"));
        dialog.btnDecline!.Click();
        Assert.Equal(new[] { "accept 2", "decline 3" }, ran);
        Assert.False(dialog.IsShown);
    }

    [Fact]
    public void AnActionThatShowsTheDialogAgainLeavesItUpWithTheNewText()
    {
        var dialog = Dialog.Create();
        Step();
        var secondAccepted = false;

        // The second Show runs inside the first click. Were the dialog hidden after its action,
        // the new question would vanish with it. A null action is allowed for decline.
        Dialog.Show("Sign-in failed", () => Dialog.Show("Try again?", () => secondAccepted = true, null), null);
        dialog.btnAccept!.Click();

        Assert.True(dialog.IsShown);
        Assert.Equal("Try again?", dialog.label!.Value);
        dialog.btnAccept.Click();
        Assert.True(secondAccepted);
        Assert.False(dialog.IsShown);
    }

    [Fact]
    public void OneDialogLivesAcrossScenesAndLaterCopiesRemoveThemselves()
    {
        Host.Scenes.Register("launcher", 0, _ => Dialog.Create());
        Host.Scenes.Register("main", 1, _ => Dialog.Create());
        Host.Scenes.LoadSceneImmediate("launcher");
        var first = Dialog.Instance;
        Step();

        Host.Scenes.LoadSceneImmediate("main");
        // This frame lets the copy built by the second scene remove itself before the count, which
        // includes inactive objects.
        Step();

        Assert.NotNull(first);
        Assert.Same(first, Dialog.Instance);
        Assert.False(first!.IsDestroyed);
        Assert.Single(GameObject.FindObjectsOfType<Dialog>(includeInactive: true));
    }
}
