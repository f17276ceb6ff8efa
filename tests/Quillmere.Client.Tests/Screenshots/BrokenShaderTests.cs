using System.Text.Json.Nodes;

namespace Quillmere.Client.Tests.Screenshots;

[Collection(ShowcaseWindowCollection.Name)]
public sealed class BrokenShaderTests(ShowcaseWindow window)
{
    [Fact]
    public void A_shader_that_does_not_compile_is_named_in_the_log_and_draws_magenta_while_the_frame_goes_on()
    {
        // The unlit stage of the showcase (lamp, sparks, beam, mirror surface) with a GLSL error.
        var streaming = window.BuildChangedContent("broken-glsl", content =>
            File.WriteAllText(Path.Combine(content, "showcase", "unlit.frag"), "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = undefinedThing; }\n"));
        var shot = window.Shoot("broken-glsl", new JsonObject { ["bloom"] = false }, streaming, out var log);

        Assert.Contains("Shader 'Showcase/Emissive' pass 'Unlit' does not compile", log);
        // The lamp is solid magenta; the lit ground around it still draws normally.
        var (r, g, b) = shot[365, 145];
        Assert.Equal((255, 0, 255), ((int)r, (int)g, (int)b));
        var ground = shot[640, 650];
        Assert.True(ground.G > ground.R && ground.G > ground.B, $"the ground is not green: {ground}");
    }
}
