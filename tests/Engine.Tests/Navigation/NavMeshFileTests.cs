/*
 * Checks that navmesh data survives being written, encoded as an asset and decoded again, and that
 * malformed JSON source is rejected during encoding with InvalidDataException.
 */
using System.Text;
using Engine;

namespace Engine.Tests.Navigation;

public sealed class NavMeshFileTests
{
    private readonly EngineLoop loop = new(new NullBackend());

    [Fact]
    public void A_navmesh_asset_reads_back_as_the_mesh_it_was_written_from()
    {
        var original = NavFloors.WithHole();

        var bytes = AssetCodec.Encode(AssetKind.NavMesh, NavMeshFile.Write(original));
        var read = Assert.IsType<NavMeshData>(AssetCodec.Decode(AssetKind.NavMesh, "assets/maps/town.navmesh", bytes));

        Assert.Equal(AssetKind.NavMesh, AssetCodec.KindOfSourceFile("Maps/Town.NavMesh"));
        // The name is the file name of the decoded path without folder or extension.
        Assert.Equal("town", read.name);
        Assert.Equal(original.GetIndices(), read.GetIndices());
        Assert.Equal(original.GetVertices(), read.GetVertices());
        Assert.True(AssetCodec.Answers(AssetKind.NavMesh, typeof(NavMeshData)));
    }

    /// <summary>
    /// Among the cases are a coordinate count that is no multiple of three, an incomplete triangle,
    /// index 3 where only 0 to 2 exist, a fractional index, and 1e39, which is beyond the float
    /// maximum of about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("""{ "triangles": [] }""")]
    [InlineData("""{ "vertices": [0, 0], "triangles": [] }""")]
    [InlineData("""{ "vertices": [0, 0, 0, 1, 0, 0, 0, 0, 1], "triangles": [0, 1] }""")]
    [InlineData("""{ "vertices": [0, 0, 0, 1, 0, 0, 0, 0, 1], "triangles": [0, 1, 3] }""")]
    [InlineData("""{ "vertices": [0, 0, 0, 1, 0, 0, 0, 0, 1], "triangles": [0, 1, 2.5] }""")]
    [InlineData("""{ "vertices": [0, "x", 0], "triangles": [] }""")]
    [InlineData("""{ "vertices": [1e39, 0, 0], "triangles": [] }""")]
    public void A_broken_navmesh_file_fails_the_build_with_a_clear_error(string json) =>
        Assert.Throws<InvalidDataException>(() => AssetCodec.Encode(AssetKind.NavMesh, Encoding.UTF8.GetBytes(json)));
}
