/*
 * Finds the fixture folder by walking up from the test binaries until a parent directory contains
 * Modules/Pb/Fixtures/fixtures.pb.
 */
namespace Scripting.Tests.Modules.Pb;

/// <summary>The descriptor set protoc compiled from the fixture schemas (see Fixtures/generate.sh).</summary>
internal static class PbFixture
{
    /// <summary>
    /// The search runs once, in the static initializer, so its failure reaches callers wrapped in a
    /// TypeInitializationException.
    /// </summary>
    public static readonly string Folder = FindFolder();

    public static string DescriptorSetPath => Path.Combine(Folder, "fixtures.pb");

    private static string FindFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "Modules", "Pb", "Fixtures");
            if (File.Exists(Path.Combine(candidate, "fixtures.pb")))
                return candidate;
        }
        throw new DirectoryNotFoundException("the pb fixture folder is not above " + AppContext.BaseDirectory);
    }
}
