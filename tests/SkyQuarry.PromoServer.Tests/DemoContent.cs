using System.Reflection;

namespace SkyQuarry.PromoServer.Tests;

/// <summary>The demo content folder of the repository, and a scratch content folder a test can fill.</summary>
internal static class DemoContent
{
    public static string Folder { get; } = typeof(DemoContent).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "DemoContent").Value!;

    public static string File(params string[] parts) => Path.Combine([Folder, .. parts]);
}

/// <summary>A temporary folder, removed with the test.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = Directory.CreateTempSubdirectory("skyquarry-promo-").FullName;
    }

    public string Path { get; }

    public string Write(string relative, byte[] bytes)
    {
        var full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllBytes(full, bytes);
        return full;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A scratch folder left behind in the temporary folder harms nothing.
        }
    }
}
