using System.Xml;
using System.Xml.Linq;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Ui;

/// <summary>
/// The icons' own SVG reader gives the tree an XML library gives (element names, attribute values, children in order)
/// for every icon the game ships and for the XML forms an icon may be written in, and refuses what is not well-formed.
/// </summary>
public sealed class SvgElementTests
{
    public static TheoryData<string> Icons() => new(AppIcons.All);

    [Theory]
    [MemberData(nameof(Icons))]
    public void EveryShippedIconReadsAsAnXmlLibraryReadsIt(string icon)
    {
        var svg = AppIcons.Load(icon)!;
        AssertSameTree(XElement.Parse(svg, LoadOptions.None), SvgElement.Parse(svg));
    }

    [Theory]
    [InlineData("<svg/>")]
    [InlineData("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<!-- drawn by hand -->\n<svg viewBox='0 0 4 4'><path d='M0 0h4'/></svg>\n")]
    [InlineData("<!DOCTYPE svg PUBLIC \"-//W3C//DTD SVG 1.1//EN\" \"http://www.w3.org/Graphics/SVG/1.1/DTD/svg11.dtd\"><svg><g/></svg>")]
    [InlineData("<svg:svg xmlns:svg=\"http://www.w3.org/2000/svg\"><svg:g svg:fill=\"none\" fill = \"red\" ><svg:circle r=\"1\"/></svg:g></svg:svg>")]
    [InlineData("<svg a=\"&amp;&lt;&gt;&quot;&apos;&#65;&#x42;&#x1F600;\" b='say \"hi\"'>text &amp; more<![CDATA[<not/> an element]]><?pi x?><!-- <c/> --><d/></svg>")]
    [InlineData("<svg>\r\n<path d=\"M0 0\r\nL1 1\tz\n\" />\r\n<g><g><rect x=\"1\"/></g><line/></g></svg>")]
    public void TheXmlFormsAnIconMayUseReadAsAnXmlLibraryReadsThem(string svg) =>
        AssertSameTree(XElement.Parse(svg, LoadOptions.None), SvgElement.Parse(svg));

    [Theory]
    [InlineData("")]
    [InlineData("just text")]
    [InlineData("<svg>")]
    [InlineData("<svg></g>")]
    [InlineData("<svg><g></svg></g>")]
    [InlineData("<svg a=\"1\" a=\"2\"/>")]
    [InlineData("<svg a=1/>")]
    [InlineData("<svg a=\"1\"b=\"2\"/>")]
    [InlineData("<svg a=\"x<y\"/>")]
    [InlineData("<svg a=\"&nbsp;\"/>")]
    [InlineData("<svg a=\"&amp\"/>")]
    [InlineData("<svg>&bogus;</svg>")]
    [InlineData("<svg/><svg/>")]
    [InlineData("<svg/> trailing")]
    [InlineData("<svg><!-- open </svg>")]
    public void WhatIsNotWellFormedIsRefusedAsAnXmlLibraryRefusesIt(string svg)
    {
        Assert.ThrowsAny<XmlException>(() => XElement.Parse(svg, LoadOptions.None));
        Assert.Throws<FormatException>(() => SvgElement.Parse(svg));
        // An icon that cannot be read is no picture, and says so.
        var e = Assert.Throws<FormatException>(() => VectorIcon.Parse(svg));
        Assert.StartsWith("not an SVG document", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ADoctypeDefiningEntitiesIsRefused()
    {
        // Definitions would make the reader expand what it reads; no icon needs them.
        var e = Assert.Throws<FormatException>(() => VectorIcon.Parse("<!DOCTYPE svg [<!ENTITY e \"x\">]><svg a=\"&e;\"><path d=\"M0 0h1\"/></svg>"));
        Assert.StartsWith("not an SVG document", e.Message, StringComparison.Ordinal);
    }

    private static void AssertSameTree(XElement expected, SvgElement actual)
    {
        Assert.Equal(expected.Name.LocalName, actual.Name);
        var attributes = expected.Attributes().Where(a => !a.IsNamespaceDeclaration).ToList();
        foreach (var a in attributes)
        {
            // An attribute is looked up by its name as written: a prefixed one never stands for the plain one.
            var written = a.Name.Namespace == XNamespace.None ? a.Name.LocalName : expected.GetPrefixOfNamespace(a.Name.Namespace) + ":" + a.Name.LocalName;
            Assert.Equal(a.Value, actual.Attribute(written));
        }
        Assert.Equal(attributes.Count, actual.Attributes.Count(a => !a.Key.StartsWith("xmlns", StringComparison.Ordinal)));
        var children = expected.Elements().ToList();
        Assert.Equal(children.Count, actual.Children.Count);
        for (var i = 0; i < children.Count; i++)
        {
            Assert.Same(actual, actual.Children[i].Parent);
            AssertSameTree(children[i], actual.Children[i]);
        }
        Assert.Equal(expected.Descendants().Select(d => d.Name.LocalName), actual.Descendants().Select(d => d.Name));
    }
}
