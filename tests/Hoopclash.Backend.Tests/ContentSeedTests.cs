using System.Text.Json.Nodes;
using Hoopclash.Backend.Content;

namespace Hoopclash.Backend.Tests;

/// <summary>
/// The content files seed a new database once: a node started on a database that holds its content serves those
/// rows and does not read the folder (a restart); an import reads the folder again and replaces them.
/// </summary>
public abstract class ContentSeedTests(StoreKind kind) : BackendTestBase(kind)
{
    private const string Probe = "seed_probe";

    [SkippableFact]
    public async Task ARestartServesTheStoredContentAndOnlyAnImportReadsTheFolderAgain()
    {
        TestDatabase.SkipUnlessAvailable(Kind);
        var folder = Path.Combine(Path.GetTempPath(), "hoopclash-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(ContentFiles.DefaultFolder)) File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        var titleFile = Path.Combine(folder, ContentFiles.TitleDataFile);
        var original = File.ReadAllText(titleFile);
        void WriteProbe(string value)
        {
            var root = JsonNode.Parse(original, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
            root[Probe] = value;
            File.WriteAllText(titleFile, root.ToJsonString());
        }
        var nodes = new List<BackendApp>();
        WriteProbe("first");
        await using var b = await StartAsync(o => o.ContentFolder = folder);
        try
        {
            async Task<string?> ProbeAtAsync(Uri node)
            {
                var (client, _) = await b.NewPlayerAsync(node);
                return (await client.GetTitleDataAsync([Probe])).Data.GetValueOrDefault(Probe);
            }
            async Task<Uri> NodeAsync(bool import)
            {
                b.Options.ImportContent = import;
                var node = await BackendApp.StartAsync(b.Options);
                nodes.Add(node);
                return new Uri(node.BaseUrl);
            }
            Assert.Equal("first", await ProbeAtAsync(b.BaseUrl));

            // Changed files are not taken by a restart, and a folder that could not even be read does not stop one.
            WriteProbe("second");
            Assert.Equal("first", await ProbeAtAsync(await NodeAsync(import: false)));
            File.Delete(Path.Combine(folder, ContentFiles.EconomyFile));
            Assert.Equal("first", await ProbeAtAsync(await NodeAsync(import: false)));

            // An import reads the folder: a broken one is refused before anything is written, a whole one replaces the rows.
            var refused = await Assert.ThrowsAsync<BackendStartException>(() => NodeAsync(import: true));
            Assert.Contains("cannot be loaded", refused.Message);
            File.Copy(Path.Combine(ContentFiles.DefaultFolder, ContentFiles.EconomyFile), Path.Combine(folder, ContentFiles.EconomyFile));
            Assert.Equal("second", await ProbeAtAsync(await NodeAsync(import: true)));
            Assert.Equal("second", await ProbeAtAsync(await NodeAsync(import: false)));
        }
        finally
        {
            foreach (var node in nodes) await node.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }
}

public sealed class ContentSeedTestsOnSqlite() : ContentSeedTests(StoreKind.Sqlite);
public sealed class ContentSeedTestsOnPostgres() : ContentSeedTests(StoreKind.Postgres);
