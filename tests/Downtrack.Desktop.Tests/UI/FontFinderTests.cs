/*
 * Pins the order in which FontFinder.Find picks a font, using one-byte files in a temp folder. The
 * single test adds files step by step, so each call sees everything made before it and a better
 * candidate must beat the older ones.
 */
using Downtrack.Desktop.UI;

namespace Downtrack.Desktop.Tests.UI;

public sealed class FontFinderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("downtrack-fonts-").FullName;
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Touch(string relative)
    {
        var path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[] { 0 });
        return path;
    }

    [Fact]
    public void A_preferred_font_wins_then_a_sans_font_then_any_then_none()
    {
        var none = Path.Combine(_dir, "missing.ttf");
        Assert.Null(FontFinder.Find(new[] { none }, new[] { _dir }));

        var serif = Touch("a/Serif.ttf");
        Assert.Equal(serif, FontFinder.Find(new[] { none }, new[] { _dir }));
        // This file sorts before c/SomeSans.ttf and also has Sans in its name, so the next check
        // shows that the monospaced one is passed over.
        Touch("b/SomeSansMono.ttf");
        var sans = Touch("c/SomeSans.ttf");
        Assert.Equal(sans, FontFinder.Find(new[] { none }, new[] { _dir }));
        var preferred = Touch("z/Preferred.ttf");
        Assert.Equal(preferred, FontFinder.Find(new[] { none, preferred }, new[] { _dir }));
        // A search folder that does not exist gives null, not an exception.
        Assert.Null(FontFinder.Find(Array.Empty<string>(), new[] { Path.Combine(_dir, "nowhere") }));
    }
}
