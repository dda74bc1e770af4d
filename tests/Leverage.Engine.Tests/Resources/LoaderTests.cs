/*
 * Covers asset kinds that are added through ResourceLibrary.RegisterLoader, using a shader loader
 * with extensions and a font loader without. The static constructor registers both before the
 * first test runs, and Assets gives each test its own folder with a good shader, a broken one and
 * a template that refers to a shader and a font. The tests then load directly or through a
 * template's fields.
 */
using Leverage.Engine.Resources;

namespace Leverage.Engine.Tests.Resources;

public class LoaderTests
{
    static LoaderTests()
    {
        // Registration is static on ResourceLibrary, so it is done once for the class rather than
        // per test. The kind served is the lambda's return type, and an extension may be given
        // with or without its dot.
        ResourceLibrary.RegisterLoader(file =>
        {
            string source = File.ReadAllText(file);
            if (source.StartsWith("broken", StringComparison.Ordinal)) throw new InvalidDataException("the shader does not compile");
            return new ProbeShader(file, source);
        }, ".glsl", "shader");
        ResourceLibrary.RegisterLoader(basePath => new ProbeFont(basePath));
    }

    static AssetFolder Assets() => new AssetFolder()
        .Resource("Shader/Blur.shader", "void main() {}")
        .Resource("Shader/Broken.glsl", "broken")
        .Resource("Look.yaml", """
            components:
              - ProbeRenderer: { shader: {resource: Shader/Blur}, font: {resource: Font/Sans} }
            """);

    [Fact]
    public void A_registered_loader_gets_the_first_file_with_one_of_its_extensions_and_is_cached()
    {
        using var a = Assets();
        var shader = a.Library.Load<ProbeShader>("Shader/Blur");
        // No Blur.glsl exists, so the search moves on to .shader, the second registered extension.
        Assert.Equal(Path.Combine(a.Library.ResourceFolder, "Shader", "Blur.shader"), shader.File);
        Assert.Equal("void main() {}", shader.Source);
        Assert.Same(shader, a.Library.Load<ProbeShader>("Shader/Blur"));
    }

    [Fact]
    public void Fields_of_a_registered_kind_take_resources_and_a_loader_without_extensions_gets_the_bare_path()
    {
        using var a = Assets();
        var renderer = a.Library.Instantiate("Look").GetComponent<ProbeRenderer>()!;
        Assert.Same(a.Library.Load<ProbeShader>("Shader/Blur"), renderer.shader);
        // No Font/Sans file exists; with no extensions to try, the loader gets the joined path
        // unchecked.
        Assert.Equal(Path.Combine(a.Library.ResourceFolder, "Font", "Sans"), renderer.font!.BasePath);
    }

    [Fact]
    public void Loaded_assets_are_disposed_with_the_scene()
    {
        var a = Assets();
        var shader = a.Library.Load<ProbeShader>("Shader/Blur");
        a.Dispose();
        Assert.True(shader.Disposed);
    }

    [Theory]
    [InlineData("Shader/None", "no ProbeShader 'Shader/None': none of Shader/None.glsl, Shader/None.shader in")]
    [InlineData("Shader/Broken", "'Shader/Broken' could not be loaded as ProbeShader from")]
    public void A_missing_or_refused_asset_is_a_resource_error(string path, string fragment)
    {
        using var a = Assets();
        // The loader's own InvalidDataException for the broken source also arrives as a
        // ResourceException.
        var e = Assert.Throws<ResourceException>(() => a.Library.Load<ProbeShader>(path));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void A_field_of_a_kind_that_no_single_loader_serves_is_refused_naming_the_kinds_that_fit()
    {
        using var a = Assets().Resource("Any.yaml", "components:\n  - ProbeRenderer: { anyAsset: {resource: Shader/Blur} }\n");
        // Two registered kinds derive from ProbeAsset, so a field of that base type cannot tell which to load.
        var e = Assert.Throws<ResourceException>(() => a.Library.Load("Any"));
        Assert.Contains("Any.yaml:2:43: field 'anyAsset' of ProbeRenderer: no loader for ProbeAsset resources: several registered kinds fit (ProbeFont, ProbeShader)", e.Message);
        Assert.Contains("no loader for ProbeAsset", Assert.Throws<ResourceException>(() => a.Library.Load<ProbeAsset>("Shader/Blur")).Message);
    }
}
