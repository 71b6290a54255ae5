using Hoopclash.Architecture.Tests.Analysis;

namespace Hoopclash.Architecture.Tests;

public sealed class GameFoldersTests
{
    [Theory]
    [InlineData("account/Database.cs", "account")]
    [InlineData("platform/Backend/Records/Wallet.cs", "platform")]
    [InlineData("match/Flow/MatchRelay.cs", "match/Flow")]
    [InlineData("match/Flow/Deeper/Step.cs", "match/Flow")]
    [InlineData("match/Loose.cs", "match")]
    [InlineData("Program.cs", GameFolders.Root)]
    [InlineData("match\\Avatar\\HCPlayer.cs", "match/Avatar")]
    public void FileBelongsToItsFirstFolderAndMatchToItsSecond(string relativePath, string folder)
    {
        Assert.Equal(folder, GameFolders.Of(relativePath));
    }
}
