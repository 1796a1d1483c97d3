using Engine;
using Shell;

namespace Tools.Tests;

public sealed class GameModelsTests
{
    [Fact]
    public void The_committed_models_are_what_make_models_writes_and_read_back_as_meshes()
    {
        string repoGame = SourceTree.FindGameDir() ?? throw new InvalidOperationException("no game/ folder above the test binaries");
        using var copy = new TempGameFolder();
        _ = new EngineLoop(new NullBackend());

        var written = GameModels.Write(copy.GameDir);

        Assert.NotEmpty(written);
        foreach (string file in written)
        {
            // On failure: dotnet run --project src/Tools -- make-models, and commit the models.
            string committed = Path.Combine(repoGame, GameModels.Folder, Path.GetFileName(file));
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(committed));
            var mesh = (Mesh)AssetCodec.Decode(AssetKind.Mesh, file, File.ReadAllBytes(file));
            Assert.True(mesh.vertexCount > 0 && mesh.colors.Length == mesh.vertexCount);
        }
    }
}
