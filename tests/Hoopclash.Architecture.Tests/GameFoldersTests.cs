/*
 * Pins how a relative path maps to its folder, covering root files, nested folders, shared rooms
 * and backslashes.
 */
using Hoopclash.Architecture.Tests.Analysis;

namespace Hoopclash.Architecture.Tests;

public sealed class GameFoldersTests
{
    /// <summary>
    /// A shared room needs both leading levels to match: match/Vocabulary/Deeper/Step.cs stays in
    /// match/Vocabulary, while ui/Menu/Roomspage.cs falls back to ui.
    /// </summary>
    [Theory]
    [InlineData("account/Database.cs", "account")]
    [InlineData("platform/Backend/Records/Wallet.cs", "platform")]
    [InlineData("match/Flow/MatchRelay.cs", "match")]
    [InlineData("match/Loose.cs", "match")]
    [InlineData("match/Vocabulary/GameEvents.cs", "match/Vocabulary")]
    [InlineData("match/Vocabulary/Deeper/Step.cs", "match/Vocabulary")]
    [InlineData("ui/Dialogs/Dialog.cs", "ui/Dialogs")]
    [InlineData("ui/Menu/Roomspage.cs", "ui")]
    [InlineData("Program.cs", GameFolders.Root)]
    [InlineData("match\\Avatar\\HCPlayer.cs", "match")]
    public void FileBelongsToItsFirstFolderAndSharedRoomsToTheirOwn(string relativePath, string folder)
    {
        Assert.Equal(folder, GameFolders.Of(relativePath));
    }
}
