namespace Alphabet.Engine.SceneData;

/// <summary>The clips, each with its length from its header, and the template and scene files.</summary>
internal sealed record Listing(List<AudioClip> Clips, List<string> Templates, List<string> Scenes)
{
    public static Listing Of(string assetsDir) => new(
        AssetLibrary.Files(Path.Combine(assetsDir, "Audio"), "*.wav")
            .Select(wav => new AudioClip("Audio/" + Path.GetFileNameWithoutExtension(wav), WavInfo.Length(wav, AssetLibrary.Display(assetsDir, wav)), wav))
            .ToList(),
        AssetLibrary.Files(Path.Combine(assetsDir, "templates"), "*.json"),
        AssetLibrary.Files(Path.Combine(assetsDir, "scenes"), "*.json"));
}

/// <summary>The fonts of assets/fonts, each checked.</summary>
internal static class FontFiles
{
    /// <summary>The checked fonts by file name.</summary>
    public static Dictionary<string, string> Check(string assetsDir)
    {
        var fonts = new Dictionary<string, string>(StringComparer.Ordinal);
        var dir = Path.Combine(assetsDir, "fonts");
        foreach (var font in AssetLibrary.Files(dir, "*.ttf").Concat(AssetLibrary.Files(dir, "*.otf")))
        {
            FontInfo.Check(font, AssetLibrary.Display(assetsDir, font));
            fonts[Path.GetFileName(font)] = font;
        }
        return fonts;
    }
}
