using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Hauler.Game.Tests;

/// <summary>Every picture the README and the docs show is in the repository: a screenshot left out of a commit (or
/// kept out by .gitignore) shows as a broken image to everyone else.</summary>
public sealed partial class DocImagesTests
{
    // Markdown images, ![alt](path "title"), and HTML ones, <img src="path">.
    [GeneratedRegex(@"!\[[^\]]*\]\(\s*<?([^)\s>]+)>?(?:\s+""[^""]*"")?\s*\)|<img\b[^>]*\bsrc\s*=\s*[""']([^""']+)[""']", RegexOptions.IgnoreCase)]
    private static partial Regex ImageLink();

    /// <summary>The local pictures a Markdown text links to, as written (web addresses and anchors left out).</summary>
    static List<string> LinkedImages(string markdown)
    {
        var links = new List<string>();
        foreach (Match m in ImageLink().Matches(markdown))
        {
            string link = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
            if (link.Contains("://") || link.StartsWith('#') || link.StartsWith("data:")) continue;
            links.Add(Uri.UnescapeDataString(link.Split('#', '?')[0]));
        }
        return links;
    }

    [Theory]
    [InlineData("| a | ![](mends/a_p.png) ![x](mends/b_l.png) |", "mends/a_p.png|mends/b_l.png")]
    [InlineData("<p>\n<img src=\"docs/screens/start_p.png\" width=\"200\" alt=\"The start\">\n</p>", "docs/screens/start_p.png")]
    [InlineData("![shot](<my%20shot.png> \"title\") and ![web](https://example.com/a.png) and [a link](not-an-image.md)", "my shot.png")]
    public void LinkedImages_FindsMarkdownAndHtmlPictures_NotWebAddressesOrPlainLinks(string markdown, string expected)
        => Assert.Equal(expected.Split('|'), LinkedImages(markdown));

    [Fact]
    public void EveryPictureTheDocsLinkTo_IsCommittedInTheRepository()
    {
        string root = Path.GetDirectoryName(LevelsDocTests.RepoFile("Hauler.slnx"))!;
        HashSet<string>? tracked = TrackedFiles(root);
        var pages = Directory.GetFiles(Path.Combine(root, "docs"), "*.md", SearchOption.AllDirectories).Append(Path.Combine(root, "README.md")).ToList();
        var missing = new List<string>();
        int links = 0;
        foreach (string page in pages)
            foreach (string link in LinkedImages(File.ReadAllText(page)))
            {
                links++;
                string full = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(page)!, link));
                string relative = Path.GetRelativePath(root, full).Replace('\\', '/');
                bool there = tracked is null ? File.Exists(full) : tracked.Contains(relative) && File.Exists(full);
                if (!there) missing.Add($"{Path.GetRelativePath(root, page)}: {link}");
            }
        Assert.True(links > 0, "the docs should show pictures");
        Assert.True(missing.Count == 0, "pictures linked but not in the repository:\n" + string.Join("\n", missing));
    }

    /// <summary>The files git tracks under <paramref name="root"/>, or null where there is no git to ask (a source
    /// archive): then a picture on disk is enough.</summary>
    static HashSet<string>? TrackedFiles(string root)
    {
        try
        {
            var start = new ProcessStartInfo("git", "ls-files -z") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
            using Process? git = Process.Start(start);
            if (git is null) return null;
            string output = git.StandardOutput.ReadToEnd();
            git.WaitForExit();
            return git.ExitCode == 0 ? output.Split('\0', StringSplitOptions.RemoveEmptyEntries).ToHashSet() : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}
