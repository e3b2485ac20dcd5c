using System.Runtime.ExceptionServices;

namespace Alphabet.Engine.SceneData;

/// <summary>The template and scene files.</summary>
internal sealed record Listing(List<string> Templates, List<string> Scenes)
{
    public static Listing Of(string assetsDir) => new(
        AssetLibrary.Files(Path.Combine(assetsDir, "templates"), "*.json"),
        AssetLibrary.Files(Path.Combine(assetsDir, "scenes"), "*.json"));
}

/// <summary>The clips, each with its length from its header.</summary>
internal static class Clips
{
    /// <summary>The clips by path ("Audio/A"), in file name order.</summary>
    public static Dictionary<string, AudioClip> Of(string assetsDir)
    {
        var byPath = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var clip in ReadClips(assetsDir, AssetLibrary.Files(Path.Combine(assetsDir, "Audio"), "*.wav"))) byPath.Add(clip.Path, clip);
        return byPath;
    }

    /// <summary>
    /// The headers are read side by side (the file reads wait for the clips); the fault is the first file's in name
    /// order, as reading them one by one would give.
    /// </summary>
    private static List<AudioClip> ReadClips(string assetsDir, List<string> wavs)
    {
        var clips = new AudioClip?[wavs.Count];
        var faults = new ExceptionDispatchInfo?[wavs.Count];
        SideBySide.For(wavs.Count, 1, i =>
        {
            var wav = wavs[i];
            try { clips[i] = new AudioClip("Audio/" + Path.GetFileNameWithoutExtension(wav), WavInfo.Length(wav, AssetLibrary.Display(assetsDir, wav)), wav); }
            catch (Exception e) { faults[i] = ExceptionDispatchInfo.Capture(e); }
        }, ParallelReads.Workers - 1);
        foreach (var fault in faults) fault?.Throw();
        return clips.ToList()!;
    }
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
