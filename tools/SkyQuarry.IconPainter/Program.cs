namespace SkyQuarry.IconPainter;

/// <summary>Paints the game's icon at each size into a folder: <c>dotnet run --project tools/SkyQuarry.IconPainter -- assets/icons</c>.</summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("Usage: SkyQuarry.IconPainter FOLDER");
            return 2;
        }
        foreach (var size in GameIcon.Sizes)
        {
            var path = Path.Combine(args[0], GameIcon.FileName(size));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, PngFile.Encode(GameIcon.Paint(size), size, size));
            Console.WriteLine(path);
        }
        return 0;
    }
}
