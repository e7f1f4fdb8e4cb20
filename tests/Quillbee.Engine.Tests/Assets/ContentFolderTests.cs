using Quillbee.Engine.Assets;

namespace Quillbee.Engine.Tests.Assets;

public sealed class ContentFolderTests : IDisposable
{
    // repo/Quillbee.slnx, repo/content/scenes/, repo/bin/app/ (a build without its copy), repo/bin/packed/content/scenes/,
    // loose/app/ (a program outside any repository, without content).
    private readonly string _root = Directory.CreateTempSubdirectory("quillbee-content-find").FullName;

    public ContentFolderTests()
    {
        File.WriteAllText(Path.Combine(Dir("repo"), "Quillbee.slnx"), "<Solution />");
        Dir("repo/content/scenes");
        Dir("repo/bin/app");
        Dir("repo/bin/packed/content/scenes");
        Dir("repo/bin/unmarked/content");
        Dir("loose/app");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Dir(string relative) => Directory.CreateDirectory(Path.Combine(_root, relative)).FullName;

    private string At(string relative) => Path.GetFullPath(Path.Combine(_root, relative));

    [Theory]
    [InlineData("repo/bin/packed", null, "repo/bin/packed/content")] // the copy beside the program comes first
    [InlineData("repo/bin/app", null, "repo/content")] // no copy: the repository's own
    [InlineData("repo/bin/unmarked", null, "repo/content")] // a "content" folder without scenes is not content
    [InlineData("repo/bin/packed", "loose/elsewhere", "loose/elsewhere")] // a given folder wins, as it stands
    [InlineData("loose/app", null, null)]
    public void The_folder_given_then_the_copy_beside_the_program_then_the_repository(string program, string? given, string? expected)
    {
        var found = ContentFolder.Find(given == null ? null : At(given), At(program));
        Assert.Equal(expected == null ? null : At(expected), found);
    }

    [Fact]
    public void The_repository_content_is_the_one_beside_the_solution_even_from_a_program_with_a_copy()
    {
        Assert.Equal(At("repo/content"), ContentFolder.InRepository(At("repo/bin/packed")));
        Assert.Null(ContentFolder.InRepository(At("loose/app")));
    }
}
