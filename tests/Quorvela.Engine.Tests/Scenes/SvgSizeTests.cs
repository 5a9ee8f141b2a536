/*
 * Checks the size read from an SVG's start tag, first on small documents written to a temporary
 * file, then on the app's own art. For the art, an XmlReader works out the expected size by the
 * same rule: width and height if both are plain numbers, else the viewBox.
 */
using System.Globalization;
using System.Xml;
using Quorvela.Testing;

namespace Quorvela.Engine.Tests.Scenes;

/// <summary>An SVG's own size, read from its root element's start tag alone.</summary>
public sealed class SvgSizeTests : IDisposable
{
    private readonly string file = Path.Combine(Path.GetTempPath(), "quorvela-svg-size-" + Guid.NewGuid().ToString("N")[..8] + ".svg");

    /// <summary>
    /// File.Delete accepts a missing file, which matters for the test that writes none.
    /// </summary>
    public void Dispose() => File.Delete(file);

    private (float w, float h) Size(string text)
    {
        File.WriteAllText(file, text);
        return ResourceStore.SvgSize(file);
    }

    /// <summary>
    /// Width and height win over the viewBox when both are usable; a percentage is not, so 100%
    /// with "-5 -5 64 48" gives 64 by 48. The third document never closes its root, as the start
    /// tag is enough.
    /// </summary>
    public static TheoryData<string, float, float> Documents => new()
    {
        { """<svg xmlns="http://www.w3.org/2000/svg" width="120" height="80"/>""", 120, 80 },
        { """<svg width='12.5px' height = "4px" viewBox="0 0 1 1"></svg>""", 12.5f, 4 },
        { """<?xml version="1.0"?><!-- a > in a comment --><!DOCTYPE svg [<!ENTITY a "b>">]>""" + "\n<svg viewBox=\"0 0 300,200\">", 300, 200 },
        { """<svg:svg xmlns:svg="http://www.w3.org/2000/svg" width="100%" height="100%" viewBox="-5 -5 64	48"/>""", 64, 48 },
        // Attributes that only end in the names, or hold a '>' in their value, are not the size.
        { """<svg stroke-width="3" data-height="9" title="a > b" viewBox="0 0 10 20"/>""", 10, 20 },
        { "<svg width=\"7\" height=\"9\" " + new string(' ', 9000) + "/>", 7, 9 },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void TheSizeComesFromWidthAndHeightElseTheViewBox(string document, float w, float h) =>
        Assert.Equal((w, h), Size(document));

    /// <summary>
    /// A start tag that breaks off, as in the last case, is refused with the same word as an empty
    /// document.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("<!-- only a comment -->", "empty")]
    [InlineData("<html width=\"1\" height=\"1\"/>", "not an SVG")]
    [InlineData("<svg width=\"1\"/>", "no size")]
    [InlineData("<svg width=1 height=2/>", "not quoted")]
    [InlineData("<svg width=\"1\" height=\"2", "empty")]
    public void WhatIsNoSvgOrHasNoSizeIsRefused(string document, string reason) =>
        Assert.Contains(reason, Assert.Throws<FormatException>(() => Size(document)).Message, StringComparison.Ordinal);

    [Fact]
    public void EveryPictureOfTheAppHasTheSizeAnXmlReaderFinds()
    {
        var art = Directory.GetFiles(Path.Combine(Repository.Root, "src", "Quorvela", "content"), "*.svg", SearchOption.AllDirectories);
        Assert.NotEmpty(art);
        foreach (string svg in art)
        {
            // By default the reader throws on a DOCTYPE; Ignore skips it.
            using var reader = XmlReader.Create(svg, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore });
            reader.MoveToContent();
            var expected = Attribute(reader, "width") is float w && Attribute(reader, "height") is float h ? (w, h)
                : ParseBox(reader.GetAttribute("viewBox")!);
            Assert.True(expected == ResourceStore.SvgSize(svg), svg);
        }
    }

    /// <summary>
    /// Strips a trailing px, so "12.5px" gives 12.5; a missing attribute or a percentage fails to
    /// parse and gives null.
    /// </summary>
    private static float? Attribute(XmlReader reader, string name) =>
        float.TryParse(reader.GetAttribute(name)?.TrimEnd('x', 'p'), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : null;

    private static (float, float) ParseBox(string box)
    {
        var parts = box.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        return (float.Parse(parts[2], CultureInfo.InvariantCulture), float.Parse(parts[3], CultureInfo.InvariantCulture));
    }
}
