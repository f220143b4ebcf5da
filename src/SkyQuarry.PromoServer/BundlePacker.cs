using SkyQuarry.Engine.Bundles;

namespace SkyQuarry.PromoServer;

/// <summary>Makes a resource bundle of every PNG in a folder, each a sprite named after its file.</summary>
internal static class BundlePacker
{
    /// <summary>Writes the bundle and returns its sprites' names; throws <see cref="InvalidDataException"/> with a
    /// message for the user when the folder or a picture cannot go into a bundle.</summary>
    public static IReadOnlyList<string> Pack(string folder, string bundlePath)
    {
        if (!Directory.Exists(folder)) throw new InvalidDataException($"There is no folder {folder}.");
        var files = Directory.GetFiles(folder, "*.png", new EnumerationOptions { MatchCasing = MatchCasing.CaseInsensitive });
        if (files.Length == 0) throw new InvalidDataException($"{folder} holds no PNG files.");
        // Sorted, so the same folder gives the same bytes on every machine.
        Array.Sort(files, StringComparer.Ordinal);
        var writer = new ResourceBundleWriter();
        var names = new List<string>(files.Length);
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            try
            {
                writer.AddSprite(name, File.ReadAllBytes(file));
            }
            catch (ArgumentException e)
            {
                // The writer names its own parameter; the user wants the file and what is wrong with it.
                var why = e.ParamName == null ? e.Message : e.Message.Replace($" (Parameter '{e.ParamName}')", "", StringComparison.Ordinal);
                throw new InvalidDataException($"{file}: {why}", e);
            }
            names.Add(name);
        }
        writer.WriteFile(bundlePath);
        return names;
    }
}
