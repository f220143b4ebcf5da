/*
 * Makes a write fail halfway, with and without a chosen temporary name, and checks that the old
 * content and nothing else remains in the folder.
 */
using SkyQuarry.Engine.IO;

namespace SkyQuarry.Engine.Tests.IO;

public sealed class ReplacedFileTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("skyquarry-replaced-");

    public void Dispose() => dir.Delete(true);

    [Theory]
    [InlineData(null, "disk")]
    [InlineData(null, "serializer")]
    [InlineData(".part", "disk")]
    [InlineData(".part", "serializer")]
    public void A_write_that_fails_keeps_the_old_file_and_leaves_no_temporary_file(string? suffix, string failure)
    {
        var path = Path.Combine(dir.FullName, "state.json");
        File.WriteAllText(path, "old");
        // Two unrelated exception types show that cleaning up does not depend on the failure being
        // an I/O error.
        Exception thrown = failure == "disk" ? new IOException("disk full") : new NotSupportedException("no converter");
        void Write(FileStream fs)
        {
            fs.Write("half"u8);
            throw thrown;
        }

        var caught = Assert.ThrowsAny<Exception>(() =>
        {
            if (suffix == null) ReplacedFile.Write(path, Write);
            else ReplacedFile.Write(path, path + suffix, Write);
        });

        // The caller gets the very exception the writer threw, not a wrapper.
        Assert.Same(thrown, caught);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(dir.FullName));
    }
}
