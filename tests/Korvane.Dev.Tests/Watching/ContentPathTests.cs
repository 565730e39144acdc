/*
 * Checks how ContentPath.Classify sorts a path relative to the content folder: run again as a
 * script, repack, or ignore. It works on the path alone, and none of these files is created. A
 * missing extension does not settle it: lua/View means a repack, lua/Logic/4913 is ignored, as are
 * editor leftovers and paths leading outside.
 */
using Korvane.Dev.Watching;

namespace Korvane.Dev.Tests.Watching;

public sealed class ContentPathTests
{
    [Theory]
    [InlineData("lua/Logic/Game.lua", ChangeKind.Script)]
    [InlineData("lua/Main.lua", ChangeKind.Script)]
    [InlineData("lua/View", ChangeKind.Pack)]
    [InlineData("templates/ui/login/LoginPanel.json", ChangeKind.Pack)]
    [InlineData("art/art.json", ChangeKind.Pack)]
    [InlineData("sound/sounds.json", ChangeKind.Pack)]
    [InlineData("package.txt", ChangeKind.Pack)]
    [InlineData("lua/Logic/.Game.lua.swp", ChangeKind.Ignored)]
    [InlineData("lua/Logic/Game.lua~", ChangeKind.Ignored)]
    [InlineData("lua/Logic/4913", ChangeKind.Ignored)]
    [InlineData("templates/ui/login/#LoginPanel.json#", ChangeKind.Ignored)]
    [InlineData(".git/index", ChangeKind.Ignored)]
    [InlineData("tests/client/startup_test.lua", ChangeKind.Ignored)]
    [InlineData("README.md", ChangeKind.Ignored)]
    [InlineData("../outside.lua", ChangeKind.Ignored)]
    public void Sorts_saved_files(string path, ChangeKind kind) => Assert.Equal(kind, ContentPath.Classify(path));
}
