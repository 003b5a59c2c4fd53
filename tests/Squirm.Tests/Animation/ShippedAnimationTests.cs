/*
 * Feeds the animation documents in the repository's resources folder, one test case for each file,
 * to the reader for their kind. Documents picks them by extension, and the test chooses the clip
 * or the controller reader in the same way. A controller's clips load through the engine's
 * resources, so the constructor first points those at the folder.
 */
using Squirm.Platform;
using Squirm.Tests.Data;
using Xunit;

namespace Squirm.Tests.Animation;

/// <summary>Every clip and controller document shipped in assets/resources reads without a problem.</summary>
public sealed class ShippedAnimationTests : IDisposable
{
    private static readonly string Resources = Path.Combine(RepoPaths.Root, "assets", "resources");
    private readonly TestEngine t = new();

    public ShippedAnimationTests() => t.Engine.Resources.Files = new FolderResourceFiles(Resources);

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Static, because xUnit gathers the cases without an instance of the class. Ordinal order and
    /// forward slashes keep the case names and their order the same across platforms.
    /// </summary>
    public static TheoryData<string> Documents()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Resources, "*.*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var ext = Path.GetExtension(file);
            if (ext == AnimationClipReader.Extension || ext == AnimatorControllerReader.Extension)
            {
                data.Add(Path.GetRelativePath(Resources, file).Replace('\\', '/'));
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Documents))]
    public void AShippedDocumentReadsWithoutAProblem(string file)
    {
        var text = File.ReadAllText(Path.Combine(Resources, file));
        string? error;
        if (Path.GetExtension(file) == AnimationClipReader.Extension)
        {
            var clip = AnimationClipReader.Read(file, text, out error);
            Assert.Null(error);
            Assert.True(clip!.length > 0f, $"{file} lasts no time");
        }
        else
        {
            var controller = AnimatorControllerReader.Read(file, text, path => t.Engine.Resources.Load<AnimationClip>(path), out error);
            Assert.Null(error);
            Assert.NotEmpty(controller!.animationClips);
        }
    }
}
