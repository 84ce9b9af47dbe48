/*
 * Checks looking up text by name, whether embedded in an assembly or registered at run time. The
 * registry behind it is static, so entries outlive the test that made them, and the second test
 * takes its registrations back out.
 */
using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.Core;

public class TextResourcesTests
{
    [Fact]
    public void EmbeddedTextIsFoundByNameWithOrWithoutItsExtension()
    {
        TextResources.AddAssembly(typeof(TextResourcesTests).Assembly);
        // Adding the same assembly a second time must leave the lookups below unharmed.
        TextResources.AddAssembly(typeof(TextResourcesTests).Assembly);
        Assert.Equal(TextResources.Load("TextResourceSample.txt"), TextResources.Load("TextResourceSample"));
        // Any line break splits; a blank line inside stays, the final break adds no line.
        Assert.Equal(new[] { "first line", "second line", "", "fourth after a blank" }, TextResources.LoadLines("TextResourceSample"));
        Assert.Null(TextResources.LoadLines("NoSuchResource"));
    }

    [Fact]
    public void RegisteredTextWinsOverEmbeddedAndCanBeTakenBack()
    {
        TextResources.AddAssembly(typeof(TextResourcesTests).Assembly);
        // A lone carriage return counts as a line break, so this text is two lines.
        TextResources.Register("TextResourceSample", "a\rb");
        try
        {
            Assert.Equal(new[] { "a", "b" }, TextResources.LoadLines("TextResourceSample"));
        }
        finally { TextResources.Unregister("TextResourceSample"); }
        Assert.Equal("first line", TextResources.LoadLines("TextResourceSample")![0]);
        TextResources.Register("Empty", "");
        Assert.Empty(TextResources.LoadLines("Empty")!);
        TextResources.Unregister("Empty");
        Assert.Throws<ArgumentException>(() => TextResources.Register("", "x"));
    }
}
