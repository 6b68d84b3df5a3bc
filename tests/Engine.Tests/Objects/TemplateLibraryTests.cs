/*
 * Checks that the template library hands out references by name and looks the template up only
 * when the reference is instantiated, so a reference may be taken before registration. The test
 * class owns one host, whose library and error log the tests read.
 */
using Engine.Objects;
using Engine.Tests.Support;

namespace Engine.Tests.Objects;

public sealed class TemplateLibraryTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private TemplateLibrary Library => _host.Host.Templates;

    [Fact]
    public void A_reference_taken_before_the_template_is_registered_builds_it_once_it_is()
    {
        var reference = Library.Reference("item_1");
        Assert.Same(reference, Library.Reference("item_1"));
        Library.Register(new Template("item_1", () => new SceneNode("body") { Tag = "Piece" }));

        var copy = EngineObject.Instantiate(reference, _host.AddLiveRoot("Board"));

        Assert.Equal("Piece", copy.Tag);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void A_reference_to_a_name_never_registered_builds_an_empty_node_after_one_error()
    {
        var copy = EngineObject.Instantiate(Library.Reference("ghost"), _host.AddLiveRoot("Board"));

        Assert.Empty(copy.Children);
        Assert.Equal("No template named 'ghost' is registered; an empty node stands in for it.", Assert.Single(_host.Errors).Message);
        Assert.Null(Library.Find("ghost"));
    }
}
