/*
 * Guards the generated script reference in three ways: the committed copy must equal what
 * ScriptReferenceFile.Text() makes now, the command must write that same text to a given path, and
 * chosen lines of the text must read in script terms. Text() is the shared yardstick, so a change
 * to script-visible types fails the first test until the reference is written again.
 */
namespace Tools.Tests;

public sealed class ScriptReferenceFileTests
{
    [Fact]
    public void Committed_reference_is_what_the_script_visible_types_make_now()
    {
        string file = ScriptReferenceFile.DefaultPath() ?? throw new InvalidOperationException("no game/ folder above the test binaries");

        // A missing file reads as empty text and so fails as not current. Line endings are
        // normalised because a checkout may turn LF into CRLF.
        string committed = File.Exists(file) ? File.ReadAllText(file).ReplaceLineEndings("\n") : "";

        Assert.True(committed == ScriptReferenceFile.Text(),
            $"{file} is not current: run `dotnet run --project src/Tools -- write-script-reference` and commit it");
    }

    [Fact]
    public async Task The_command_writes_the_reference_where_it_is_told()
    {
        string dir = Directory.CreateTempSubdirectory("lantern_hop_reference_").FullName;
        try
        {
            // The docs folder does not exist yet, so the command has to create it.
            string file = Path.Combine(dir, "docs", "api.md");
            var output = new StringWriter();

            int code = await ToolCommands.RunAsync(["write-script-reference", "--out", file], output, new StringWriter());

            Assert.Equal(0, code);
            Assert.Equal(ScriptReferenceFile.Text(), File.ReadAllText(file));
            Assert.Contains(file, output.ToString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_reference_has_a_section_per_type_with_members_in_script_terms()
    {
        string text = ScriptReferenceFile.Text();

        Assert.Contains("### `Shell.NetworkManager`\n\ncomponent, inherits `Engine.ScriptBehaviour`\n", text);
        Assert.Contains("- `SendConnect(host: string, port: integer, type: Shell.NetPackageType)`\n", text);
        Assert.Contains("- `OnReceiveMsgCallBack: function(bytes)` read/write\n", text);
        Assert.Contains("- `PlaySound(audioClipName: string, volume: number = 1, isLoop: boolean = false)`\n", text);
        Assert.Contains("### `Shell.ColorStyle`\n\nenumeration: `Green` 0, `Red` 1, `Blue` 2, `None` 3\n", text);
        Assert.Contains("| `System.Func<System.Int64, System.String>` | `function(integer) -> string` |\n", text);
        // Members every object has are listed once, with System.Object.
        Assert.DoesNotContain("GetHashCode", text[..text.IndexOf("### `System.Object`", StringComparison.Ordinal)]);
    }
}
